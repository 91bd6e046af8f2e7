/*
 * Drives the headset list through its real panel, with no headset present. The constructor builds
 * the discovery, network manager and headset manager under one parent, then the interface on top
 * of them, and runs a first frame. Tests hand broadcasts straight to OnReceivedBroadcast, move the
 * engine clock by frames, then read rows, buttons and the popups kept by PopupLog. The popup
 * service is static, so Dispose clears it.
 */
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Headset;
using Mervane.Platform;
using Mervane.Scene;
using Mervane.Tests.Frame;

namespace Mervane.Tests.Headset;

/// <summary>The headset list, its join button and the link button, with the real panel of the interface.</summary>
public sealed class HeadsetListTests : IDisposable
{
    private readonly AppWorld _app = new AppWorld().CaptureLogs();
    private readonly PopupLog _popups = new();
    private readonly MyNetworkDiscovery _discovery;
    private readonly MyNetworkManager _network;
    private readonly HeadsetSceneObjects _link;

    public HeadsetListTests()
    {
        Popups.Service = _popups;
        // The parent is inactive while its components are added, so the port and the manager's
        // discovery are set before anything becomes active.
        var managers = new SceneObject("Managers", null, active: false);
        _discovery = new SceneObject("Discovery", managers.transform).AddComponent<MyNetworkDiscovery>();
        _discovery.broadcastPort = 0; // a free port: other tests listen at the same time
        _network = new SceneObject("Network", managers.transform).AddComponent<MyNetworkManager>();
        HololensManager manager = new SceneObject("Manager", managers.transform).AddComponent<HololensManager>();
        manager.discovery = _discovery;
        managers.SetActive(true);
        Canvas canvas = UiFactory.CreateCanvas();
        _link = AppScene.BuildHeadsetInterface(new HeadsetSceneObjects(_discovery, _network, manager), canvas.transform);
        _app.World.Frame(1.0 / 60);
    }

    private ServerPanel List => _link.Linker!.serverPanel!;

    public void Dispose()
    {
        Popups.Service = null;
        _network.StopClient();
        _app.Dispose();
    }

    private void Frames(int n = 1) => _app.World.Frames(n);

    [Theory]
    [InlineData("::ffff:10.0.0.7", "10.0.0.7")]
    [InlineData("10.0.0.7", "10.0.0.7")]
    [InlineData("fe80::1", "80")] // not IPv4: the first run of digits, as the address text gives it
    [InlineData("", "")]
    public void The_shown_address_is_the_parsed_ipv4_or_ipv4_mapped_address(string sender, string shown) =>
        Assert.Equal(shown, new DiscoveryDatas(sender, "data").serverAddress);

    [Fact]
    public void The_same_sender_keeps_one_entry_and_another_address_text_makes_another()
    {
        var added = new List<string>();
        _discovery.OnNewServer += d => added.Add(d.broadcastServerAddress);
        _discovery.OnReceivedBroadcast("::ffff:10.0.0.7", "");
        // The entry would be 1.5 s old by now; the repeated broadcast brings its age back, so
        // UpdateBroadcast with no time passed reads 0.
        _app.World.Frame(1.5);
        _discovery.OnReceivedBroadcast("::ffff:10.0.0.7", "");
        _discovery.UpdateBroadcast();
        Assert.Equal(0f, _discovery.allServerDatas[0].lastBroadcastTime);
        _discovery.OnReceivedBroadcast("10.0.0.7", "");
        Assert.Equal(["::ffff:10.0.0.7", "10.0.0.7"], added);

        // stopping empties the list without removal events
        var removed = new List<DiscoveryDatas>();
        _discovery.OnRemoveServer += removed.Add;
        _discovery.StopListening();
        Assert.Empty(_discovery.allServerDatas);
        Assert.Empty(removed);
    }

