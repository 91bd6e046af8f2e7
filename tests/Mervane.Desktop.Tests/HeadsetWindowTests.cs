using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Headset;
using Mervane.HeadsetSimulator;
using Mervane.Host;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The headset link in the real window: the demo view shown, a simulated headset broadcasting on
/// loopback; the link button appears, the panel lists the headset, a click on its row and on
/// "Rejoindre" joins it, and an avancement it sends is saved with its popup. Real X events.
/// </summary>
public sealed class HeadsetWindowTests : WindowTestFolder
{
    public HeadsetWindowTests()
        : base("mervane-headset-window-")
    {
    }

    [Fact]
    public void A_headset_on_loopback_is_shown_joined_and_its_avancement_saved()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run the tests through ./test.sh, which starts Xvfb.");
        using var platform = new StandInPlatform([]);
        AppPaths.PrivateDataOverride = Path.Combine(Temp, "data");
        var steps = new List<string>();
        var shots = new Dictionary<string, ScreenPixels>();
        string? previousApi = Environment.GetEnvironmentVariable(ServerConfig.ApiUrlVariable);
        Environment.SetEnvironmentVariable(ServerConfig.ApiUrlVariable, platform.Address);
        HeadsetServer? headset = null;
        IReadOnlyList<string> failures = [];
        string? popupAtSave = null;
        Avancement? saved = null;
        try
        {
            var world = new World();
            var host = new HostWindow(world, new HostOptions { Width = 1280, Height = 800, MaxFrames = 3600, Multisampling = false, Title = "headset window test" });
            DesktopScene.Build(world, host, DesktopOptions.Parse([]));
            using var input = new XdoTool(800);
            var road = new SignInRoad(input, "admin@demo.test", "demo-password", "Maquette complète");
            string step = "signin";
            int wait = 0;
            string? element = null;
            new SceneObject("script").AddComponent<FrameScript>().OnFrame = () =>
            {
                if (step == "signin")
                {
                    if (road.Advance())
                    {
                        steps.AddRange(road.Taken);
                        step = "loaded";
                    }

                    return;
                }

                headset?.Frame();
                UILogin? login = ServerManager.Instance?.loginPanel as UILogin;
                ProjectManager? projects = ProjectManager.Instance;
                UIPopup? popup = UIPopup.Instance;
                MyNetworkDiscovery? discovery = MyNetworkDiscovery.Instance;
                if (login is null || projects is null || popup is null || discovery is null || !input.Idle || ++wait < 4)
                {
                    return;
                }

                void Next(string next)
                {
                    steps.Add(step);
                    step = next;
                    wait = 0;
                }

                UIHololensButton? button = world.FindObjectOfType<UIHololensButton>(true);
                UIHololensLinker? linker = world.FindObjectOfType<UIHololensLinker>(true);
                switch (step)
                {
                    case "loaded" when projects.selectedView is not null && discovery.running && !popup.isShown && wait > 10:
                        // the link is on: a headset starts broadcasting to it
                        headset = new HeadsetServer(new HeadsetServerOptions { discoveryPort = discovery.localPort, serverPort = 0, broadcastInterval = 500 }) { log = _ => { } };
                        headset.Start();
                        MyNetworkManager.Instance!.networkPort = headset.port;
                        element = Model.Instance!.allElementHandler!.First(e => e.element!.keyXml == "IfcWall").elementId;
                        Next("button");
                        break;
                    case "button" when button!.sceneObject.activeInHierarchy && wait > 5:
                        shots["button"] = ScreenCapture.Capture(true);
                        input.Click(button.GetComponent<Button>()!.rectTransform.GetWorldRect());
                        Next("list");
                        break;
                    case "list" when linker!.sceneObject.activeInHierarchy && linker.serverPanel!.allServersObject.Count == 1 && wait > 5:
                        input.Click(linker.serverPanel.allServersObject[0].GetComponent<Button>()!.rectTransform.GetWorldRect());
                        Next("selected");
                        break;
                    case "selected" when linker!.serverPanel!.joinButton!.interactable && wait > 5:
                        shots["list"] = ScreenCapture.Capture(true);
                        input.Click(linker.serverPanel.joinButton.rectTransform.GetWorldRect());
                        Next("joined");
                        break;
                    case "joined" when headset!.readyClients == 1 && !linker!.serverPanel!.sceneObject.activeSelf && !popup.isShown:
                        shots["joined"] = ScreenCapture.Capture(true);
                        headset.Send(1, SamplePicture.Png(32, 24), new TransferMetadata(32, 24, projects.selectedView!.id!, element!, new Vector3(0, 1, 0), Vector3.Zero, ClientBehaviour.Localisation3dKind.Avancement, true, null));
                        Next("saved");
                        break;
                    case "saved" when popup.isShown && wait > 5:
                        shots["saved"] = ScreenCapture.Capture(true);
                        popupAtSave = popup.currentMessage;
                        string? view = projects.selectedView!.id;
                        saved = DatabaseHandler.Instance.GetOne<Avancement>(a => a.viewId == view && a.elementId == element);
                        Next("done");
                        world.Application.RequestQuit();
                        break;
                }
            };

            host.Run();
            failures = input.Failures;
        }
        finally
        {
            headset?.Dispose();
            Environment.SetEnvironmentVariable(ServerConfig.ApiUrlVariable, previousApi);
        }

        Directory.CreateDirectory(UiWindowTests.ShotFolder);
        foreach ((string shotName, ScreenPixels shot) in shots)
        {
            PngFile.Save(shot, Path.Combine(UiWindowTests.ShotFolder, "headset-" + shotName + ".png"));
        }

        Assert.True(steps.Contains("saved"), "the run stopped early; steps done: " + string.Join(", ", steps) + "\n" + string.Join("\n", failures));
        Assert.Equal("Avancement sauvegardé", popupAtSave);
        Assert.True(saved?.done);
    }
}
