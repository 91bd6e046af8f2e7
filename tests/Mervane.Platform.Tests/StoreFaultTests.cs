/*
 * Runs the application on a test device whose storage is spoilt: a damaged store file, a folder
 * that refuses writes, permissions that are too wide, or a disk with little room left. A test
 * prepares the storage, runs the device, answers the popups, then reads the popup texts, the files
 * in the data folder or the quit flag. Where a store from an earlier run is needed, the device
 * first signs in from the panel and quits, and DatabaseHandler, reached through static members, is
 * disposed before the files are touched. The full-disk tests fill the disk only once the project
 * list is stored, so that the download is what runs out of room.
 */
using Mervane.Engine;
using Mervane.Platform;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Store;

namespace Mervane.Platform.Tests;

public sealed class StoreFaultTests
{
    private const string Admin = "admin@demo.test";
    private const string Password = "demo-password";

    [Theory]
    [InlineData("random bytes")]
    [InlineData("truncated")]
    public void A_damaged_store_is_told_at_start_and_kept_aside_for_a_new_one(string damage)
    {
        using var device = new Device();
        device.Run();
        device.SignInFromPanel(Admin, Password);
        device.Quit();
        // The handler has to let go of the store before its bytes are replaced; otherwise the
        // second Run could go on with the handler of the first instead of opening the damaged
        // file.
        DatabaseHandler.ForceDispose();
        string path = Path.Combine(device.DataPath, DatabaseCreation.databaseName);
        byte[] original = File.ReadAllBytes(path);
        // Truncation keeps the first third, so 90,000 bytes would leave 30,000 with an intact
        // beginning. The other case draws 40,000 bytes from all 256 values, with a fixed seed so
        // that a failure can be repeated.
        byte[] damaged = damage == "truncated" ? original[..(original.Length / 3)] : new Random(17).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 40_000);
        File.WriteAllBytes(path, damaged);

        device.Run();
        device.World.Frames(2);
        Assert.StartsWith("La base de données de l'appareil est endommagée", device.Popup.Message, StringComparison.Ordinal);
        Assert.Equal(PopupType.CHOICE, device.Popup.Type);
        Assert.False(device.Panel.isShown);
        // The start must stop at the question: the history would show a connection attempt even if
        // its popup had since been replaced.
        Assert.DoesNotContain(device.Popup.History, h => h.Message == ServerManager.ConnectingText);

