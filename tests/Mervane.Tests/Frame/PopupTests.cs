/*
 * Drives the application's popup as a user would and checks its buttons, answers, links and
 * progress indicators. The constructor builds a world with a localization manager and the popup,
 * and each test then shows a popup form, feeds input frames or calls OnClickButton, and reads the
 * interface objects. Time moves only when a test runs frames, so animation checks depend on the
 * number of frames. The browser is replaced by a list of addresses, and the static overrides are
 * undone in Dispose.
 */
using System.Numerics;
using Mervane.Devices;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;

namespace Mervane.Tests.Frame;

public sealed class PopupTests : IDisposable
{
    private readonly World _world = new(new ManualClock());
    private readonly List<LogEntry> _log = new();
    private readonly List<Uri> _opened = new();
    private readonly UIPopup _popup;

    public PopupTests()
    {
        // the application's own table, whatever an earlier test left behind
        AppPaths.AssetOverride = null;
        LocalizationConfiguration.Instance = null;
        Log.MessageReceived += Record;
        // Collects the addresses instead of starting a real browser, and gives the link tests
        // something to check.
        Browser.OpenOverride = _opened.Add;
        _world.Application.screenWidth = 1280;
        _world.Application.screenHeight = 800;
        // The manager comes before the popup, since the default captions are looked up through it.
        new SceneObject("Localization", typeof(LocalizationManager));
        UIPopupBuilder.Create();
        _popup = UIPopup.Instance!;
        // One frame lets the new objects start before a test touches them.
        _world.Frame(1.0 / 60);
    }

    public void Dispose()
    {
        // Log, Browser and LocalizationConfiguration are static and outlive the world, so leaving
        // them set would leak into the next test.
        Log.MessageReceived -= Record;
        Browser.OpenOverride = null;
        LocalizationConfiguration.Instance = null;
        _world.Dispose();
    }

    private void Record(LogEntry e) => _log.Add(e);

    /// <summary>
    /// Looks at the whole hierarchy, so an element below a hidden parent counts as hidden, and a
    /// missing one does too.
    /// </summary>
    private bool Shown(Component? c) => c is not null && c.sceneObject.activeInHierarchy;

    private void Click(Button b)
    {
        // The button may have been moved or resized by the last Show; without a fresh layout the
        // click could land at its old place.
        Canvas.ForceUpdateCanvases();
        Vector2 at = b.rectTransform.GetWorldRect().center;
        // A click needs a change from up to down and back, so three frames are fed: pointer over
        // the button, pressed, released.
        foreach (bool down in new[] { false, true, false })
        {
            _world.Input.Feed(new InputFrame { mousePosition = at, mouseButtons = new[] { down, false, false } });
            _world.Frame(1.0 / 60);
        }
    }

    [Fact]
    public void Popup_starts_hidden_and_each_type_shows_its_buttons_with_localised_default_captions()
    {
        Assert.False(_popup.isShown);

        _popup.Show("Message", UIPopup.TypeInformation.OK);
        Assert.True(_popup.isShown);
        Assert.True(Shown(_popup.button1));
        Assert.False(Shown(_popup.button2));
        Assert.False(Shown(_popup.inputField));
        Assert.Equal("OK", _popup.button1Text!.text);

        _popup.Show("Message", UIPopup.TypeInformation.CANCEL);
        // In the CANCEL form the cancel caption sits on the first button and the second stays
        // hidden.
        Assert.Equal("ANNULER", _popup.button1Text.text);
        Assert.False(Shown(_popup.button2));

        LocalizationManager.Instance!.ChangeCurrentLanguage(SystemLanguage.English);
        // The popup is shown again after the language change, and its default captions are then in
        // the new language.
        _popup.Show("Message", UIPopup.TypeInformation.CHOICE);
        Assert.Equal(("OK", "CANCEL"), (_popup.button1Text.text, _popup.button2Text!.text));

        _popup.Show("Patientez", UIPopup.TypeInformation.WAIT);
        Assert.False(Shown(_popup.button1));
        Assert.False(Shown(_popup.button2));

        // A caption given by the caller replaces the localized default.
        _popup.Show("Message", UIPopup.TypeInformation.OK, "Continuer");
        Assert.Equal("Continuer", _popup.button1Text.text);
    }

    [Fact]
    public void Choice_buttons_answer_Yes_then_No_and_leave_the_popup_open()
    {
        var answers = new List<UIPopup.Choix>();
        _popup.Show("Voulez-vous supprimer cette annotation ?", UIPopup.TypeInformation.CHOICE, answers.Add);
        Click(_popup.button1!);
        Click(_popup.button2!);
        // The first button means Yes and the second No. Both clicks get through because a popup
        // with a callback stays open; closing it is the caller's job.
        Assert.Equal(new[] { UIPopup.Choix.Yes, UIPopup.Choix.No }, answers);
        Assert.True(_popup.isShown);

        // the choice form without a callback closes on either button
        _popup.Show("Info", UIPopup.TypeInformation.CHOICE, (Action<UIPopup.Choix>?)null);
        // The cast on null picks the overload that takes a choice callback, which a bare null
        // would not identify clearly.
        Click(_popup.button2!);
        Assert.False(_popup.isShown);
    }

