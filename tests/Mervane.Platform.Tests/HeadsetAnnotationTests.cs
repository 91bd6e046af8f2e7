/*
 * Follows one annotation from a simulated headset, over loopback, into the tablet's edit panel and
 * then into the local store. The steps depend on each other: showing the view starts discovery,
 * whose port the headset needs for its broadcasts, and the tablet must have joined before a
 * picture is sent. Tablet and headset run on the same thread, their frames interleaved by the
 * local Pump function.
 */
using System.Numerics;
using Mervane.Frame;
using Mervane.Headset;
using Mervane.HeadsetSimulator;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Scene;
using Mervane.Store;
using Mervane.Viewer;
using Kind = Mervane.Headset.ClientBehaviour.Localisation3dKind;

namespace Mervane.Platform.Tests;

/// <summary>An annotation made on the simulated headset opens on the tablet in the annotation edit panel, with its pin and picture.</summary>
public sealed class HeadsetAnnotationTests
{
    [Fact]
    public void An_annotation_from_the_headset_opens_in_the_edit_panel_with_its_pin_and_picture_and_is_stored_on_save()
    {
        using var device = new Device();
        device.Run(withLocalization: true);
        HeadsetSceneObjects link = device.Scene!.Headset!;
        link.Discovery.listenAddress = "127.0.0.1";
        // Port 0 lets the system pick a free one, so tests running side by side don't collide; the
        // port obtained is read later from localPort.
        link.Discovery.broadcastPort = 0;
        device.World.Frames(2);
        device.SignInFromPanel("admin@demo.test", "demo-password");
        ProjectManager projects = ProjectManager.Instance!;
        device.RunUntil(() => projects.projectsLines.Count > 0, "the construction-site rows");
        projects.projectsLines[0].GetComponent<ProjectLine>()!.OnClick();
        device.RunUntil(() => projects.viewsLines.Count > 0, "the view rows");
        projects.viewsLines.Select(r => r.GetComponent<ViewLine>()!).First(l => l.view!.name == "Maquette complète").OnClick();
        device.RunUntil(() => projects.selectedView is not null && link.Discovery.running, "the view and the headset link", 120);
        device.Settle();
        View view = projects.selectedView!;

        using var headset = new HeadsetServer(new HeadsetServerOptions { discoveryPort = link.Discovery.localPort, serverPort = 0, broadcastInterval = 50 }) { log = _ => { } };
        headset.Start();
        // The headset's own port was also left at 0, so it can be read only after Start.
        link.Network.networkPort = headset.port;
        // The device's clock gains 1/60 s a frame however fast frames run: 600 frames in one real
        // second count as 10 s. A short limit could therefore expire in the middle of a transfer.
        link.Network.transferTimeOut = 3600;
        // Each check of the condition first gives the headset one frame. Nothing else here does,
        // so any wait that depends on the headset must go through Pump.
        void Pump(Func<bool> until, string what) => device.RunUntil(() =>
        {
            headset.Frame();
            return until();
        }, what);

        Pump(() => link.Discovery.allServerDatas.Count == 1 && link.Button!.sceneObject.activeSelf, "the headset's broadcast");
        link.Button!.OnClick();
        device.World.Frames(2);
        ServerElement row = Assert.Single(link.Linker!.serverPanel!.allServersObject);
        row.OnSelect();
        device.World.Frame(1.0 / 60);
        link.Linker.serverPanel.joinButton!.onClick.Invoke();
        Pump(() => headset.readyClients == 1 && !link.Linker.serverPanel.sceneObject.activeSelf, "the join");
        // Marks where the log stands after the join; the last check looks only at errors logged
        // from here on.
        int logged = device.Logs.Count;

        ElementHandler wall = Model.Instance!.allElementHandler!.First(e => e.element!.keyXml == "IfcWall");
        byte[] picture = SamplePicture.Png(64, 48);
        var pose = new Vector3(0.2f, 1.5f, 0);
        headset.Send(1, picture, new TransferMetadata(64, 48, view.id!, wall.elementId!, pose, new Vector3(0, 90, 0), Kind.Annotation, null, null));
        Pump(() => FillAnnotationEditPanel.IsShown, "the annotation panel");

        // the panel shows the headset's annotation as a new one, with its pin on the wall
        Annotation open = AnnotationManager.Instance!.currentAnnotation!;
        Assert.Equal((wall.elementId, pose), (open.elementId, open.pinCoor));
        Assert.Equal(SelectionManager.SelectionModes.Annotation, SelectionManager.Instance!.currentSelectionMode);
        AnnotationHandler pin = Assert.Single(AnnotationHandler.allAnnotationHandler);
        Assert.Same(wall.transform, pin.transform.parent);
        Assert.True(pin.sceneObject.activeSelf);
        FillAnnotationEditPanel panel = FillAnnotationEditPanel.Existing!;
        Assert.False(panel.cancel!.interactable);
        Assert.Equal((64, 48), (panel.texture!.width, panel.texture.height));
        // Opening the panel must not store anything: the record appears only after the save below.
        Assert.Null(DatabaseHandler.Instance.GetOne<Annotation>(a => a.id == open.id));

        panel.comment!.text = "Vu depuis le casque";
        panel.Save();
        // Save asks for confirmation through the popup, and the recorded popup needs this click to
        // run its callback; the panel closes and the record is written after it.
        device.Popup.Click(PopupChoice.Yes);
        Assert.False(FillAnnotationEditPanel.IsShown);
        Annotation stored = DatabaseHandler.Instance.GetOne<Annotation>(a => a.id == open.id)!;
        Assert.Equal(("Vu depuis le casque", pose), (stored.comment, stored.pinCoor));
        // The bytes aren't compared with those sent: the stored picture must be non-empty and
        // still decode to 64 by 48.
        Assert.Equal(picture.Length > 0, stored.GetPictureDatas().Length > 0);
        Assert.Equal((64, 48), (Engine.Texture2D.FromImageBytes(stored.GetPictureDatas())!.width, Engine.Texture2D.FromImageBytes(stored.GetPictureDatas())!.height));
        Assert.Single(view.AllViewAnnotations(false));
        Assert.Empty(device.Logs.Skip(logged).Where(l => l.Level >= Engine.LogLevel.Error).Select(l => l.Message));
    }
}
