/*
 * Keeps an on-screen list of discovered headsets in step with the discovery and connects to the
 * one the user picks. A selected row stores itself in state shared per world, which the panel
 * reads to enable its join button and to find the address to join. Joining registers three
 * handlers on the network manager before starting the client, and whichever outcome comes back
 * closes or replaces the wait popup. A separate button follows the headset manager's broadcast
 * event and opens the link panel.
 */
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Platform;

namespace Mervane.Headset;

/// <summary>One row of the headset list: the headset's address and a selection marker.</summary>
public sealed class ServerElement : Behaviour, ISelectHandler
{
    /// <summary>The selected row, or none.</summary>
    public static ServerElement? currentSelected { get => W.currentSelected; private set => W.currentSelected = value; }

    /// <summary>A copy of the discovered entry.</summary>
    public DiscoveryDatas? serverDatas { get; private set; }

    public Text? uiText { get; set; }

    public SceneObject? select { get; set; }

    /// <summary>
    /// Keeps the reference it is given, so the caller passes an instance the row may own. The
    /// marker is hidden because a new row starts unselected.
    /// </summary>
    public void SetDatas(DiscoveryDatas datas)
    {
        serverDatas = datas;
        if (uiText is not null)
        {
            uiText.text = datas.serverAddress;
        }

        select?.SetActive(false);
    }

    /// <summary>The interface's selection of the row: it becomes the only selected one.</summary>
    public void OnSelect()
    {
        // The previous row may have been destroyed since it was selected, so its marker is touched
        // only while it is alive.
        if (currentSelected is not null && !ReferenceEquals(currentSelected, this) && currentSelected.IsAlive())
        {
            currentSelected.Deselect();
        }

        currentSelected = this;
        Log.Info("Select server " + serverDatas?.serverAddress);
        select?.SetActive(true);
    }

    /// <summary>
    /// Hides the marker but leaves currentSelected as it is; OnSelect overwrites that right after
    /// the call.
    /// </summary>
    public void Deselect() => select?.SetActive(false);

    protected override void OnDestroy()
    {
        // A row that is no longer the selected one must not clear another row's selection when it
        // goes.
        if (ReferenceEquals(currentSelected, this))
        {
            currentSelected = null;
        }
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public ServerElement? currentSelected;
    }
}

/// <summary>
/// The list of discovered headsets with its join button: rows follow the discovery's new and lost
/// headsets while the panel is shown; joining connects to the selected one behind a wait popup and tells
/// the outcome.
/// </summary>
public sealed class ServerPanel : Behaviour
{
    public const string DiscoveryErrorText = "Vérifiez que vous êtes bien connecté en Wifi et relancer l'application ! \\n Contactez le support si le problème persiste. \\n Détail:{0}";
    public const string ConnectingText = "Connexion au casque :";
    public const string ConnectFailedText = "Impossible de se connecter au casque !";
    public const string ConnectionLostText = "Perte de la connexion avec le casque !";

    private ScrollRect? _scrollRect;
    /// <summary>
    /// True from the join until one of the three outcomes; DisconnectedFromServer reads it to tell
    /// a failed attempt from a lost connection.
    /// </summary>
    private bool _connecting;
    /// <summary>
    /// The discovery subscribed to in OnEnable, kept so that OnDisable unsubscribes from that same
    /// object even if the current instance has changed.
    /// </summary>
    private MyNetworkDiscovery? _discovery;

    /// <summary>Makes a new row under the given parent.</summary>
    public Template? serverRowTemplate { get; set; }

    public Button? joinButton { get; set; }

    /// <summary>
    /// DestroyRows replaces this list with a new one, so a reference held across a refresh goes
    /// stale.
    /// </summary>
    public List<ServerElement> allServersObject { get; private set; } = new();

    /// <summary>A join is under way.</summary>
    public bool connecting => _connecting;