        device.Popup.Click(PopupChoice.Yes);
        // Single fails on none as well as on two, and hands back the name that the popup must
        // quote and that is read again at the end.
        string kept = Assert.Single(Directory.GetFiles(device.DataPath, DatabaseCreation.databaseName + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        Assert.Equal(PopupType.OK, device.Popup.Type);
        Assert.Contains(Path.GetFileName(kept), device.Popup.Message, StringComparison.Ordinal);

        // then the start goes on with a new store: the sign-in panel, and a sign-in that works
        device.Popup.Click(PopupChoice.Yes);
        device.World.Frames(2);
        Assert.True(device.Panel.isShown);
        Assert.False(device.Popup.Shown);
        device.SignInFromPanel(Admin, Password);
        Assert.True(device.Server.isSignedInOnline);
        // Read a second time because a new store has now been created and signed in to under the
        // old name; the copy set aside must not change with it.
        Assert.Equal(damaged, File.ReadAllBytes(kept));
    }

    [Fact]
    public void Quitting_at_the_damaged_store_question_leaves_the_file_as_it_is()
    {
        using var device = new Device();
        // The device has not run yet, so the folder is made here; the call does nothing if it
        // already exists.
        Directory.CreateDirectory(device.DataPath);
        string path = Path.Combine(device.DataPath, DatabaseCreation.databaseName);
        File.WriteAllText(path, new string('#', 9000));
        device.Run();
        device.World.Frames(2);
        device.Popup.Click(PopupChoice.No);
        Assert.True(device.World.Application.quitRequested);
        Assert.Equal(new string('#', 9000), File.ReadAllText(path));
        // The trailing star would also match a ".damaged-" copy, so one match means that answering
        // No set nothing aside.
        Assert.Single(Directory.GetFiles(device.DataPath, DatabaseCreation.databaseName + "*"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_data_folder_with_stored_credentials_is_told_at_start_and_no_popup_waits_for_ever()
    {
        using var device = new Device();
        device.Run();
        device.SignInFromPanel(Admin, Password);
        device.Quit();
        DatabaseHandler.ForceDispose();

        // The folder refuses writes only within this block, which ends before the last file check
        // and before the device is disposed.
        using (new ReadOnlyFolder(device.DataPath))
        {
            device.Run();
            device.World.Frames(2);
            Assert.StartsWith("L'application ne peut pas écrire dans sa base de données", device.Popup.Message, StringComparison.Ordinal);
            Assert.Contains(device.DataPath, device.Popup.Message, StringComparison.Ordinal);
            // The credentials stored by the first run could start a sign-in by themselves. The
            // history is searched, not the current popup, so a waiting popup that came and went
            // would fail the test too.
            Assert.DoesNotContain(device.Popup.History, h => h.Type == PopupType.WAIT);

            // setting the file aside needs the folder too: that is said, and the program quits on OK
            device.Popup.Click(PopupChoice.Yes);
            // The popup's own message is passed in, so this checks only that an OK popup is shown;
            // its text is checked on the next line.
            Assert.True(device.Popup.Showing(PopupType.OK, device.Popup.Message));
            Assert.StartsWith("La base de données n'a pas pu être mise de côté", device.Popup.Message, StringComparison.Ordinal);
            device.Popup.Click(PopupChoice.Yes);
            Assert.True(device.World.Application.quitRequested);
            Assert.False(device.Popup.Shown);
        }

        Assert.Single(Directory.GetFiles(device.DataPath, DatabaseCreation.databaseName + "*"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_data_folder_and_the_store_are_the_owners_only()
    {
        using var device = new Device();
        // C# has no octal literals, hence the hexadecimal form: 0x1ED is 493, or 7*64 + 5*8 + 5.
        // The mode is set before Run, so the start has to tighten a folder that already exists,
        // not just create one with the right mode.
        File.SetUnixFileMode(device.DataPath, (UnixFileMode)0x1ED); // 0755, as an older version left it
        device.Run();
        device.SignInFromPanel(Admin, Password);
        Assert.Equal(AppPaths.OwnerOnlyFolderMode, File.GetUnixFileMode(device.DataPath));
        Assert.Equal(AppPaths.OwnerOnlyFileMode, File.GetUnixFileMode(Path.Combine(device.DataPath, DatabaseCreation.databaseName)));
    }
}

public sealed class FullDiskTests
{
    [Theory]
    [InlineData("model file")]
    [InlineData("records")]
    [InlineData("everything")]
    public void A_download_on_a_full_disk_says_the_disk_is_full_and_leaves_no_popup_waiting(string what)
    {
        string folder = Path.Combine(Path.GetTempPath(), "mervane-dataset-" + Guid.NewGuid().ToString("N"));
        using var device = new Device(dataset: SiteDataset.Write(folder));
        // Declared after the device, so it is disposed before it, while the device still exists.
        using var disk = new SmallDisk(device.DataPath, 2048);
        device.Run(withLocalization: true);
        device.World.Frames(2);
        device.SignInFromPanel(SiteDataset.Admin, SiteDataset.Password);
        // Two fetches raise this event after the sign-in. Waiting for the first alone would leave
        // the second running while the disk is being filled.
        device.RunUntil(() => device.Raised(EventManager.CONSTRUCTION_SITE) > 1, "the list refresh and the fetch after the sign-in");
        device.Settle();
        device.RunUntilRaised(() => device.Server.GetProjectsDatas(null), EventManager.CONSTRUCTION_SITE);
        // The room left decides which write fails first: with 600 the trees still fit but the
        // model file does not, with 8 the trees no longer fit in the store, with 0 nothing does.
        // "model file" takes the default arm.
        disk.FillLeaving(what switch { "records" => 8, "everything" => 0, _ => 600 });

        (Project project, View view) = SiteDataset.Stored(SiteDataset.P1, SiteDataset.V1);
        ProjectManager.Instance!.selectedProject = project;
        if (what == "records")
        {
            // the trees do not fit in the store: the filters are counted as failed, and the count says why
            Assert.Equal(EventManager.PROJECTS, device.RunUntilRaised(() => device.Server.GetFullViewDatas(project, view), EventManager.PROJECTS, EventManager.PROJECTS_ERROR));
            // The second argument is only the failure text: the popup actually shown, the free
            // space, and the error logs cut to 200 characters, with Math.Min guarding the shorter
            // ones.
            Assert.True(device.Popup.Showing(PopupType.OK, "3 filtres n'ont pas pu être téléchargés\n\n" + ServerManager.DiskFullText),
                device.Popup.Message + " free " + new DriveInfo(device.DataPath).AvailableFreeSpace + "\n" + string.Join("\n", device.Logs.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message[..Math.Min(200, l.Message.Length)])));
        }
        else
        {
            // the model file (or anything at all) does not fit: the download ends in error, and the view's loading tells the user why
            Assert.Equal(EventManager.PROJECTS_ERROR, device.RunUntilRaised(() => ProjectManager.Instance.SelectView(view), EventManager.PROJECTS, EventManager.PROJECTS_ERROR));
            UIPopup popup = UIPopup.Instance!;
            Assert.True(popup.isShown);
            Assert.Equal(UIPopup.TypeInformation.OK, popup.currentTypeInformation);
            Assert.Equal(ServerManager.DiskFullText, popup.currentMessage);
        }

        // Holds for both branches: the flag is set whether the download ended with failed filters
        // or with the error event.
        Assert.True(device.Server.downloadHitFullDisk);

        // no partly written model file is left to pass for a downloaded one
        Assert.Empty(Directory.GetFiles(device.DataPath, "*" + ServerManager.PartialFileSuffix));
    }
}
