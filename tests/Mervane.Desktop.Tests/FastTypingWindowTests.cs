using Mervane.Engine;
using Mervane.Frame;
using Mervane.Host;
using Mervane.Platform;
using Mervane.Store;

namespace Mervane.Desktop.Tests;

/// <summary>
/// Keystrokes much faster than the window's frames, as a remote desktop or a fast typist sends
/// them: the window is slowed to ten frames a second, so that several keys, the Tab among them,
/// fall within each frame (the window library queues at most 16 keys and 16 characters a frame).
/// </summary>
public sealed class FastTypingWindowTests : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "mervane-fast-typing-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        AppPaths.PrivateDataOverride = null;
        DatabaseHandler.ForceDispose();
        if (Directory.Exists(_temp))
        {
            Directory.Delete(_temp, true);
        }
    }

    [Fact]
    public void A_sign_in_typed_within_a_frame_or_two_keeps_the_tab_between_the_fields()
    {
        AppPaths.PrivateDataOverride = Path.Combine(_temp, "data");
        string? previousApi = Environment.GetEnvironmentVariable(ServerConfig.ApiUrlVariable);
        Environment.SetEnvironmentVariable(ServerConfig.ApiUrlVariable, "http://127.0.0.1:9"); // nothing is sent
        string email = "?", password = "?", step = "panel";
        ScreenPixels? shot = null;
        IReadOnlyList<string> failures = [];
        try
        {
            var world = new World();
            world.Application.version = VersionFile.ReadVersion(AppPaths.AssetPath);
            var host = new HostWindow(world, new HostOptions { Width = 1280, Height = 800, MaxFrames = 600, Multisampling = false, Title = "fast typing window test" });
            DesktopScene.Build(world, host, DesktopOptions.Parse([]));
            using var input = new XdoTool(800);
            int wait = 0;
            new SceneObject("script").AddComponent<FrameScript>().OnFrame = () =>
            {
                world.Application.targetFrameRate = 10;
                UILogin? panel = ServerManager.Instance?.loginPanel as UILogin;
                if (panel is null || !input.Idle || ++wait < 8)
                {
                    return;
                }

                switch (step)
                {
                    case "panel" when panel.isShown && panel.email!.isFocused:
                        // back to back, no pause between the fields, a Backspace to mend a typo
                        input.Type("admin@demo.testx");
                        input.Key("BackSpace", "Tab");
                        input.Type("demo-password");
                        step = "typed";
                        wait = 0;
                        break;
                    case "typed":
                        (email, password) = (panel.email!.text, panel.password!.text);
                        shot = ScreenCapture.Capture(true);
                        step = "done";
                        world.Application.RequestQuit();
                        break;
                }
            };

            host.Run();
            failures = input.Failures;
        }
        finally
        {
            Environment.SetEnvironmentVariable(ServerConfig.ApiUrlVariable, previousApi);
        }

        if (shot is not null)
        {
            Directory.CreateDirectory(UiWindowTests.ShotFolder);
            PngFile.Save(shot, Path.Combine(UiWindowTests.ShotFolder, "fast-typing.png"));
        }

        Assert.True(step == "done", "the run stopped at " + step + "\n" + string.Join("\n", failures));
        Assert.Equal(("admin@demo.test", "demo-password"), (email, password));
    }
}