    /// <summary>Destroys every row and makes one per discovered headset, in list order.</summary>
    public void Refresh()
    {
        // Done before the discovery is looked up, so without a discovery the list ends up empty
        // instead of showing old rows.
        DestroyRows();
        MyNetworkDiscovery? discovery = MyNetworkDiscovery.Instance;
        if (discovery is null)
        {
            return;
        }

        foreach (DiscoveryDatas datas in discovery.allServerDatas)
        {
            AddRow(datas);
        }
    }

    /// <summary>The join button: connects to the selected headset; nothing without a selection.</summary>
    public void JoinCurrentSelectedServer()
    {
        DiscoveryDatas? datas = ServerElement.currentSelected?.serverDatas;
        MyNetworkManager? manager = MyNetworkManager.Instance;
        if (datas is null || manager is null)
        {
            return;
        }

        // Set before the client starts, so that a disconnection during the attempt is told as a
        // failed connection.
        _connecting = true;
        Popups.Wait(PlatformTexts.Localized(ConnectingText) + " " + DiscoveryDatas.FirstMatch(datas.serverAddress));
        manager.networkAddress = datas.serverAddress;

        // registered once however often the user joins
        manager.DisconnectedFromServer -= DisconnectedFromServer;
        manager.ConnectedToServer -= ConnectedToServer;
        manager.ClientError -= ClientError;
        manager.DisconnectedFromServer += DisconnectedFromServer;
        manager.ConnectedToServer += ConnectedToServer;
        manager.ClientError += ClientError;
        manager.StartClient();
    }

    public void OnNewServer(DiscoveryDatas datas)
    {
        Log.Info("New server detected : " + datas.serverAddress);
        AddRow(datas);
    }

    /// <summary>
    /// Finds the row by address; an unknown address changes nothing. The rebuild reads the
    /// discovery's own list, so the headset must already be gone from it, or its row comes back.
    /// </summary>
    public void OnRemoveServer(DiscoveryDatas datas)
    {
        Log.Info("Server lost : " + datas.serverAddress);
        ServerElement? row = allServersObject.Find(r => r.serverDatas?.serverAddress == datas.serverAddress);
        if (row is not null)
        {
            allServersObject.Remove(row);
            Refresh();
        }
    }

    /// <summary>
    /// The constant is localized first and the detail put in afterwards, so the lookup key stays
    /// fixed. Replace also accepts braces in the error, which string.Format could reject.
    /// </summary>
    public void OnError(string error) => Popups.Show(PlatformTexts.Localized(DiscoveryErrorText).Replace("{0}", error, StringComparison.Ordinal), PopupType.OK);

    public void OnNetworkStarted() => Log.Info("Broadcast started & Client ready to catch server !");

    public void ConnectedToServer(NetworkConnection connection)
    {
        _ = connection;
        _connecting = false;
        // DisconnectedFromServer stays registered on purpose: it reports a later loss of this
        // connection.
        if (MyNetworkManager.Instance is { } manager)
        {
            manager.ConnectedToServer -= ConnectedToServer;
            manager.ClientError -= ClientError;
        }

        Popups.Hide();
        sceneObject.SetActive(false);
    }

    /// <summary>
    /// Serves two cases: a join that never connected still has _connecting true and shows
    /// ConnectFailedText; a drop after ConnectedToServer finds it false and shows
    /// ConnectionLostText. The flag is therefore cleared only after the text is chosen.
    /// </summary>
    public void DisconnectedFromServer(NetworkConnection connection)
    {
        _ = connection;
        sceneObject.SetActive(true);
        Refresh();
        Popups.Show(PlatformTexts.Localized(_connecting ? ConnectFailedText : ConnectionLostText), PopupType.OK);
        _connecting = false;
    }

    public void ClientError()
    {
        if (MyNetworkManager.Instance is { } manager)
        {
            // Removed before StopClient, so that a disconnection caused by the stop does not bring
            // up a second message.
            manager.DisconnectedFromServer -= DisconnectedFromServer;
            manager.ConnectedToServer -= ConnectedToServer;
            manager.ClientError -= ClientError;

            // the failed client is let go, so that the next join starts afresh
            manager.StopClient();
        }

        _connecting = false;
        Popups.Show(PlatformTexts.Localized(ConnectFailedText), PopupType.OK);
    }