    [Fact]
    public void Text_input_gives_the_typed_text_on_the_first_button_and_none_on_the_second()
    {
        var answers = new List<string?>();
        _popup.ShowTextInput("Nom du rapport à générer", answers.Add, textInputValue: "Rapport");
        Assert.True(Shown(_popup.inputField));
        Assert.Equal("Rapport", _popup.inputField!.text);
        _popup.inputField.text = "Rapport été";
        _popup.OnClickButton(UIPopup.Choix.Yes);
        _popup.OnClickButton(UIPopup.Choix.No);
        // The first button hands over the text as it stands in the field, not the initial
        // "Rapport"; the second gives null, which callers must tell apart from an empty text.
        Assert.Equal(new[] { "Rapport été", null }, answers);

        // a later choice callback wins over the text callback kept by the loading form
        var choices = new List<UIPopup.Choix>();
        _popup.LoadingCircular("Chargement", true, UIPopup.TypeInformation.CANCEL, choices.Add, 0f);
        // The text callback from the earlier form is still stored at this point, so the next click
        // shows which of the two has priority.
        Assert.NotNull(_popup.InputCallback);
        _popup.OnClickButton(UIPopup.Choix.Yes);
        Assert.Equal(new[] { UIPopup.Choix.Yes }, choices);
        // The count stays at the two earlier answers, so the text callback was not called as well.
        Assert.Equal(2, answers.Count);
    }

    [Fact]
    public void Return_in_a_name_popup_answers_as_its_first_button()
    {
        var answers = new List<string?>();
        _popup.ShowTextInput("Nom du lot", answers.Add);
        // The field receives the focus during this frame; keys fed before that would not reach it.
        _world.Frame(1.0 / 60);
        Assert.True(_popup.inputField!.isFocused);
        _world.Input.Feed(new InputFrame { typed = "Lot T" });
        _world.Frame(1.0 / 60);
        // Typing and Enter go into separate frames, so the text is in the field by the time the
        // answer is sent.
        _world.Input.Feed(new InputFrame { keysPressed = [KeyCode.Enter] });
        _world.Frame(1.0 / 60);
        Assert.Equal(["Lot T"], answers);

        // a text of several lines takes Return as a new line
        _popup.ShowTextInput("Commentaire", answers.Add, lineType: InputField.LineType.MultiLineNewline);
        _world.Frame(1.0 / 60);
        _world.Input.Feed(new InputFrame { keysPressed = [KeyCode.Enter] });
        _world.Frame(1.0 / 60);
        // Still one answer from the first popup, so Enter was not taken as a confirmation here.
        Assert.Single(answers);
    }

    [Fact]
    public void Addresses_become_links_without_trailing_punctuation_and_are_logged()
    {
        _popup.Show("Voir https://mervane.example/aide. Merci", UIPopup.TypeInformation.OK);
        // The full stop after "aide" stays outside the link tag, otherwise it would become part of
        // the opened address.
        Assert.Equal("Voir <color=\"blue\"><u><link=\"https://mervane.example/aide\">https://mervane.example/aide</link></u></color>. Merci", _popup.message!.text);
        // The count is logged first and then the address. Only the last two entries are read,
        // since earlier steps may have logged as well.
        Assert.Equal(new[] { "Found 1 links", "https://mervane.example/aide" }, _log.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).TakeLast(2));

