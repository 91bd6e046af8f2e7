/*
 * Queues announcements in two lists, errors and messages, and puts one at a time on screen.
 * ShowMessage and ShowError only enqueue; the view is created later by HandlePendingNotifications,
 * which Update runs and which interrupts, times out and replaces what is shown. Show instantiates
 * the template for the notification's type, and the resulting NotificationView fills its widgets
 * and keeps the record. The manager reads the current notification back from that live view, so
 * the view's existence decides what counts as shown.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Sprite = Mervane.Engine.Ui.UiSprite;

namespace Mervane.Frame;

/// <summary>One announcement: a header banner or a blocking panel over a dimmed view.</summary>
public sealed class Notification : IEquatable<Notification>
{
    public enum NotificationType
    {
        Header = 0,
        Blocking = 1,
    }

    /// <summary>A display time absent: the manager's default at this moment (5 s without a manager).</summary>
    public Notification(
        NotificationType type,
        string title,
        Sprite? image = null,
        int? secondsToShow = null,
        Color? backgroundColor = null,
        Color? titleColor = null,
        string description = "",
        Action? buttonAction = null,
        string buttonTitle = "")
    {
        this.type = type;
        this.title = title ?? string.Empty;
        this.image = image;
        // Only null falls back to the default; an explicit 0 is kept and means no time-out. The
        // default is read once here, so changing it later leaves existing notifications alone.
        this.secondsToShow = secondsToShow ?? NotificationManager.Instance?.defaultNotificationDuration ?? NotificationManager.DefaultDuration;
        this.backgroundColor = backgroundColor;
        this.titleColor = titleColor;
        this.description = description ?? string.Empty;
        this.buttonAction = buttonAction;
        this.buttonTitle = buttonTitle ?? string.Empty;
    }

    public NotificationType type;
    public int secondsToShow;
    public string title;
    public Sprite? image;
    public Color? backgroundColor;
    public Color? titleColor;
    public string description;
    public Action? buttonAction;
    public string buttonTitle;
    /// <summary>
    /// Set by ShowError; it selects which start time applies and which hide methods affect the
    /// notification.
    /// </summary>
    public bool isError;
    /// <summary>
    /// Marks a timed message that an error pushed back to the head of its queue, so that it can
    /// still be dismissed while the error is shown.
    /// </summary>
    public bool isPending;

    /// <summary>Equal in everything shown and done; the display time and the pending mark are not compared.</summary>
    public bool Equals(Notification? other) =>
        other is not null
        && type == other.type
        && title == other.title
        && ReferenceEquals(image, other.image)
        && backgroundColor == other.backgroundColor
        && titleColor == other.titleColor
        && description == other.description
        && ReferenceEquals(buttonAction, other.buttonAction)
        && buttonTitle == other.buttonTitle
        && isError == other.isError;

    public override bool Equals(object? obj) => Equals(obj as Notification);

    /// <summary>
    /// Hashes only some of the compared fields, which still gives equal notifications equal hashes.
    /// These fields are mutable, so changing one while the object is a key in a hash set would lose
    /// it.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(type, title, description, buttonTitle, isError);
}

/// <summary>
/// Shows notifications one at a time: errors before messages, each queue in arrival order and
/// without duplicates. An error takes a message off the screen; the message comes back once the
/// errors are gone. A notification leaves after its display time, or stays while its time is 0.
/// </summary>
public sealed class NotificationManager : Singleton<NotificationManager>
{
    public const int DefaultDuration = 5;

    public Template? headerTemplate;
    public Template? blockingTemplate;
    public SceneObject? headerParent;
    public SceneObject? blockingView;
    public SceneObject? blockingParent;
    public int defaultNotificationDuration = DefaultDuration;
    public List<Notification> errorNotificationsPending = new();
    public List<Notification> messageNotificationsPending = new();
    public DateTime? startMessageDisplayTime;
    public DateTime? startErrorDisplayTime;
    public NotificationView? currentNotificationView;

    /// <summary>The wall clock the display times are counted on.</summary>
    public Func<DateTime> now = static () => DateTime.Now;

    /// <summary>
    /// A view destroyed from elsewhere counts as nothing shown, which lets the next step move on to
    /// the queue.
    /// </summary>
    private Notification? current => currentNotificationView.IsAlive() ? currentNotificationView.notification : null;

    public void ShowMessage(Notification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        // Only the waiting messages are compared, so a message equal to the one on screen is
        // queued again.
        if (!messageNotificationsPending.Contains(notification))
        {
            messageNotificationsPending.Add(notification);
        }
    }

    public void ShowError(Notification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        // Must precede the duplicate check, because equality compares isError and the queued
        // errors all went through this assignment.
        notification.isError = true;
        if (!errorNotificationsPending.Contains(notification))
        {
            errorNotificationsPending.Add(notification);
        }
    }

    public void HideCurrentErrorNotification()
    {
        if (current is { isError: true })
        {
            HideCurrent();
        }
    }

    public void HideCurrentMessageNotificationView()
    {
        Notification? shown = current;
        if (shown is null)
        {
            return;
        }

        if (!shown.isError)
        {
            // The queue stays as it is, so the next waiting notification takes the place in the
            // following per-frame step.
            HideCurrent();
        }
        else if (messageNotificationsPending.Count > 0 && messageNotificationsPending[0].isPending)
        {
            // While an error is on screen, the message it interrupted waits at index 0; removing
            // it there keeps it from coming back.
            messageNotificationsPending.RemoveAt(0);
        }
    }

    public void HideAllErrorNotification()
    {
        errorNotificationsPending.Clear();
        HideCurrentErrorNotification();
    }

    public void HideAllMessageNotification()
    {
        // An interrupted message sits in this queue too, so it is dropped along with the waiting
        // ones.
        messageNotificationsPending.Clear();
        if (current is { isError: false })
        {
            HideCurrent();
        }
    }

    public Notification? GetNextNotificationToShow(bool removeFromArray)
    {
        // Messages are considered only once no error waits. Passing false for removeFromArray just
        // peeks, which the per-frame step uses to detect an interruption.
        List<Notification> queue = errorNotificationsPending.Count > 0 ? errorNotificationsPending : messageNotificationsPending;
        if (queue.Count == 0)
        {
            return null;
        }

        Notification next = queue[0];
        if (removeFromArray)
        {
            queue.RemoveAt(0);
        }

        return next;
    }

    /// <summary>The per-frame step: interruption by an error, time-out, then the next notification.</summary>
    public void HandlePendingNotifications()
    {
        Notification? next = GetNextNotificationToShow(false);
        Notification? shown = current;
        DateTime time = now();
        if (shown is not null && !shown.isError && next is { isError: true })
        {
            if (shown.secondsToShow > 0)
            {
                // it comes back for the time it had left, at least one second
                int seen = (int)(time - (startMessageDisplayTime ?? time)).TotalSeconds;
                shown.isPending = true;
                // A 5 s message interrupted after 3.6 s has 3 whole seconds counted as seen and
                // returns for 2 s. The floor of 1 matters because 0 would keep the message up
                // without a time-out.
                shown.secondsToShow = Math.Max(1, shown.secondsToShow - seen);
            }

            // Goes to the head, ahead of messages that have not been shown yet, so it is the first
            // to return after the errors.
            messageNotificationsPending.Insert(0, shown);
            HideCurrent();
        }
        else if (shown is not null && shown.secondsToShow > 0)
        {
            DateTime start = (shown.isError ? startErrorDisplayTime : startMessageDisplayTime) ?? time;
            if (start.AddSeconds(shown.secondsToShow) <= time)
            {
                HideCurrent();
            }
        }

        // The current notification is read again because the branches above may just have hidden
        // it; its successor then appears in the same frame.
        if (current is null)
        {
            Notification? toShow = GetNextNotificationToShow(true);
            if (toShow is null)
            {
                UpdateViews();
            }
            else
            {
                Show(toShow, time);
            }
        }

        // the frame that takes it off the screen comes on time, even while the window rests
        if (current is { secondsToShow: > 0 } timed && (timed.isError ? startErrorDisplayTime : startMessageDisplayTime) is { } shownAt)
        {
            World world = World.Current;
            // The remaining wall-clock time is added to the engine's own clock: 5 s to show, seen
            // for 2 s, asks for a frame 3 s from now.
            world.FrameDueBy(world.RealTime + (shownAt.AddSeconds(timed.secondsToShow) - time).TotalSeconds);
        }
    }

    protected override void Awake() => UpdateViews();

    protected override void Update() => HandlePendingNotifications();

    private void Show(Notification notification, DateTime time)
    {
        bool blocking = notification.type == Notification.NotificationType.Blocking;
        Template? template = blocking ? blockingTemplate : headerTemplate;
        SceneObject? parent = blocking ? blockingParent : headerParent;
        if (template is null)
        {
            Log.Warning("No template for " + notification.type + " notifications", this);
            return;
        }

        SceneObject view = template.Instantiate(parent?.transform);
        view.transform.localPosition = System.Numerics.Vector3.Zero;
        view.transform.localRotation = System.Numerics.Quaternion.Identity;
        // A template without a view component gets a bare one, so the notification still counts as
        // current and can time out.
        currentNotificationView = view.GetComponent<NotificationView>() ?? view.AddComponent<NotificationView>();
        currentNotificationView.InitWithNotification(notification);
        if (notification.isError)
        {
            // Each kind has its own start time. A message that returns gets a fresh start, which
            // matches its already shortened display time.
            startErrorDisplayTime = time;
        }
        else
        {
            startMessageDisplayTime = time;
        }

        // Has to follow InitWithNotification, since the type is read from the notification stored
        // in the view.
        UpdateViews();
    }

    private void HideCurrent()
    {
        if (currentNotificationView.IsAlive())
        {
            // Destroyed immediately rather than at the end of the frame, so the old view is gone
            // before a successor is instantiated in the same step.
            DestroyImmediate(currentNotificationView.sceneObject);
        }

        currentNotificationView = null;
    }

    private void UpdateViews()
    {
        // With nothing shown both patterns fail on null, and the header parent and the blocking
        // view are both hidden.
        Notification? shown = current;
        headerParent?.SetActive(shown is { type: Notification.NotificationType.Header });
        blockingView?.SetActive(shown is { type: Notification.NotificationType.Blocking });
    }
}

/// <summary>The view of one notification on screen.</summary>
public sealed class NotificationView : Behaviour
{
    public Notification? notification;
    public Text? title;
    public Image? image;
    public Graphic? backgroundToColor;
    public Text? description;
    public SceneObject? descriptionGO;
    public Button? button;
    public Text? buttonTitle;
    public SceneObject? buttonGO;

    public void InitWithNotification(Notification record)
    {
        ArgumentNullException.ThrowIfNull(record);
        notification = record;
        if (title is not null)
        {
            title.text = record.title;
            title.color = record.titleColor ?? Color.white;
        }

        if (image is not null)
        {
            image.sceneObject.SetActive(record.image is not null);
            image.sprite = record.image;
        }

        if (description is not null)
        {
            description.text = record.description;
        }

        if (button is not null && record.buttonAction is not null)
        {
            // Clearing first keeps a repeated initialisation from stacking actions. Without an
            // action the button's existing listeners are left in place.
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(record.buttonAction);
        }

        if (record.type == Notification.NotificationType.Blocking)
        {
            if (backgroundToColor is not null)
            {
                backgroundToColor.color = record.backgroundColor ?? Color.black;
            }

            // The button appears only if it has a label to write to and a caption that is not
            // empty; the action plays no part in this.
            buttonGO?.SetActive(buttonTitle is not null && !string.IsNullOrEmpty(record.buttonTitle));
            if (buttonTitle is not null)
            {
                buttonTitle.text = record.buttonTitle;
            }
        }
        else
        {
            if (backgroundToColor is not null)
            {
                // A header ignores the record's background colour, and its description and button
                // are hidden below even when the record has them.
                backgroundToColor.enabled = false;
            }

            descriptionGO?.SetActive(false);
            buttonGO?.SetActive(false);
            FitHeaderToTitle();
        }
    }

    /// <summary>A header of several lines grows downwards from its place so that every line stays on its card.</summary>
    private void FitHeaderToTitle()
    {
        if (title is null || sceneObject.transform.parent is not RectTransform area)
        {
            return;
        }

        RectTransform own = sceneObject.rectTransform;
        // The height is measured at the title's current width, so wrapped lines count. Text 60
        // high needs 84 with padding; in an area 50 high the lower edge moves to -34, while a text
        // that fits gives 0.
        float needed = title.GetPreferredHeight(title.rectTransform.rect.width) + HeaderPadding;
        own.offsetMin = new Vector2(own.offsetMin.X, -MathF.Max(0, needed - area.rect.height));
    }

    /// <summary>Room above and below a header's text (pixels).</summary>
    private const float HeaderPadding = 24f;
}
