using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Headset;
using Mervane.HeadsetSimulator;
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
        using var platform = new StandInPlatform([]);
        var run = new WindowRun(Path.Combine(Temp, "data"), platform.Address) { Title = "headset window test", MaxFrames = 3600 };
        HeadsetServer? headset = null;
        string? popupAtSave = null;
        Avancement? saved = null;
        string? element = null;
        try
        {
            run.Run(SiteAccounts.Road(SiteAccounts.Demo), "loaded", s =>
            {
                headset?.Frame();
                ProjectManager? projects = ProjectManager.Instance;
                UIPopup? popup = UIPopup.Instance;
                MyNetworkDiscovery? discovery = MyNetworkDiscovery.Instance;
                if (projects is null || popup is null || discovery is null || !s.Ready())
                {
                    return;
                }

                UIHololensButton? button = s.World.FindObjectOfType<UIHololensButton>(true);
                UIHololensLinker? linker = s.World.FindObjectOfType<UIHololensLinker>(true);
                switch (s.Step)
                {
                    case "loaded" when projects.selectedView is not null && discovery.running && !popup.isShown && s.Wait > 10:
                        // the link is on: a headset starts broadcasting to it
                        headset = new HeadsetServer(new HeadsetServerOptions { discoveryPort = discovery.localPort, serverPort = 0, broadcastInterval = 500 }) { log = _ => { } };
                        headset.Start();
                        MyNetworkManager.Instance!.networkPort = headset.port;
                        element = Model.Instance!.allElementHandler!.First(e => e.element!.keyXml == "IfcWall").elementId;
                        s.Next("button");
                        break;
                    case "button" when button!.sceneObject.activeInHierarchy && s.Wait > 5:
                        s.Shoot("button");
                        s.Input.Click(button.GetComponent<Button>()!.rectTransform.GetWorldRect());
                        s.Next("list");
                        break;
                    case "list" when linker!.sceneObject.activeInHierarchy && linker.serverPanel!.allServersObject.Count == 1 && s.Wait > 5:
                        s.Input.Click(linker.serverPanel.allServersObject[0].GetComponent<Button>()!.rectTransform.GetWorldRect());
                        s.Next("selected");
                        break;
                    case "selected" when linker!.serverPanel!.joinButton!.interactable && s.Wait > 5:
                        s.Shoot("list");
                        s.Input.Click(linker.serverPanel.joinButton.rectTransform.GetWorldRect());
                        s.Next("joined");
                        break;
                    case "joined" when headset!.readyClients == 1 && !linker!.serverPanel!.sceneObject.activeSelf && !popup.isShown:
                        s.Shoot("joined");
                        headset.Send(1, SamplePicture.Png(32, 24), new TransferMetadata(32, 24, projects.selectedView!.id!, element!, new Vector3(0, 1, 0), Vector3.Zero, ClientBehaviour.Localisation3dKind.Avancement, true, null));
                        s.Next("saved");
                        break;
                    case "saved" when popup.isShown && s.Wait > 5:
                        s.Shoot("saved");
                        popupAtSave = popup.currentMessage;
                        string? view = projects.selectedView!.id;
                        saved = DatabaseHandler.Instance.GetOne<Avancement>(a => a.viewId == view && a.elementId == element);
                        s.Quit();
                        break;
                }
            });
        }
        finally
        {
            headset?.Dispose();
        }

        run.SaveShots("headset-");
        run.AssertReached("saved");
        Assert.Equal("Avancement sauvegardé", popupAtSave);
        Assert.True(saved?.done);
    }
}