        _log.Clear();
        _popup.Show("Aucun lien ici", UIPopup.TypeInformation.OK);
        Assert.DoesNotContain(_log, e => e.Message.StartsWith("Found", StringComparison.Ordinal));
    }

    [Fact]
    public void Clicking_a_link_asks_first_and_both_answers_bring_the_popup_back()
    {
        var answers = new List<string?>();
        _popup.ShowTextInput("Nom", answers.Add, textInputValue: "initial");
        _popup.Show("Aide sur www.mervane.example", UIPopup.TypeInformation.OK);
        _world.Frame(1.0 / 60);
        Canvas.ForceUpdateCanvases();

        Text label = _popup.message!;
        // Single also demands that the link fits on one line: a wrapped link would have several
        // boxes.
        Rect box = label.linkInfo.Single().boxes.Single();
        // Link boxes are in the label's local space, while the pointer is fed in screen
        // coordinates, hence the conversion.
        Vector3 at = label.transform.TransformPoint(new Vector3(box.center, 0));
        foreach (bool down in new[] { false, true, false })
        {
            _world.Input.Feed(new InputFrame { mousePosition = new Vector2(at.X, at.Y), mouseButtons = new[] { down, false, false } });
            _world.Frame(1.0 / 60);
        }

        Assert.Equal(UIPopup.TypeInformation.CHOICE, _popup.currentTypeInformation);
        Assert.Equal("<size=130%>Ouvrir le lien ?</size>\n\nwww.mervane.example", _popup.currentMessage);
        Assert.Equal(("Ouvrir", "Annuler"), (_popup.button1Text!.text, _popup.button2Text!.text));
        // Called directly, as the click on the link has already been tested through real input
        // above.
        _popup.OnClickButton(UIPopup.Choix.Yes);

        Assert.Equal(new Uri("http://www.mervane.example"), Assert.Single(_opened));
        // The question replaced the popup's content, so after the answer the earlier type and
        // message have to be restored.
        Assert.Equal(UIPopup.TypeInformation.OK, _popup.currentTypeInformation);
        Assert.Equal("Aide sur www.mervane.example", _popup.currentMessage);
    }

    [Fact]
    public void Only_web_addresses_reach_the_browser()
    {
        _popup.Show("x", UIPopup.TypeInformation.OK);
        _popup.ConfirmOpenLink("ftp://mervane.example/x");
        _popup.OnClickButton(UIPopup.Choix.Yes);
        _popup.ConfirmOpenLink("file:///etc/passwd");
        _popup.OnClickButton(UIPopup.Choix.Yes);
        _popup.ConfirmOpenLink("https://mervane.example/a b");
        _popup.OnClickButton(UIPopup.Choix.Yes);
        // Whatever reaches the browser must be http or https, whether or not the address with a
        // space is accepted.
        Assert.All(_opened, u => Assert.True(u.Scheme is "http" or "https", u.ToString()));
        Assert.DoesNotContain(_opened, u => u.Scheme == "file" || u.Scheme == "ftp");
        // After three questions in a row the first message is back, so a refused address restores
        // the popup too.
        Assert.Equal("x", _popup.currentMessage);
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so 12.5 and 37.5 are true halves: the first goes down
    /// to the even 12, the second up to the even 38.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(1f, "100%")]
    [InlineData(0f, "0%")]
    public void Percent_texts_round_halves_to_even(float progress, string expected)
    {
        _popup.LoadingLinear("Téléchargement des filtres", false);
        _popup.SetProgress(progress, false);
        Assert.Equal(expected, _popup.linearProgressText!.text);
        // Progress is written to both texts, although only the linear one is visible, so checking
        // visibility separately matters.
        Assert.Equal(expected, _popup.circularProgressText!.text);
        Assert.True(Shown(_popup.linearProgressText));
        Assert.False(Shown(_popup.circularProgressText));
        Assert.Equal(progress, _popup.linearProgress!.progress);
    }

    [Fact]
    public void Circular_wait_indicator_spins_in_unscaled_time_and_the_next_popup_hides_it()
    {
        // Stops scaled time, so an indicator that used it would stand still and the checks below
        // would fail.
        _world.TimeState.timeScale = 0;
        _popup.LoadingCircular("Téléchargement des données...", 0f, true);
        CircularProgressIndicator circular = _popup.circularProgress!;
        Assert.True(Shown(circular));
        Assert.False(Shown(_popup.circularProgressText));
        _world.Frame(1.0 / 60);
        float fillBefore = circular.circle!.fillAmount;
        float turnBefore = circular.circleRect!.localEulerAngles.Z;
        // 12 frames are 0.2 s, well within the first phase, so the arc is still growing.
        _world.Frames(12, 1.0 / 60);
        Assert.Equal(1, circular.animationState);
        Assert.True(circular.circle.fillAmount > fillBefore);
        Assert.NotEqual(turnBefore, circular.circleRect.localEulerAngles.Z);

        // after 0.65 s the arc shrinks the other way round, starting from exactly 0.75
        _world.Frames(40, 1.0 / 60);
        Assert.Equal(2, circular.animationState);
        Assert.False(circular.circle.fillClockwise);

        _popup.Show("Fini", UIPopup.TypeInformation.OK);
        Assert.False(_popup.progressRect!.activeSelf);
        // Hiding the area is not enough: the animation must stop too, or it would still be marked
        // as running when next shown.
        Assert.False(circular.isAnimatingIndeterminate);
    }

    [Fact]
    public void Linear_bar_shows_a_value_at_once_and_loops_while_indeterminate()
    {
        LinearProgressIndicator linear = _popup.linearProgress!;
        linear.m_Indeterminate = false;
        _popup.LoadingLinear("Envoi", false);
        Canvas.ForceUpdateCanvases();
        float length = linear.rectTransform.rect.width;
        // Guards the comparisons below: with no layout the length would be 0 and half of it would
        // match trivially.
        Assert.True(length > 400);
        _popup.SetProgress(0.5f, false);
        // The bar takes its width at once, without frames in between: half the progress is half
        // the track.
        Assert.Equal(0.5f * length, linear.bar!.sizeDelta.X, 2);

        linear.m_Indeterminate = true;
        _world.Frame(1.0 / 60);
        Assert.Equal(2, linear.animationState);
        _world.Frames(20, 1.0 / 60);
        // After 21 frames, about 0.35 s, the bar has travelled past the middle of the track.
        Assert.True(linear.bar.anchoredPosition.X > 0.5f * length);
        _world.Frames(20, 1.0 / 60);
        // At 41 frames, about 0.68 s, the loop is in its other phase, where the bar is at most
        // half the track wide.
        Assert.Equal(1, linear.animationState);
        Assert.InRange(linear.bar.sizeDelta.X, 0f, 0.5f * length);
    }
}
