/*
 * Builds the headset link in two steps. BuildHeadsetManagers creates the discovery, the network
 * client and the manager from the settings and returns them in a HeadsetSceneObjects record.
 * BuildHeadsetInterface takes that record, builds the link button and the panel, and returns a
 * copy that also holds these, so the managers come first, and Button and Linker stay null without
 * the second step. A click on the link button goes to UIHololensButton, which holds the linker;
 * the panel's own buttons call ServerPanel and UIHololensLinker.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Headset;

namespace Mervane.Scene;

/// <summary>The headset link's objects that tests and the program reach.</summary>
public sealed record HeadsetSceneObjects(MyNetworkDiscovery Discovery, MyNetworkManager Network, HololensManager Manager)
{
    /// <summary>The link button, with the interface.</summary>
    public UIHololensButton? Button { get; init; }

    /// <summary>The link panel, with the interface.</summary>
    public UIHololensLinker? Linker { get; init; }
}

public static partial class AppScene
{
    /// <summary>
    /// The title text serves twice, as the caption of the link button and as the title of the
    /// panel.
    /// </summary>
    public const string HeadsetTitleText = "Casque";
    public const string HeadsetAddressText = "Adresse IP de la tablette :";
    public const string HeadsetListText = "Casques détectés";
    public const string HeadsetJoinText = "Rejoindre";
    public const string HeadsetCloseText = "Fermer";

    /// <summary>The discovery, the network client and the manager that switches the link on at the first view shown.</summary>
    private static HeadsetSceneObjects BuildHeadsetManagers(SceneObject managers, HeadsetSettings? settings)
    {
        // Settings passed in replace the environment's as a whole; the two are not merged.
        settings ??= HeadsetSettings.FromEnvironment();
        var root = new SceneObject("HeadsetLink", managers.transform);
        MyNetworkDiscovery discovery = new SceneObject(nameof(MyNetworkDiscovery), root.transform).AddComponent<MyNetworkDiscovery>();
        // This side takes the client role, so it listens for a headset's announcement with the
        // address, port, key and versions of the settings.
        discovery.networkType = MyNetworkDiscovery.NetworkType.Client;
        discovery.timeOut = 2;
        discovery.listenAddress = settings.discoveryListenAddress;
        discovery.broadcastPort = settings.discoveryPort;
        discovery.broadcastKey = settings.broadcastKey;
        discovery.broadcastVersion = settings.broadcastVersion;
        discovery.broadcastSubVersion = settings.broadcastSubVersion;

        MyNetworkManager network = new SceneObject(nameof(MyNetworkManager), root.transform).AddComponent<MyNetworkManager>();
        // The connection has its own port and key, separate from those of the discovery.
        network.networkPort = settings.serverPort;
        network.connectKey = settings.connectKey;

        HololensManager manager = new SceneObject(nameof(HololensManager), root.transform).AddComponent<HololensManager>();
        // The manager is given the discovery only; the network client reaches the caller through
        // the returned record.
        manager.discovery = discovery;
        return new HeadsetSceneObjects(discovery, network, manager);
    }

    /// <summary>
    /// The link button (bottom right, with the application's interface: every panel and overlay is drawn over it)
    /// and the link panel with its headset list, on the interface's canvas.
    /// </summary>
    internal static HeadsetSceneObjects BuildHeadsetInterface(HeadsetSceneObjects headset, Transform canvas, Transform? appInterface = null)
    {
        // bottom right, in the room right of the tool bar, under the modules panel, in the tool bar's colours
        Button link = UiFactory.Button(appInterface ?? canvas, HeadsetTitleText, ButtonStyle.Secondary, "HololensButton");
        link.GetComponent<Image>()!.color = ShellScene.Card;
        Text linkLabel = link.GetComponentInChildren<Text>(true)!;
        linkLabel.color = Color.white;
        linkLabel.fontSize = 15;
        Localize.Fixed(linkLabel);
        // A button 78 wide (86 - 8) and 48 high (78 - 30), held to the bottom right corner.
        link.rectTransform.SetLayout(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-86, 30), new Vector2(-8, 78));
        UIHololensButton button = link.sceneObject.AddComponent<UIHololensButton>();

        // the panel: a card in the middle of the screen
        SceneObject panel = UiObject.Create("HololensLinker", canvas, false);
        // The root covers the whole canvas behind the card. It is created inactive and not
        // switched on in this method, so the panel starts closed.
        panel.rectTransform.Stretch();
        panel.AddComponent<Image>().color = UiTheme.overlay;
        Image card = UiFactory.Panel(panel.transform, UiTheme.surface, 16, "Card");
        // A card of 460 by 440 around the centre; the offsets below are measured inside it.
        card.rectTransform.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-230, -220), new Vector2(230, 220));
        Transform c = card.transform;
        Text title = Place(UiFactory.Label(c, HeadsetTitleText, UiTheme.titleSize, UiTheme.text, TextAnchor.MiddleLeft, FontStyle.Bold, "Title"), 24, -20, 48);
        Localize.Fixed(title);
        Text addressCaption = Place(UiFactory.Label(c, HeadsetAddressText, 16, UiTheme.textMuted, TextAnchor.MiddleLeft, FontStyle.Normal, "AddressCaption"), 24, -72, 28);
        Localize.Fixed(addressCaption);
        // Shares the line of its caption: the caption is aligned left and the address right within
        // the same rectangle. It is not passed to Localize.Fixed because its text is a value set
        // later.
        Text ip = Place(UiFactory.Label(c, string.Empty, 18, UiTheme.text, TextAnchor.MiddleRight, FontStyle.Bold, "IpText"), 24, -72, 28);

        // the list of headsets with its join button, shown while no headset is joined
        SceneObject list = UiObject.Create("ServerPanel", c, false);
        // The list keeps 84 free at the bottom for the close button and 112 at the top for the
        // title and address, which leaves 440 - 84 - 112 = 244 in height.
        list.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(24, 84), new Vector2(-24, -112));
        Text listCaption = Place(UiFactory.Label(list.transform, HeadsetListText, 16, UiTheme.textMuted, TextAnchor.MiddleLeft, FontStyle.Normal, "ListCaption"), 0, 0, 28);
        Localize.Fixed(listCaption);
        Image frame = UiFactory.Panel(list.transform, UiTheme.background, 10, "ListFrame");
        // The frame stays 34 below the top, under the 28 high caption, and 64 above the bottom,
        // over the join button.
        frame.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, 64), new Vector2(0, -34));
        ScrollRect scroll = UiFactory.ScrollView(frame.transform, out RectTransform content, 4, "Servers");
        scroll.rectTransform.Stretch(6, 6, 6, 6);
        _ = content;
        Button join = UiFactory.Button(list.transform, HeadsetJoinText, ButtonStyle.Primary, "JoinButton");
        Localize.Fixed(join.GetComponentInChildren<Text>(true)!);
        // The join button has 64 below the frame, and the close button has the same room: it
        // starts at 20 and the list at 84. A UiTheme.controlHeight above 64 would make both
        // overlap what lies above them.
        join.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(0, UiTheme.controlHeight));
        // Nothing is selected at first, so there is nothing to join; ServerPanel holds the button
        // and can enable it.
        join.interactable = false;
        ServerPanel servers = list.AddComponent<ServerPanel>();
        servers.joinButton = join;
        // The method is passed as the row factory, so no row is built here.
        servers.serverRowTemplate = new Template("ServerRow", ServerRow);
        join.onClick.AddListener(servers.JoinCurrentSelectedServer);

        Button close = UiFactory.Button(c, HeadsetCloseText, ButtonStyle.Secondary, "CloseButton");
        Localize.Fixed(close.GetComponentInChildren<Text>(true)!);
        close.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(24, 20), new Vector2(-24, 20 + UiTheme.controlHeight));

        UIHololensLinker linker = panel.AddComponent<UIHololensLinker>();
        linker.ipText = ip;
        linker.serverPanel = servers;
        close.onClick.AddListener(linker.Close);
        // The button was made before the panel, so it gets its linker only now, ahead of the click
        // listener that needs it.
        button.linker = linker;
        link.onClick.AddListener(button.OnClick);
        // Sets only the list's own state: its parent panel is still inactive, so the list appears
        // when the panel opens.
        list.SetActive(true);
        // The with expression copies the record; the one passed in keeps its null Button and
        // Linker, so callers must go on with the returned one.
        return headset with { Button = button, Linker = linker };
    }

    /// <summary>A full-width label at a distance from the top of its parent.</summary>
    private static Text Place(Text label, float inset, float top, float height)
    {
        label.raycastTarget = false;
        // The label hangs from the parent's top edge, so top is zero or negative and the lower
        // edge is top - height. An inset of 24, a top of -72 and a height of 28 give offsets from
        // (24, -100) to (-24, -72).
        label.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(inset, top - height), new Vector2(-inset, top));
        return label;
    }

    /// <summary>A row of the headset list: a selectable line with the address and a selection marker.</summary>
    private static SceneObject ServerRow(Transform? parent)
    {
        Button row = UiFactory.Button(parent!, string.Empty, ButtonStyle.Flat, "ServerRow");
        row.sceneObject.AddComponent<LayoutElement>().preferredHeight = 44;
        Image marker = UiFactory.Panel(row.transform, UiTheme.primary, 4, "Select");
        marker.raycastTarget = false;
        // A strip 6 wide on the left edge, 6 short of the row at top and bottom: 32 high in a 44
        // high row.
        marker.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(0, 6), new Vector2(6, -6));
        // The button's own label, created empty, serves as the address text; its left inset of 18
        // keeps it clear of the marker.
        Text address = row.GetComponentInChildren<Text>(true)!;
        address.alignment = TextAnchor.MiddleLeft;
        address.rectTransform.Stretch(18, 0, 12, 0);
        ServerElement element = row.sceneObject.AddComponent<ServerElement>();
        element.uiText = address;
        // ServerElement gets the marker's object and not its image, so it can switch the whole
        // marker on and off.
        element.select = marker.sceneObject;
        return row.sceneObject;
    }
}
