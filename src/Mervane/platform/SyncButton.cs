using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;

namespace Mervane.Platform;

/// <summary>
/// The construction-site sync button: a click fetches the construction sites again; its circular
/// indicator spins while a fetch runs, and the button cannot be clicked meanwhile.
/// </summary>
public sealed class SyncButton : Behaviour
{
    /// <summary>The fill of the circular indicator while it spins.</summary>
    public float progress { get; set; } = 0.75f;

    /// <summary>The indicator among the button's children; found by <see cref="Init"/>.</summary>
    public CircularProgressIndicator? indicator { get; set; }

    /// <summary>The button on the same object.</summary>
    public Button? button { get; set; }

    /// <summary>Finds the indicator and the button once, and binds the click (at most once).</summary>
    public void Init()
    {
        if (indicator is not null)
        {
            return;
        }

        indicator = GetComponentInChildren<CircularProgressIndicator>(true);
        if (indicator is null)
        {
            Log.Error("This script need an indicator to work", this);
            return;
        }

        button = GetComponent<Button>();
        if (button is not null)
        {
            button.onClick.RemoveListener(ForceSync);
            button.onClick.AddListener(ForceSync);
        }
    }

    /// <summary>The header notification of a sync started by the user that ended well.</summary>
    public const string SyncDoneText = "Synchronisation terminée";

    /// <summary>The header notification of a sync started by the user that failed.</summary>
    public const string SyncFailedText = "Échec de la synchronisation";

    /// <summary>Why it failed when the platform could not be reached.</summary>
    public const string SyncOfflineText = "La plateforme ne répond pas : l'application continue hors ligne.";

    /// <summary>The picture shown while no fetch runs (the spinning indicator replaces it).</summary>
    public Graphic? idleIcon { get; set; }

    /// <summary>A sync started by the user (this button or another control) is under way.</summary>
    public bool isRunning { get; private set; }

    /// <summary>Raised when a sync started by the user begins (true) and when it ends (false).</summary>
    public SceneEvent<bool> onRunningChanged { get; } = new();

    /// <summary>
    /// The click: an offline client first tries the platform again, then the construction sites are
    /// fetched; the indicator spins from the click on and the end is told by a header notification.
    /// </summary>
    public void ForceSync()
    {
        Init();
        if (isRunning || ServerManager.Instance is not { } server)
        {
            return;
        }

        isRunning = true;
        onRunningChanged.Invoke(true);
        Animate(true);
        server.ResumeOnline();
        server.GetProjectsDatas(_ => Finish(false));
    }

    /// <summary>The end of a fetch: the indicator stops; a sync started by the user tells how it ended.</summary>
    public void Finish(bool succeeded)
    {
        Animate(false);
        if (!isRunning)
        {
            return;
        }

        isRunning = false;
        onRunningChanged.Invoke(false);
        if (NotificationManager.Instance is not { } notifications)
        {
            return;
        }

        if (succeeded)
        {
            notifications.ShowMessage(new Notification(Notification.NotificationType.Header, PlatformTexts.Localized(SyncDoneText), secondsToShow: 3));
            return;
        }

        string why = ServerManager.HasInternet() ? string.Empty : PlatformTexts.Localized(SyncOfflineText);
        notifications.ShowError(new Notification(Notification.NotificationType.Header, PlatformTexts.Localized(SyncFailedText), description: why));
    }

    /// <summary>Spins while <paramref name="state"/> is true, the idle picture shown otherwise; the button is clickable only when it is false.</summary>
    public void Animate(bool state)
    {
        if (indicator is null)
        {
            return;
        }

        Init();
        indicator.sceneObject.SetActive(state);
        idleIcon?.sceneObject.SetActive(!state);
        indicator.m_Indeterminate = state;
        indicator.SetProgress(progress, state);
        if (state)
        {
            indicator.StartIndeterminate();
        }

        if (button is not null)
        {
            button.interactable = !state;
        }
    }

    protected override void Awake() => Init();

    /// <summary>A round sync button with its indicator, under <paramref name="parent"/>.</summary>
    public static SyncButton Build(Transform parent, float size = 48f)
    {
        Button button = UiFactory.Button(parent, string.Empty, ButtonStyle.Flat, nameof(SyncButton));
        button.rectTransform.sizeDelta = new Vector2(size, size);
        SceneObject indicatorObject = UiObject.Create("Indicator", button.transform);
        indicatorObject.rectTransform.Stretch(6, 6, 6, 6);
        Image circle = UiObject.Create<Image>("Circle", indicatorObject.transform);
        circle.sprite = UiSprites.Ring(0.14f);
        circle.color = UiTheme.primary;
        circle.type = ImageType.Filled;
        circle.fillMethod = FillMethod.Radial360;
        circle.fillOrigin = (int)Origin360.Top;
        circle.raycastTarget = false;
        circle.rectTransform.Stretch();
        CircularProgressIndicator indicator = indicatorObject.AddComponent<CircularProgressIndicator>();
        indicator.circle = circle;
        indicator.circleRect = circle.rectTransform;
        indicator.SetProgress(0.75f, false);
        Text idle = Icons.Create(button.transform, Icons.Sync, size * 0.55f, UiTheme.primary, "SyncIcon");
        idle.rectTransform.Stretch();
        indicatorObject.SetActive(false);
        SyncButton sync = button.sceneObject.AddComponent<SyncButton>();
        sync.idleIcon = idle;
        return sync;
    }
}