    protected override void Awake() => _scrollRect = GetComponentInChildren<ScrollRect>(true);

    protected override void OnEnable()
    {
        _discovery = MyNetworkDiscovery.Instance;
        if (_discovery is not null)
        {
            // Removing before adding keeps one registration per handler, however often the panel
            // is enabled.
            _discovery.OnNewServer -= OnNewServer;
            _discovery.OnRemoveServer -= OnRemoveServer;
            _discovery.onError -= OnError;
            _discovery.onNetworkStarted -= OnNetworkStarted;
            _discovery.OnNewServer += OnNewServer;
            _discovery.OnRemoveServer += OnRemoveServer;
            _discovery.onError += OnError;
            _discovery.onNetworkStarted += OnNetworkStarted;
        }

        // Headsets found or lost while the handlers were off are caught up here.
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_discovery.IsAlive())
        {
            _discovery!.OnNewServer -= OnNewServer;
            _discovery.OnRemoveServer -= OnRemoveServer;
            _discovery.onError -= OnError;
            _discovery.onNetworkStarted -= OnNetworkStarted;
        }

        DestroyRows();
    }

    protected override void Update()
    {
        MyNetworkDiscovery? discovery = MyNetworkDiscovery.Instance;
        if (discovery is not null && discovery.running)
        {
            discovery.UpdateBroadcast();
        }

        bool selected = ServerElement.currentSelected.IsAlive();
        // Written only when the state differs, not on every frame.
        if (joinButton is not null && joinButton.interactable != selected)
        {
            joinButton.interactable = selected;
        }
    }

    private void AddRow(DiscoveryDatas datas)
    {
        // Without a scroll area or its content, rows go directly under the panel; DestroyRows must
        // work out the same parent to find them.
        Transform parent = _scrollRect?.content?.transform ?? transform;
        ServerElement? row = serverRowTemplate?.Instantiate<ServerElement>(parent);
        if (row is null)
        {
            Log.Error("The headset list has no row template");
            return;
        }

        // The row gets its own instance, separate from the entry in the discovery's list.
        row.SetDatas(new DiscoveryDatas(datas));
        allServersObject.Add(row);
    }

    private void DestroyRows()
    {
        Transform parent = _scrollRect?.content?.transform ?? transform;
        // Searches the hierarchy instead of allServersObject, so a row already taken off the list,
        // as in OnRemoveServer, is destroyed too.
        foreach (ServerElement row in parent.sceneObject.GetComponentsInChildren<ServerElement>(true))
        {
            Destroy(row.sceneObject);
        }

        allServersObject = new List<ServerElement>();
    }
}

/// <summary>The headset link button: shown only while some headset is discovered; opens the link panel.</summary>
public sealed class UIHololensButton : Behaviour
{
    /// <summary>The link panel it opens (the scene's one when none is set).</summary>
    public UIHololensLinker? linker { get; set; }

    public void OnBroadcastUpdate(MyNetworkDiscovery discovery)
    {
        ArgumentNullException.ThrowIfNull(discovery);
        SetActive(discovery.allServerDatas.Count > 0);
    }

    /// <summary>
    /// Falls back to the shared panel when the linker is unset or destroyed, and does nothing if
    /// there is none.
    /// </summary>
    public void OnClick() => (linker.IsAlive() ? linker : UIHololensLinker.Instance)?.SetActive(true);

    public void SetActive(bool active) => sceneObject.SetActive(active);

    protected override void Awake()
    {
        // Registered until destruction, not per enable: the button hides itself, and must still
        // hear the broadcast that shows it again.
        HololensManager.OnBroadcastUpdateEvent += OnBroadcastUpdate;
        SetActive(false);
    }

    protected override void OnDestroy() => HololensManager.OnBroadcastUpdateEvent -= OnBroadcastUpdate;
}