    [Fact]
    public void The_link_button_shows_while_a_headset_is_known_and_opens_the_panel_with_the_list()
    {
        Assert.False(_link.Button!.sceneObject.activeSelf);
        _discovery.OnReceivedBroadcast("::ffff:10.0.0.7", "casque");
        _link.Manager.SetState(true); // the once-a-second loop reports the list
        Frames(2);
        Assert.True(_link.Button.sceneObject.activeSelf);
        Assert.Equal("10.0.0.7", _discovery.allServerDatas[0].serverAddress);

        _link.Button.OnClick();
        Frames();
        Assert.True(List.sceneObject.activeInHierarchy);
        Assert.Equal("10.0.0.7", Assert.Single(List.allServersObject).uiText!.text);
    }

    [Fact]
    public void A_new_headset_adds_a_row_a_lost_one_rebuilds_the_list_and_the_selection_goes_with_it()
    {
        _link.Linker!.SetActive(true);
        _discovery.OnReceivedBroadcast("10.0.0.7", "");
        _discovery.OnReceivedBroadcast("10.0.0.8", "");
        Frames();
        ServerElement first = List.allServersObject[0];
        first.OnSelect();
        Frames();
        Assert.True(List.joinButton!.interactable);
        // Selection is exclusive: choosing the second row takes the mark off the first at once,
        // without a frame.
        List.allServersObject[1].OnSelect();
        Assert.False(first.select!.activeSelf);

        // An addition leaves the existing row objects in place, so the selected row is still the
        // same instance.
        _discovery.OnReceivedBroadcast("10.0.0.9", "");
        Assert.Equal(3, List.allServersObject.Count);
        Assert.Same(List.allServersObject[1], ServerElement.currentSelected);

        // 10.0.0.7 goes silent: the list is rebuilt and no row stays selected
        _app.World.Frame(1.5);
        _discovery.OnReceivedBroadcast("10.0.0.8", "");
        _discovery.OnReceivedBroadcast("10.0.0.9", "");
        _app.World.Frame(0.6);
        _discovery.UpdateBroadcast();
        Assert.Equal(["10.0.0.8", "10.0.0.9"], List.allServersObject.Select(r => r.uiText!.text));
        Frames(); // the rows are destroyed at the end of this frame
        Assert.Null(ServerElement.currentSelected);
        // The selection went away at the end of the previous frame, so the join button is checked
        // one frame later.
        Frames();
        Assert.False(List.joinButton.interactable);
    }

    [Fact]
    public void A_join_that_fails_twice_shows_one_popup_each_time()
    {
        _link.Linker!.SetActive(true);
        _discovery.OnReceivedBroadcast("127.0.0.1", "");
        Frames();
        _network.networkPort = 1; // nobody serves it
        // The second round shows that a failed join leaves the panel usable. The popup count must
        // equal the attempt number, so each failure adds one message and not two.
        foreach (int attempt in new[] { 1, 2 })
        {
            List.allServersObject[0].OnSelect();
            List.JoinCurrentSelectedServer();
            Assert.Equal((PopupType.WAIT, "Connexion au casque : 127.0.0.1"), _popups.Shown[^1]);
            // The deadline is in real time, since the failure comes from the network and not from
            // the engine clock.
            DateTime end = DateTime.UtcNow.AddSeconds(20);
            while (_network.isClientActive || List.connecting)
            {
                Assert.True(DateTime.UtcNow < end, "the join did not end");
                Frames();
                Thread.Sleep(1);
            }

            Frames();
            Assert.Equal(attempt, _popups.Shown.Count(p => p.Message == ServerPanel.ConnectFailedText));
            Assert.True(List.sceneObject.activeSelf);
        }

        // A join that never got through must be reported as failed, not as a lost connection.
        Assert.DoesNotContain(_popups.Shown, p => p.Message == ServerPanel.ConnectionLostText);
    }

    [Fact]
    public void A_discovery_that_cannot_start_tells_the_list_in_its_popup()
    {
        _link.Linker!.SetActive(true);
        // This text does not parse as an address, so StartNetwork leaves the discovery stopped and
        // its message reaches the popup. The expected text holds a backslash followed by n, not a
        // line break.
        _discovery.listenAddress = "not an address";
        _discovery.StartNetwork();
        Assert.False(_discovery.running);
        Assert.Equal("Vérifiez que vous êtes bien connecté en Wifi et relancer l'application ! \\n Contactez le support si le problème persiste. \\n Détail:Network port not avaible !", _popups.Shown[^1].Message);
    }
}
