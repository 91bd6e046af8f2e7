/*
 * Checks how ProjectManager.LoadResourceIcon finds an icon, stores it and refuses bad names. Load
 * starts the task and drives the device until it completes, so tests read a plain result. Run must
 * come before Load, which needs ProjectManager.Instance, while StopPlatform takes the network
 * away.
 */
using Mervane.Engine;
using Mervane.Projects;

namespace Mervane.Platform.Tests;

/// <summary>Filter icons: built in, kept on the device, or fetched once from the platform.</summary>
public sealed class IconTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no icon kept by one test is found by another.
    /// </summary>
    private readonly Device _device = new();

    public void Dispose() => _device.Dispose();

    private Sprite? Load(string name)
    {
        Task<Sprite?> load = ProjectManager.Instance!.LoadResourceIcon(name);
        _device.RunUntil(() => load.IsCompleted, "the icon of " + name);
        return load.Result;
    }

    [Fact]
    public void A_platform_icon_is_downloaded_once_kept_as_png_and_read_from_the_copy_afterwards()
    {
        _device.Run();
        Sprite? first = Load("structure.png");
        string kept = Path.Combine(_device.DataPath, ProjectManager.FilterIconsFolder, "structure.png");
        Assert.NotNull(first);
        Assert.True(first.texture.width > 0);
        Assert.Equal(System.Numerics.Vector2.Zero, first.pivot);
        Assert.True(File.Exists(kept));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(kept)[..4]);

        // the platform is gone: the copy answers
        _device.StopPlatform();
        Sprite? second = Load("structure.png");
        Assert.NotNull(second);
        Assert.Equal(first.texture.width, second.texture.width);
    }

    [Fact]
    public void A_built_in_icon_needs_no_network_and_a_missing_one_ends_with_one_error()
    {
        // With the platform stopped from the start, an icon can come from local files alone.
        _device.StopPlatform();
        _device.Run();
        string builtIn = Path.Combine(AppPaths.AssetPath, ProjectManager.FilterIconsFolder);
        Directory.CreateDirectory(builtIn);
        var image = new Texture2D(8, 4);
        File.WriteAllBytes(Path.Combine(builtIn, "wall-test.png"), image.EncodeToPNG());
        try
        {
            // The file on disk is a .png while a .jpg is asked for: the name without its extension
            // decides.
            Sprite? wall = Load("wall-test.jpg");
            Assert.NotNull(wall);
            Assert.Equal((8, 4), (wall.texture.width, wall.texture.height));

            Assert.Null(Load("nowhere.png"));
            Assert.Single(_device.Logs, l => l.Level == LogLevel.Error && l.Message.StartsWith("Error getting icon with url ", StringComparison.Ordinal));
        }
        finally
        {
            // This folder lies outside the device's data, so the test removes its own file.
            File.Delete(Path.Combine(builtIn, "wall-test.png"));
        }
    }

    [Theory]
    [InlineData("../secret.png")]
    [InlineData("sub/icon.png")]
    [InlineData("")]
    public void An_icon_name_that_is_not_a_plain_file_name_is_refused(string name)
    {
        _device.Run();
        Assert.Null(Load(name));
        // Even the folder is absent, so the refusal comes before any file work.
        Assert.False(Directory.Exists(Path.Combine(_device.DataPath, ProjectManager.FilterIconsFolder)));
    }
}
