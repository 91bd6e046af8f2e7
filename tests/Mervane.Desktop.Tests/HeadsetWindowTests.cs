using System.Globalization;
using System.Net;
using System.Net.Sockets;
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
/// The headset link in the real window: the demo view shown, the simulated headset broadcasting on loopback;
/// the link button appears, the panel lists the headset, a click on its row and on "Rejoindre" joins it, and
/// the simulator's default run (an annotation, an avancement, a reservation, one after the other) ends with
/// three records, the user told of each: the annotation opens in its panel, the two popups are both seen
/// over it, and the annotation is saved from the panel. On the datasets, which have no reservation layer, the
/// reservation is refused and the user told so. Real X events.
/// </summary>
public sealed class HeadsetWindowTests : WindowTestFolder
{
    public HeadsetWindowTests()
        : base("mervane-headset-window-")
    {
    }

    // each window test runs in a process of its own (one window per process): one test per building

    [Fact]
    public void The_simulators_default_run_ends_with_three_records_and_the_user_told_of_each() => Run(SiteAccounts.Demo);

    [Fact]
    public void On_the_open_house_the_simulators_default_run_keeps_the_annotation_and_the_avancement_and_tells_the_refused_reservation() =>
        Run("open-house");

    [Fact]
    public void On_the_two_storey_house_the_simulators_default_run_keeps_the_annotation_and_the_avancement_and_tells_the_refused_reservation() =>
        Run("two-storey-house");

    private void Run(string building)
    {
        bool demo = building == SiteAccounts.Demo;
        using StandInPlatform platform = SiteAccounts.StandIn(building);
        var run = new WindowRun(Path.Combine(Temp, "data"), platform.Address) { Title = "headset window test", MaxFrames = 6000 };
        Dictionary<string, object?> notes = run.Notes;
        var seen = new List<string>();
        HeadsetServer? headset = null;
        string? element = null;
        string? view = null;

        // the program connects to the headset's port its settings give: a free loopback port here
        int port = FreeUdpPort();
        string? previousPort = Environment.GetEnvironmentVariable("MERVANE_HEADSET_SERVER_PORT");
        Environment.SetEnvironmentVariable("MERVANE_HEADSET_SERVER_PORT", port.ToString(CultureInfo.InvariantCulture));
        try
        {
            run.Run(SiteAccounts.Road(building), "loaded", s =>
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
                FillAnnotationEditPanel? edit = FillAnnotationEditPanel.Existing;
                if (PopupSteps.Answer(s, popup, "confirm", "saved"))
                {
                    return;
                }

                switch (s.Step)
                {
                    case "loaded" when projects.selectedView is not null && discovery.running && !popup.isShown && s.Wait > 10:
                        // the link is on: the headset starts broadcasting to it, about a reservation element of the view
                        headset = new HeadsetServer(new HeadsetServerOptions { discoveryPort = discovery.localPort, serverPort = port, broadcastInterval = 500 }) { log = _ => { } };
                        headset.Start();
                        view = projects.selectedView.id;
                        // the datasets have no reservation layer: a wall of theirs, whose reservation is refused
                        element = Model.Instance!.allElementHandler!.First(e => demo
                            ? e.element!.keyXml == "IfcOpeningElement"
                            : e.element?.keyXml?.StartsWith("IfcWall", StringComparison.Ordinal) == true && e.sceneObject.activeInHierarchy).elementId;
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
                    case "joined" when headset!.readyClients == 1 && !popup.isShown:
                        // what the simulator does once the tablet is ready
                        DefaultRun.Send(headset, view!, element!);
                        s.Next("told");
                        break;

                    // each popup that comes is read and closed with its button; the annotation panel stays under them
                    case "told" when popup.isShown && popup.currentTypeInformation == UIPopup.TypeInformation.OK && s.Wait > 5:
                        seen.Add(popup.currentMessage);
                        s.Shoot("told-" + seen.Count);
                        notes["panelUnderPopup" + seen.Count] = FillAnnotationEditPanel.IsShown;
                        s.Input.Click(popup.button1!.rectTransform.GetWorldRect());
                        s.Next(seen.Count == 2 ? "annotation" : "told");
                        break;
                    case "annotation" when FillAnnotationEditPanel.IsShown && !popup.isShown && headset!.activeTransfers.Count == 0 && s.Wait > 10:
                        s.Shoot("annotation");
                        s.Input.Click(edit!.save!.rectTransform.GetWorldRect());
                        s.Next("confirm");
                        break;
                    case "saved" when !FillAnnotationEditPanel.IsShown && !popup.isShown && s.Wait > 10:
                        s.Shoot("saved");
                        View shown = projects.selectedView!;
                        notes["annotations"] = shown.AllViewAnnotations(false).Select(a => (a.elementId, a.pictureFileName)).ToList();
                        notes["avancements"] = shown.AllViewAvancements(false).Select(a => (a.elementId, a.done)).ToList();
                        notes["reservations"] = shown.AllViewReservations(false).Select(r => (r.elementId, r.beforePouringStatus, r.afterPouringStatus)).ToList();
                        s.Quit();
                        break;
                    case "told" or "annotation" when s.Wait > 1500:
                        s.Shoot("stuck");
                        notes["stuck"] = popup.currentMessage + " / panel " + FillAnnotationEditPanel.IsShown;
                        s.World.Application.RequestQuit();
                        break;
                }
            });
        }
        finally
        {
            headset?.Dispose();
            Environment.SetEnvironmentVariable("MERVANE_HEADSET_SERVER_PORT", previousPort);
        }

        run.SaveShots("headset-" + building + "-");
        run.AssertReached("saved");
        Assert.Empty(run.Failures);

        // both popups seen, in the order the headset sent them, over the open annotation
        Assert.Equal([UIHololensLinker.AvancementSavedText, demo ? UIHololensLinker.ReservationSavedText : UIHololensLinker.ReservationErrorText], seen);
        Assert.Equal((true, true), (notes["panelUnderPopup1"], notes["panelUnderPopup2"]));

        // the records on the element: three on the demo, the annotation and the avancement on the datasets
        (string? annotated, string? picture) = Assert.Single((List<(string?, string?)>)notes["annotations"]!);
        Assert.Equal(element, annotated);
        Assert.StartsWith("locale_", picture, StringComparison.Ordinal);
        Assert.Equal((element, (bool?)true), Assert.Single((List<(string?, bool?)>)notes["avancements"]!));
        var reservations = (List<(string?, bool?, bool?)>)notes["reservations"]!;
        if (demo)
        {
            Assert.Equal((element, (bool?)true, (bool?)false), Assert.Single(reservations));
        }
        else
        {
            Assert.Empty(reservations);
        }

        Assert.DoesNotContain(run.Errors, e => e.Contains("Retry", StringComparison.Ordinal));
    }

    private static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}
