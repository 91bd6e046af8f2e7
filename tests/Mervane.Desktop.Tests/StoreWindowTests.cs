/*
 * Plants an unreadable file under the database's name, starts the shell's window on that folder,
 * then checks what the user is told and what remains on disk. The callback given to the run is a
 * small state machine: a step acts only when its guard holds, then names the next one, from
 * question to kept to panel. It leaves the popup texts in captured locals, which the assertions
 * read after the run.
 */
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Store;

namespace Mervane.Desktop.Tests;

/// <summary>A damaged store met at start in the real window, answered with real X clicks.</summary>
public sealed class StoreWindowTests : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "mervane-store-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The override is static and would outlive this instance, still in force after its folder
        // is gone.
        AppPaths.PrivateDataOverride = null;
        // A test that fails before creating the folder leaves nothing here, and deleting a missing
        // directory throws.
        if (Directory.Exists(_temp))
        {
            Directory.Delete(_temp, true);
        }
    }

    [Fact]
    public void A_damaged_store_is_told_in_French_then_kept_aside_and_the_sign_in_panel_follows()
    {
        string data = Path.Combine(_temp, "data");
        Directory.CreateDirectory(data);
        // The fixed seed repeats the same 30,000 bytes from run to run.
        byte[] damaged = new Random(5).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 30_000);
        File.WriteAllBytes(Path.Combine(data, DatabaseCreation.databaseName), damaged);
        var run = new WindowRun(data, null) { Title = "store window test", MaxFrames = 1800 };
        string question = string.Empty, kept = string.Empty;
        run.Run(null, "question", s =>
        {
            UIPopup? popup = UIPopup.Instance;
            if (popup is null || !s.Ready())
            {
                return;
            }

            switch (s.Step)
            {
                case "question" when popup.isShown && popup.currentTypeInformation == UIPopup.TypeInformation.CHOICE:
                    question = popup.currentMessage;
                    s.Shoot("question");
                    s.Input.Click(popup.button1!.rectTransform.GetWorldRect());
                    s.Next("kept");
                    break;
                // The popup type tells this message from the question, which may still be shown
                // just after the click.
                case "kept" when popup.isShown && popup.currentTypeInformation == UIPopup.TypeInformation.OK:
                    kept = popup.currentMessage;
                    s.Shoot("kept");
                    s.Input.Click(popup.button1!.rectTransform.GetWorldRect());
                    s.Next("panel");
                    break;
                case "panel" when !popup.isShown && ServerManager.Instance?.loginPanel is UILogin { isShown: true }:
                    s.Shoot("panel");
                    s.Quit();
                    break;
            }
        });

        run.SaveShots("store-");
        run.AssertReached("panel");
        Assert.StartsWith("La base de données de l'appareil est endommagée et ne peut pas être lue", question, StringComparison.Ordinal);
        // Exactly one file must match, and its bytes must equal the planted ones: moved aside, not
        // altered.
        string keptFile = Assert.Single(Directory.GetFiles(data, DatabaseCreation.databaseName + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllBytes(keptFile));
        Assert.Contains(Path.GetFileName(keptFile), kept, StringComparison.Ordinal);

        // the question dims the shell behind it; at the end the sign-in card stands on the light page
        Color32 behind = run.Shots["question"].GetPixel(100, 400);
        Assert.True(Pixels.Luminance(behind) < Pixels.Luminance(UiTheme.background.ToColor32()) - 0.2f, "the question does not dim the page: " + behind);
        Color32 page = run.Shots["panel"].GetPixel(100, 400);
        Color32 light = UiTheme.background.ToColor32();
        // Each channel may differ by 3: a theme value of 240 accepts 237 to 243.
        Assert.True(Math.Abs(page.r - light.r) <= 3 && Math.Abs(page.g - light.g) <= 3 && Math.Abs(page.b - light.b) <= 3, "page " + page);
    }
}
