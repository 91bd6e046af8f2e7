/*
 * Plays a whole headset session on loopback: the broadcast is listed, the tablet joins, three
 * transfers arrive, then the headset goes silent. Each transfer is of another kind and must become
 * one record of the shown view, read back from the view at the end. The view has to be shown
 * first, since that starts the discovery whose port the headset broadcasts to. While the headset
 * lives, waits go through the local Pump function, which runs its frames between the tablet's.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Headset;
using Mervane.HeadsetSimulator;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Scene;
using Mervane.Store;
using Kind = Mervane.Headset.ClientBehaviour.Localisation3dKind;

namespace Mervane.Platform.Tests;

/// <summary>The demo building shown, a simulated headset on loopback: listed, joined, its transfers become records of the shown view.</summary>
public sealed class HeadsetEndToEndTests
{
    [Fact]
    public void A_simulated_headset_is_listed_joined_and_its_transfers_become_records_of_the_shown_demo_view()
    {
        using var device = new Device();
        device.Run(withLocalization: true);
        HeadsetSceneObjects link = device.Scene!.Headset!;
        link.Discovery.listenAddress = "127.0.0.1";
        // With port 0 the system picks a free port, which the headset is given below through
        // localPort.
        link.Discovery.broadcastPort = 0;
        device.World.Frames(2);
        device.SignInFromPanel("admin@demo.test", "demo-password");
        ProjectManager projects = ProjectManager.Instance!;
        device.RunUntil(() => projects.projectsLines.Count > 0, "the construction-site rows");
        projects.projectsLines[0].GetComponent<ProjectLine>()!.OnClick();
        // The view rows are read right after the project's click, so they must exist by the time
        // it returns.
        ViewLine row = projects.viewsLines.Select(r => r.GetComponent<ViewLine>()!).First(l => l.view!.name == "Maquette complète");
        row.OnClick();
        device.RunUntil(() => projects.selectedView is not null && link.Discovery.running, "the view and the headset link", 120);
        device.Settle();
        View view = projects.selectedView!;

        // the first view shown turned the link on; the headset broadcasts to it
        using var headset = new HeadsetServer(new HeadsetServerOptions { discoveryPort = link.Discovery.localPort, serverPort = 0, broadcastInterval = 50 }) { log = _ => { } };
        headset.Start();
        // Known only after Start, because the headset was given port 0 as well.
        link.Network.networkPort = headset.port;

        // the device's clock moves 1/60 s a frame, faster than the network: no transfer is dropped for slowness here
        link.Network.transferTimeOut = 3600;
        // The headset moves only when its Frame is called, once per check of the condition; a
        // plain RunUntil would leave it standing still.
        void Pump(Func<bool> until, string what) => device.RunUntil(() =>
        {
            headset.Frame();
            return until();
        }, what);

        Pump(() => link.Discovery.allServerDatas.Count == 1, "the headset's broadcast");
        Pump(() => link.Button!.sceneObject.activeSelf, "the link button");
        ElementHandler[] elements = Model.Instance!.allElementHandler!;
        ElementHandler wall = elements.First(e => e.element!.keyXml == "IfcWall");
        ElementHandler slab = elements.First(e => e.element!.keyXml == "IfcSlab");

        // the demo has no reservation layer: the slab's layer is made one here
        FilterHandler slabLayer = slab.sceneObject.GetComponentInParent<FilterHandler>(true)!;
        FilterType type = slabLayer.filterType!;
        type.specification = (int)FilterType.FilterTypeSpecification.Reservation;
        type.save(true);
        // Assigning the property to itself looks idle but runs its setter again, now that the
        // type's specification has changed.
        slabLayer.filter = slabLayer.filter;

        link.Button!.OnClick();
        device.World.Frames(2);
        ServerPanel list = link.Linker!.serverPanel!;
        Assert.True(list.sceneObject.activeInHierarchy);
        ServerElement headsetRow = Assert.Single(list.allServersObject);
        Assert.Equal("127.0.0.1", headsetRow.uiText!.text);
        // Joining needs a chosen row: the button is off until OnSelect, and one frame is run
        // before it is expected to be on.
        Assert.False(list.joinButton!.interactable);
        headsetRow.OnSelect();
        device.World.Frame(1.0 / 60);
        Assert.True(list.joinButton.interactable);
        list.joinButton.onClick.Invoke();
        // Read with no frame in between, so the waiting popup must come up during the click
        // itself.
        Assert.Equal((PopupType.WAIT, "Connexion au casque : 127.0.0.1"), device.Popup.History[^1]);
        Pump(() => headset.readyClients == 1 && !list.sceneObject.activeSelf, "the join");
        Assert.False(device.Popup.Shown);

        // the annotation panel's part: it is handed the new annotation and saves it
        var handed = new List<Annotation>();
        // Stands in for the edit panel. It must save the annotation itself, or the view would have
        // no stored annotation to find below.
        UIHololensLinker.openAnnotationForEditing = (annotation, element) =>
        {
            handed.Add(annotation);
            annotation.save(false);
            return true;
        };

        byte[] picture = SamplePicture.Png(64, 48);
        headset.Send(1, picture, new TransferMetadata(64, 48, view.id!, wall.elementId!, new Vector3(0.2f, 1.5f, 0), new Vector3(0, 90, 0), Kind.Annotation, null, null));
        Pump(() => handed.Count == 1, "the annotation");
        device.World.Frame(1.0 / 60); // the annotation guard clears: no panel is shown
        // The last two values depend on the kind: here true and null give done = true, while the
        // reservation's true and false become its statuses before and after pouring. Each transfer
        // is awaited before the next is sent, because the popup message that marks its end is
        // overwritten by the following one.
        headset.Send(2, picture, new TransferMetadata(64, 48, view.id!, wall.elementId!, new Vector3(0.2f, 1.5f, 0), Vector3.Zero, Kind.Avancement, true, null));
        Pump(() => device.Popup.Message == "Avancement sauvegardé", "the avancement");
        headset.Send(3, picture, new TransferMetadata(64, 48, view.id!, slab.elementId!, new Vector3(1, 0.3f, 2), Vector3.Zero, Kind.Reservation, true, false));
        Pump(() => device.Popup.Message == "Réservation sauvegardée", "the reservation");

        // Single shows that each transfer made one record of its own kind and none of another.
        Annotation stored = Assert.Single(view.AllViewAnnotations(false));
        Assert.Equal((wall.elementId, new Vector3(0.2f, 1.5f, 0)), (stored.elementId, stored.pinCoor));
        Assert.Equal(picture, stored.GetPictureDatas());
        Avancement avancement = Assert.Single(view.AllViewAvancements(false));
        Assert.Equal((wall.elementId, (bool?)true), (avancement.elementId, avancement.done));
        Reservation reservation = Assert.Single(view.AllViewReservations(false));
        Assert.Equal((slab.elementId, (bool?)true, (bool?)false), (reservation.elementId, reservation.beforePouringStatus, reservation.afterPouringStatus));
        Assert.Equal(picture, reservation.GetPictureDatas());

        // the headset goes: the connection is lost, the list comes back, the entry and the button go about 2 s later
        headset.Stop();
        // Taken right after the stop, as the start of the span checked below. From here plain
        // RunUntil is enough, since the headset has no more frames to run.
        double stopped = device.World.RealTime;
        device.RunUntil(() => device.Popup.Message == "Perte de la connexion avec le casque !", "the lost connection");
        Assert.True(list.sceneObject.activeSelf);
        link.Linker.Close();
        device.RunUntil(() => link.Discovery.allServerDatas.Count == 0 && !link.Button.sceneObject.activeSelf, "the silent headset's removal");
        // The span is measured on the world's clock: at 1/60 s a frame, 1.0 to 3.1 s is about 60
        // to 186 frames, whatever the machine's speed.
        Assert.InRange(device.World.RealTime - stopped, 1.0, 3.1);
        // Covers the log of the whole run, so the lost connection must not be logged as an error
        // either.
        Assert.DoesNotContain(device.Logs, l => l.Level >= LogLevel.Error);
    }
}
