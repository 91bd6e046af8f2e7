/*
 * Tests the order, timing and appearance of notifications shown by a NotificationManager. Each
 * test works on its own Board, which wires a manager to bare scene objects and gives it a clock
 * that the test moves. ShowMessage and ShowError queue a notification, and Step advances the clock
 * and runs the frame in which the manager removes what has expired and shows what is next. Errors
 * go before messages, and a message they interrupt returns later with its remaining time. The Hide
 * methods act at once, without a frame.
 */
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using static Mervane.Frame.Notification;

namespace Mervane.Tests.Shell;

public sealed class NotificationTests
{
    private sealed class Board : IDisposable
    {
        public Board()
        {
            Shell = new ShellFixture();
            SceneObject o = UiObject.Create("Notifications", null, false);
            Manager = o.AddComponent<NotificationManager>();
            // The manager asks for the time through this delegate, which reads Now at each call,
            // so moving Now is enough to let time pass. It is set while the object is inactive,
            // before the manager can use it.
            Manager.now = () => Now;
            Manager.headerParent = UiObject.Create("Header", o.transform);
            Manager.blockingView = UiObject.Create("Dim", o.transform);
            // Blocking panels sit inside the dim view, so they can be seen only while that view is
            // active.
            Manager.blockingParent = UiObject.Create("Blocking", Manager.blockingView.transform);
            Manager.headerTemplate = new Template("Banner", Build);
            // Both kinds share one builder, so a difference between banner and panel in the tests
            // cannot come from the template.
            Manager.blockingTemplate = new Template("Panel", Build);
            o.SetActive(true);
        }

        public ShellFixture Shell { get; }

        public NotificationManager Manager { get; }

        public DateTime Now { get; set; } = new(2024, 3, 1, 8, 0, 0);

        /// <summary>
        /// Title on screen, or null when no view is alive; the notification is read only after that
        /// check.
        /// </summary>
        public string? Shown => Manager.currentNotificationView.IsAlive() ? Manager.currentNotificationView.notification!.title : null;

        /// <summary>
        /// Moves the clock before the frame, so the frame already sees the new time. Without an
        /// argument it runs a frame at the same moment, enough to bring up something just queued.
        /// </summary>
        public void Step(double seconds = 0)
        {
            Now = Now.AddSeconds(seconds);
            Shell.World.Frames(1);
        }

        public void Dispose() => Shell.Dispose();

        private static SceneObject Build(Transform? parent)
        {
            SceneObject v = UiObject.Create("View", parent, false);
            var view = v.AddComponent<NotificationView>();
            view.backgroundToColor = v.AddComponent<Image>();
            view.title = UiFactory.Label(v.transform, "");
            view.descriptionGO = UiObject.Create("DescriptionGO", v.transform);
            view.description = UiFactory.Label(view.descriptionGO.transform, "");
            view.button = UiFactory.Button(v.transform, "");
            view.buttonGO = view.button.sceneObject;
            // The view is still inactive here, so the search has to include inactive objects;
            // otherwise the title would not be found.
            view.buttonTitle = view.button.GetComponentInChildren<Text>(true);
            v.SetActive(true);
            return v;
        }
    }

    [Fact]
    public void A_message_on_screen_asks_for_the_frame_that_takes_it_off_and_one_that_stays_asks_for_none()
    {
        using var b = new Board();
        World world = b.Shell.World;
        b.Shell.World.Frames(60); // the shell's own start-up waits are over
        // Infinity means that nothing has asked for a frame, the starting point for the checks
        // below.
        Assert.True(double.IsPositiveInfinity(world.FrameDueAt));
        b.Manager.ShowMessage(new Notification(NotificationType.Header, "Rapport envoyé", secondsToShow: 4));
        b.Manager.ShowMessage(new Notification(NotificationType.Header, "Modèle placé", secondsToShow: 0));
        b.Step();
        // The Board's clock and the world's own time are separate, so the test compares the time
        // left: 4 seconds at first, then 1.5 after 2.5 have passed.
        Assert.Equal(4.0, world.FrameDueAt - world.RealTime, 3);
        b.Step(2.5);
        Assert.Equal(1.5, world.FrameDueAt - world.RealTime, 3);
        // This reaches 4 seconds exactly, which already counts as expired. The next message
        // appears in the same frame, and as its display time is 0 it needs no further frame.
        b.Step(1.5);
        Assert.Equal("Modèle placé", b.Shown);
        Assert.True(double.IsPositiveInfinity(world.FrameDueAt));
    }

    [Fact]
    public void An_error_takes_a_message_off_the_screen_in_the_same_frame_and_the_message_returns_after_every_error()
    {
        using var b = new Board();
        b.Manager.ShowMessage(new Notification(NotificationType.Header, "Placez le modèle", secondsToShow: 10));
        b.Step();
        Assert.Equal("Placez le modèle", b.Shown);
        Assert.True(b.Manager.headerParent!.activeSelf);

        // Uses up 3 of the 10 seconds, so the interrupted message must come back with 7.
        b.Step(3);
        b.Manager.ShowError(new Notification(NotificationType.Header, "Suivi perdu", secondsToShow: 2));
        b.Manager.ShowError(new Notification(NotificationType.Header, "Lumière insuffisante", secondsToShow: 2));
        b.Manager.ShowMessage(new Notification(NotificationType.Header, "Autre message"));
        // One frame both removes the message and shows the first error. The interrupted message
        // goes to the front of its queue, ahead of the one queued later.
        b.Step();
        Assert.Equal("Suivi perdu", b.Shown);
        Notification interrupted = b.Manager.messageNotificationsPending[0];
        Assert.Equal(("Placez le modèle", true, 7), (interrupted.title, interrupted.isPending, interrupted.secondsToShow));

        b.Step(2);
        Assert.Equal("Lumière insuffisante", b.Shown);
        b.Step(2);
        Assert.Equal("Placez le modèle", b.Shown);
        // Only 6 of the remaining 7 seconds have passed, so the message must still be there; the
        // next second ends it.
        b.Step(6);
        Assert.Equal("Placez le modèle", b.Shown);
        b.Step(1);
        Assert.Equal("Autre message", b.Shown);
        // This message was given no time of its own, so it leaves after the default, which has to
        // be at most 5 seconds here.
        b.Step(5);
        Assert.Null(b.Shown);
        Assert.False(b.Manager.headerParent.activeSelf);
    }

