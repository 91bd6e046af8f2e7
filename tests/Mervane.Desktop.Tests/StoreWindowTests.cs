using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Host;
using Mervane.Platform;
using Mervane.Store;

namespace Mervane.Desktop.Tests;

/// <summary>A damaged store met at start in the real window, answered with real X clicks.</summary>
public sealed class StoreWindowTests : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "mervane-store-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        AppPaths.PrivateDataOverride = null;
        if (Directory.Exists(_temp))
        {
            Directory.Delete(_temp, true);
        }
    }

    [Fact]
    public void A_damaged_store_is_told_in_French_then_kept_aside_and_the_sign_in_panel_follows()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run the tests through ./test.sh, which starts Xvfb.");
        string data = Path.Combine(_temp, "data");
        Directory.CreateDirectory(data);
        byte[] damaged = new Random(5).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 30_000);
        File.WriteAllBytes(Path.Combine(data, DatabaseCreation.databaseName), damaged);
        AppPaths.PrivateDataOverride = data;

        var steps = new List<string>();
        var shots = new Dictionary<string, ScreenPixels>();
        string question = string.Empty, kept = string.Empty;
        IReadOnlyList<string> failures = [];
        var world = new World();
        world.Application.version = VersionFile.ReadVersion(AppPaths.AssetPath);
        var host = new HostWindow(world, new HostOptions { Width = 1280, Height = 800, MaxFrames = 1800, Multisampling = false, Title = "store window test" });
        DesktopScene.Build(world, host, DesktopOptions.Parse([]));
        using (var input = new XdoTool(800))
        {
            string step = "question";
            int wait = 0;
            new SceneObject("script").AddComponent<FrameScript>().OnFrame = () =>
            {
                UIPopup? popup = UIPopup.Instance;
                if (popup is null || !input.Idle || ++wait < 4)
                {
                    return;
                }

                void Next(string name)
                {
                    steps.Add(step);
                    step = name;
                    wait = 0;
                }

                switch (step)
                {
                    case "question" when popup.isShown && popup.currentTypeInformation == UIPopup.TypeInformation.CHOICE:
                        question = popup.currentMessage;
                        shots["question"] = ScreenCapture.Capture(true);
                        input.Click(popup.button1!.rectTransform.GetWorldRect());
                        Next("kept");
                        break;
                    case "kept" when popup.isShown && popup.currentTypeInformation == UIPopup.TypeInformation.OK:
                        kept = popup.currentMessage;
                        shots["kept"] = ScreenCapture.Capture(true);
                        input.Click(popup.button1!.rectTransform.GetWorldRect());
                        Next("panel");
                        break;
                    case "panel" when !popup.isShown && ServerManager.Instance?.loginPanel is UILogin { isShown: true }:
                        shots["panel"] = ScreenCapture.Capture(true);
                        Next("done");
                        world.Application.RequestQuit();
                        break;
                }
            };

            host.Run();
            failures = input.Failures;
        }

        Directory.CreateDirectory(UiWindowTests.ShotFolder);
        foreach ((string name, ScreenPixels shot) in shots)
        {
            PngFile.Save(shot, Path.Combine(UiWindowTests.ShotFolder, "store-" + name + ".png"));
        }

        Assert.True(steps.Contains("panel"), "the run stopped before the sign-in panel; steps done: " + string.Join(", ", steps) + "\n" + string.Join("\n", failures));
        Assert.StartsWith("La base de données de l'appareil est endommagée et ne peut pas être lue", question, StringComparison.Ordinal);
        string keptFile = Assert.Single(Directory.GetFiles(data, DatabaseCreation.databaseName + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllBytes(keptFile));
        Assert.Contains(Path.GetFileName(keptFile), kept, StringComparison.Ordinal);

        // the question dims the shell behind it; at the end the sign-in card stands on the light page
        Color32 behind = shots["question"].GetPixel(100, 400);
        Assert.True(Luminance(behind) < Luminance(UiTheme.background.ToColor32()) - 0.2f, "the question does not dim the page: " + behind);
        Color32 page = shots["panel"].GetPixel(100, 400);
        Color32 light = UiTheme.background.ToColor32();
        Assert.True(Math.Abs(page.r - light.r) <= 3 && Math.Abs(page.g - light.g) <= 3 && Math.Abs(page.b - light.b) <= 3, "page " + page);
    }

    private static float Luminance(Color32 c) => ((0.2126f * c.r) + (0.7152f * c.g) + (0.0722f * c.b)) / 255f;
}
