/*
 * Tests for FileSystem, which turns a file name and an optional folder into a path under the
 * private data folder and saves, reads, renames and deletes files there. The tests work on real
 * files under DataPath. Failures are expected as return values, such as false, an empty path or
 * empty data, with some of them also logged.
 */
using Mervane.Engine;
using Mervane.Store;

namespace Mervane.Tests.Store;

public sealed class FileSystemTests : StoreTest
{
    [Fact]
    public void Paths_rename_read_and_delete_under_the_private_folder()
    {
        // The third argument asks for the folder to be created, which the save and write calls
        // below then use.
        string path = FileSystem.ToPersistentDataPath("a.png", "pictures", true);
        Assert.Equal(Path.Combine(DataPath, "pictures", "a.png"), path);
        Assert.True(Directory.Exists(Path.Combine(DataPath, "pictures")));
        Assert.Equal(Path.Combine(DataPath, "m__1.glb"), FileSystem.ToPersistentDataPath("m__1.glb"));

        string saved = FileSystem.SaveTextureInPersistentDataPath([1, 2, 3], "pictures", "a.png");
        File.WriteAllBytes(FileSystem.ToPersistentDataPath("b.png", "pictures"), [9]);

        // The saved path comes back with forward slashes, whatever separator the platform uses.
        Assert.Equal(path.Replace('\\', '/'), saved);
        Assert.Equal([1, 2, 3], FileSystem.GetDatasFromPath(path));
        // Renaming onto an existing file is refused, and the next line checks that the content of
        // b.png was not replaced.
        Assert.False(FileSystem.RenameFile("pictures", "a.png", "b.png"));
        Assert.Equal([9], FileSystem.GetDatasFromPath(FileSystem.ToPersistentDataPath("b.png", "pictures")));
        Assert.False(FileSystem.RenameFile("pictures", "missing.png", "c.png"));
        Assert.True(FileSystem.RenameFile("pictures", "a.png", "c.png"));
        Assert.False(FileSystem.Exists(path));
        Assert.Empty(FileSystem.GetDatasFromPath(path));

        string renamed = FileSystem.ToPersistentDataPath("c.png", "pictures");
        FileSystem.DeleteFileAtPath(renamed);
        // The second call covers a file that is already gone, which must not throw.
        FileSystem.DeleteFileAtPath(renamed);
        Assert.False(FileSystem.Exists(renamed));
    }

    /// <summary>
    /// The rows cover parent steps, both kinds of separator and rooted paths in the file name, then
    /// a parent step and a rooted path in the folder.
    /// </summary>
    [Theory]
    [InlineData("../escape.glb", "")]
    [InlineData("..", "")]
    [InlineData("sub/x.glb", "")]
    [InlineData("sub\\x.glb", "")]
    [InlineData("/etc/passwd", "")]
    [InlineData("ok.png", "..")]
    [InlineData("ok.png", "/tmp")]
    public void Names_that_would_leave_the_private_folder_are_refused(string fileName, string folder)
    {
        using var log = new LogCapture();
        // Gives the renames an existing file, which must still be there at the end, so a refusal
        // is not allowed to move or remove it.
        File.WriteAllBytes(Path.Combine(DataPath, "ok.png"), [1]);

        Assert.Equal(string.Empty, FileSystem.ToPersistentDataPath(fileName, folder, true));
        Assert.Equal(string.Empty, FileSystem.SaveTextureInPersistentDataPath([1], folder, fileName));
        // The name is tried as the target and then as the source, since both ends of a rename have
        // to be checked.
        Assert.False(FileSystem.RenameFile(folder, "ok.png", fileName));
        Assert.False(FileSystem.RenameFile(folder, fileName, "ok2.png"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Refused a file name", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(Root, "escape.glb")));
        Assert.True(File.Exists(Path.Combine(DataPath, "ok.png")));
    }

    [Fact]
    public void A_missing_texture_is_logged_and_gives_no_path()
    {
        using var log = new LogCapture();

        // A null texture is reported by an error and an empty path, not by an exception.
        Assert.Equal(string.Empty, FileSystem.SaveTextureInPersistentDataPath(null, "pictures", "a.png"));
        Assert.True(log.Has(LogLevel.Error, "The texture can't be null"));
    }
}