    [Fact]
    public void Equal_notifications_are_queued_once_but_one_equal_to_the_shown_one_shows_again()
    {
        using var b = new Board();
        var first = new Notification(NotificationType.Header, "Synchronisation");
        b.Manager.ShowMessage(first);
        b.Step();
        // Display time plays no part in equality: this one is accepted because the equal one is
        // already on screen and no longer in the queue, while the next is dropped as a duplicate.
        b.Manager.ShowMessage(new Notification(NotificationType.Header, "Synchronisation", secondsToShow: 1));
        b.Manager.ShowMessage(new Notification(NotificationType.Header, "Synchronisation", secondsToShow: 9));
        Assert.Single(b.Manager.messageNotificationsPending);
        // The title colour does count in equality.
        Assert.NotEqual(first, new Notification(NotificationType.Header, "Synchronisation", titleColor: Color.red));

        b.Step(5);
        Assert.Equal("Synchronisation", b.Shown);
        Assert.Empty(b.Manager.messageNotificationsPending);
        // One second is enough, which shows that the queue kept the first of the two duplicates
        // and not the one with 9 seconds.
        b.Step(1);
        Assert.Null(b.Shown);
    }

    [Fact]
    public void A_zero_display_time_stays_until_hidden_and_the_default_is_taken_at_construction()
    {
        using var b = new Board();
        b.Manager.defaultNotificationDuration = 3;
        // The default is copied into the notification when it is created, so raising it to 8
        // afterwards leaves this one at 3.
        var early = new Notification(NotificationType.Header, "Défaut");
        b.Manager.defaultNotificationDuration = 8;
        Assert.Equal(3, early.secondsToShow);

        b.Manager.ShowMessage(new Notification(NotificationType.Header, "Reste", secondsToShow: 0));
        b.Step();
        // Zero means no time limit: the message survives an hour on the clock.
        b.Step(3600);
        Assert.Equal("Reste", b.Shown);
        b.Manager.HideAllMessageNotification();
        Assert.Null(b.Shown);
    }

    /// <summary>
    /// With 5 seconds the interrupted message is removed from the queue and nothing follows the
    /// error. With 0 it stays queued and comes back once the error is hidden.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(0, false)]
    public void Hiding_the_message_while_an_error_is_shown_removes_only_a_pending_interrupted_message(int messageSeconds, bool removed)
    {
        using var b = new Board();
        b.Manager.ShowMessage(new Notification(NotificationType.Header, "Message", secondsToShow: messageSeconds));
        b.Step();
        // A time of 0 keeps the error up until the test hides it, so its expiry cannot affect the
        // result.
        b.Manager.ShowError(new Notification(NotificationType.Header, "Erreur", secondsToShow: 0));
        b.Step();
        Assert.Equal("Erreur", b.Shown);

        b.Manager.HideCurrentMessageNotificationView();
        Assert.Equal("Erreur", b.Shown);
        Assert.Equal(removed, b.Manager.messageNotificationsPending.Count == 0);
        b.Manager.HideCurrentErrorNotification();
        b.Step();
        Assert.Equal(removed ? null : "Message", b.Shown);
    }

    [Fact]
    public void Blocking_panels_show_their_button_only_with_a_title_and_header_banners_show_neither_description_nor_button()
    {
        using var b = new Board();
        int pressed = 0;
        Action act = () => pressed++;
        b.Manager.ShowMessage(new Notification(NotificationType.Blocking, "Calibration", description: "Visez le repère", buttonAction: act, buttonTitle: "Continuer", backgroundColor: Color.blue));
        b.Step();
        NotificationView view = b.Manager.currentNotificationView!;
        Assert.True(b.Manager.blockingView!.activeSelf);
        Assert.False(b.Manager.headerParent!.activeSelf);
        Assert.True(view.buttonGO!.activeSelf);
        Assert.Equal((Color.blue, "Continuer", "Visez le repère"), (view.backgroundToColor!.color, view.buttonTitle!.text, view.description!.text));
        view.button!.Press();
        Assert.Equal(1, pressed);

        b.Manager.HideAllMessageNotification();
        // An action alone does not bring up the button; the title decides. The background also
        // falls back to black when no colour is given.
        b.Manager.ShowMessage(new Notification(NotificationType.Blocking, "Sans bouton", buttonAction: act));
        b.Step();
        Assert.False(b.Manager.currentNotificationView!.buttonGO!.activeSelf);
        Assert.Equal(Color.black, b.Manager.currentNotificationView.backgroundToColor!.color);

        b.Manager.HideAllMessageNotification();
        // Description, action and button title are all given, so their absence on the banner is
        // due to the Header type.
        b.Manager.ShowMessage(new Notification(NotificationType.Header, "Bandeau", description: "x", buttonAction: act, buttonTitle: "y"));
        b.Step();
        // Fetched again because the variable still refers to the first blocking panel.
        view = b.Manager.currentNotificationView!;
        Assert.False(view.descriptionGO!.activeSelf || view.buttonGO!.activeSelf || view.backgroundToColor!.enabled);
        Assert.Equal(Color.white, view.title!.color);
    }
}
