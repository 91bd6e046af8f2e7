/*
 * Runs the modal popup and reports clicks on links inside its message. The various Show and
 * Loading forms set the callbacks and then call the main Show, which records its arguments, marks
 * up links, chooses buttons and captions, hides any progress and displays the content. Progress is
 * therefore switched on after Show, through DisplayProgress. Button presses go through
 * OnClickButton to the callback in force, and a popup with a callback stays open until that
 * callback hides or replaces it. ConfirmOpenLink relies on the recorded arguments to put the
 * earlier popup back after its question.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Mervane.Devices;
using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Frame;

/// <summary>Raises the id of the rich-text link under a click on its label.</summary>
public sealed class OpenHyperlinks : Behaviour, IPointerClickHandler
{
    public SceneEvent<string> OnLinkClicked { get; } = new();

    /// <summary>The label whose links are followed (the one on this object by default).</summary>
    public Text? label { get; set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        Text? t = label ?? GetComponent<Text>();
        // UIPopup.Show turns links off by disabling this component, so a disabled one must ignore
        // the click.
        if (t is null || !isActiveAndEnabled)
        {
            return;
        }

        InputState input = World.Current.Input;
        // On a touch device the first finger gives the position; with no touch in progress the
        // mouse does.
        Vector2 at = input.touchCount > 0 ? input.GetTouch(0).position : input.mousePosition;
        // The link id that comes back is the address itself, because UIPopup.Show writes the
        // matched text as the id.
        string? link = t.FindLinkAt(at);
        if (link is not null)
        {
            OnLinkClicked.Invoke(link);
        }
    }
}

/// <summary>
/// The application's one modal popup: messages (OK), a single cancel button (CANCEL), two-way
/// choices (CHOICE), a name to type (TEXT_INPUT) and waits without buttons (WAIT), each with an
/// optional circular or linear progress indicator. Web addresses in a message become links
/// that ask before the browser opens them. Each call replaces what is shown.
/// </summary>
public sealed partial class UIPopup : Behaviour
{
    public enum TypeInformation
    {
        OK = 0,
        WAIT = 1,
        CANCEL = 2,
        CHOICE = 3,
        TEXT_INPUT = 4,
    }

    public enum Choix
    {
        Yes = 0,
        No = 1,
    }

    public enum ProgressType
    {
        Circular = 0,
        Linear = 1,
    }


    // ---- scene content ----
    public SceneObject? content { get; set; }

    public Text? message { get; set; }

    public InputField? inputField { get; set; }

    public Button? button1 { get; set; }

    public Button? button2 { get; set; }

    public Text? button1Text { get; set; }

    /// <summary>The row holding both buttons, hidden with them (WAIT).</summary>
    public SceneObject? buttonRow { get; set; }

    public Text? button2Text { get; set; }

    public SceneObject? progressRect { get; set; }

    public SceneObject? circularContainer { get; set; }

    public CircularProgressIndicator? circularProgress { get; set; }

    public Text? circularProgressText { get; set; }

    public SceneObject? linearContainer { get; set; }

    public LinearProgressIndicator? linearProgress { get; set; }

    public Text? linearProgressText { get; set; }

    public OpenHyperlinks? openHyperLinks { get; set; }

    public ProgressType progressType { get; set; }

    /// <summary>
    /// Takes precedence over InputCallback when a button is pressed; null means no choice is
    /// awaited.
    /// </summary>
    public Action<Choix>? ChoiceCallback { get; set; }

    /// <summary>
    /// Receives the typed text, possibly empty, on Yes and null on No, so null stands for a
    /// cancelled entry.
    /// </summary>
    public Action<string?>? InputCallback { get; set; }

    // ---- the arguments of the last main Show ----
    public string currentMessage { get; private set; } = string.Empty;

    public TypeInformation currentTypeInformation { get; private set; }

    public string currentText1 { get; private set; } = string.Empty;

    public string currentText2 { get; private set; } = string.Empty;

    /// <summary>
    /// True tells Show to keep the callbacks already set; false makes it clear them.
    /// </summary>
    public bool currentCallbackSetted { get; private set; }

    public string currentTextInputValue { get; private set; } = string.Empty;

    public InputField.LineType currentLineType { get; private set; }

    public bool currentHandleHyperlink { get; private set; }

    /// <summary>The popup of the scene: the cached one, else the first active one (then hidden).</summary>
    public static UIPopup? Instance
    {
        get
        {
            // A popup found here is hidden once by Init. Later reads return it untouched for as
            // long as it is alive, and the result is null when the search finds none.
            if (!W._instance.IsAlive())
            {
                W._instance = World.Current.FindObjectOfType<UIPopup>();
                W._instance?.Init();
            }

            return W._instance;
        }
    }

    /// <summary>Hides the content and the progress area.</summary>
    public void Init()
    {
        content?.SetActive(false);
        progressRect?.SetActive(false);
    }

    /// <summary>The main form; every other form ends in it.</summary>
    public void Show(string message, TypeInformation typeInformation, string text1 = "", string text2 = "", bool callbackSetted = false, string textInputValue = "", InputField.LineType lineType = InputField.LineType.SingleLine, bool handleHyperlink = true)
    {
        message ??= string.Empty;
        // Kept without the link markup, so showing it again after a link question does not mark
        // the addresses twice.
        currentMessage = message;
        currentTypeInformation = typeInformation;
        currentText1 = text1 ?? string.Empty;
        currentText2 = text2 ?? string.Empty;
        currentCallbackSetted = callbackSetted;
        currentTextInputValue = textInputValue ?? string.Empty;
        currentLineType = lineType;
        currentHandleHyperlink = handleHyperlink;

        // Callbacks left from an earlier popup must not answer for this one. Forms that bring
        // their own set them first and pass true.
        if (!callbackSetted)
        {
            ChoiceCallback = null;
            InputCallback = null;
        }

        MatchCollection matches = LinkPattern().Matches(message);
        if (this.message is not null)
        {
            // The match serves as both link id and visible text. The markup is added even when
            // handleHyperlink is false; that setting just stops the clicks.
            this.message.text = LinkPattern().Replace(message, "<color=\"blue\"><u><link=\"$0\">$0</link></u></color>");
        }

        if (matches.Count > 0)
        {
            Log.Info("Found " + matches.Count.ToString(CultureInfo.InvariantCulture) + " links");
            foreach (Match m in matches)
            {
                Log.Info(m.Value);
            }
        }

        buttonRow?.SetActive(typeInformation != TypeInformation.WAIT);
        button1?.sceneObject.SetActive(typeInformation != TypeInformation.WAIT);
        // The second button is the way to refuse, so it appears only where there is something to
        // refuse or cancel.
        button2?.sceneObject.SetActive(typeInformation is TypeInformation.CHOICE or TypeInformation.TEXT_INPUT);
        if (inputField is not null)
        {
            inputField.sceneObject.SetActive(typeInformation == TypeInformation.TEXT_INPUT);
            inputField.lineType = lineType;
        }

        // Default captions by type. WAIT has no case because its buttons are hidden.
        switch (typeInformation)
        {
            case TypeInformation.OK:
                SetCaption(button1Text, Localized("OK"));
                break;
            case TypeInformation.CANCEL:
                SetCaption(button1Text, Localized("ANNULER"));
                break;
            case TypeInformation.CHOICE:
                SetCaption(button1Text, Localized("OK"));
                SetCaption(button2Text, Localized("ANNULER"));
                break;
            case TypeInformation.TEXT_INPUT:
                SetCaption(button1Text, Localized("OK"));
                SetCaption(button2Text, Localized("ANNULER"));
                inputField?.SetTextWithoutNotify(currentTextInputValue);
                break;
        }

        // Given captions replace the defaults, so these tests must follow the switch; an empty
        // text keeps the default.
        if (!string.IsNullOrEmpty(text1))
        {
            SetCaption(button1Text, text1);
        }

        if (!string.IsNullOrEmpty(text2))
        {
            SetCaption(button2Text, text2);
        }

        if (openHyperLinks is not null)
        {
            openHyperLinks.enabled = handleHyperlink;
        }

        // Clears progress left by an earlier popup. A form that wants progress has to call
        // DisplayProgress after Show, or it would be hidden here.
        HideProgress();
        Display(true);
        if (typeInformation == TypeInformation.TEXT_INPUT)
        {
            // Selected after Display(true), when the content holding the field has been activated.
            inputField?.Select();
        }
    }

    /// <summary>The choice form: the callback receives the answer; none hides the popup on either button.</summary>
    public void Show(string message, TypeInformation typeInformation, Action<Choix>? choix, string text1 = "", string text2 = "", bool handleHyperlink = true)
    {
        // Set before the main Show, which keeps them because it is passed true. The popup does not
        // close itself after an answer: the callback has to hide or replace it.
        ChoiceCallback = choix;
        InputCallback = null;
        Show(message, typeInformation, text1, text2, true, string.Empty, InputField.LineType.SingleLine, handleHyperlink);
    }

    /// <summary>The text-input form: the callback receives the typed text on the first button and none on the second.</summary>
    public void ShowTextInput(string message, Action<string?>? input, string text1 = "", string text2 = "", string textInputValue = "", InputField.LineType lineType = InputField.LineType.SingleLine)
    {
        // The choice callback must be null here, since OnClickButton would call it in place of the
        // input one.
        ChoiceCallback = null;
        InputCallback = input;
        Show(message, TypeInformation.TEXT_INPUT, text1, text2, true, textInputValue, lineType, false);
    }

    public void LoadingCircular(string message, bool indeterminate, TypeInformation typeInformation, Action<Choix>? choix, float progress)
    {
        // The value goes in first because SetProgress also ends a running indeterminate loop,
        // which DisplayProgress may start again below.
        SetProgress(progress, false);
        ChoiceCallback = choix;
        progressType = ProgressType.Circular;
        // Without a callback this passes false, so Show clears both callbacks and a button press
        // merely hides the popup.
        Show(message, typeInformation, string.Empty, string.Empty, choix is not null, string.Empty, InputField.LineType.SingleLine, true);
        DisplayProgress(true, indeterminate);
    }

    public void LoadingCircular(string message, float progress = 0f, bool indeterminate = true) =>
        LoadingCircular(message, indeterminate, TypeInformation.WAIT, null, progress);

    /// <summary>
    /// Same order of steps as the circular form, but the value starts at 0; later values come
    /// through SetProgress.
    /// </summary>
    public void LoadingLinear(string message, bool indeterminate, TypeInformation typeInformation = TypeInformation.WAIT, Action<Choix>? choix = null)
    {
        SetProgress(0f, false);
        ChoiceCallback = choix;
        progressType = ProgressType.Linear;
        Show(message, typeInformation, string.Empty, string.Empty, choix is not null, string.Empty, InputField.LineType.SingleLine, true);
        DisplayProgress(true, indeterminate);
    }

    /// <summary>Both indicators and both percent texts (progress × 100, halves to the even neighbour, then "%").</summary>
    public void SetProgress(float progress, bool animate)
    {
        // Pass a value from 0 to 1: the indicators clamp it, but this text does not. With halves
        // going to the even neighbour, 0.125 reads as 12%.
        string percent = MathEx.RoundToInt(progress * 100f).ToString(CultureInfo.InvariantCulture) + "%";
        if (circularProgressText is not null)
        {
            circularProgressText.text = percent;
        }

        if (linearProgressText is not null)
        {
            linearProgressText.text = percent;
        }

        circularProgress?.SetProgress(progress, animate);
        linearProgress?.SetProgress(progress, animate);
    }

    public void SetProgressType(ProgressType type, bool indeterminate)
    {
        progressType = type;
        ShowProgressParts(indeterminate);
    }

    public void DisplayProgress(bool display, bool indeterminate)
    {
        // The parts are set up before the area around them appears. Hiding leaves the parts as
        // they are; HideProgress resets them as well.
        if (display)
        {
            ShowProgressParts(indeterminate);
        }

        progressRect?.SetActive(display);
    }

    public void HideProgress()
    {
        HideProgressParts();
        progressRect?.SetActive(false);
    }

    /// <summary>Replaces the message as it is (no link markup).</summary>
    public void SetTitle(string text)
    {
        if (message is not null)
        {
            message.text = text ?? string.Empty;
        }
    }

    public void Display(bool display)
    {
        // Without content, or when it is already in the wanted state, there is nothing to switch.
        if (content is null || content.activeSelf == display)
        {
            return;
        }

        content.SetActive(display);
    }

    public void Show() => Display(true);

    public void Hide() => Display(false);

    /// <summary>
    /// Looks at the whole hierarchy, unlike Display: active content under an inactive parent does
    /// not count as shown.
    /// </summary>
    public bool isShown => content is not null && content.activeInHierarchy;

    /// <summary>The first button answers Yes, the second No.</summary>
    public void OnClickButton(Choix choix)
    {
        if (ChoiceCallback is not null)
        {
            // The popup is left open, so the callback can show the next message in its place
            // without the content closing in between.
            ChoiceCallback(choix);
            return;
        }

        if (InputCallback is null)
        {
            Display(false);
            return;
        }

        // An empty text means confirmed with nothing typed, or no input field; null means the
        // second button.
        InputCallback(choix == Choix.Yes ? inputField?.text ?? string.Empty : null);
    }

    /// <summary>Return in the one-line text of a text popup answers as its first button does.</summary>
    public void OnSubmit()
    {
        // Several-line entries are left out, as Return belongs to their text.
        if (isShown && currentTypeInformation == TypeInformation.TEXT_INPUT && currentLineType == InputField.LineType.SingleLine)
        {
            OnClickButton(Choix.Yes);
        }
    }

    /// <summary>Asks before opening a link; whatever the answer, the popup that held the link comes back.</summary>
    public void ConfirmOpenLink(string link)
    {
        // Copied to locals before the question is shown, because that Show overwrites these
        // properties and both callbacks.
        string keptMessage = currentMessage, keptText1 = currentText1, keptText2 = currentText2, keptInput = currentTextInputValue;
        TypeInformation keptType = currentTypeInformation;
        bool keptCallbackSetted = currentCallbackSetted, keptLinks = currentHandleHyperlink;
        InputField.LineType keptLine = currentLineType;
        Action<Choix>? keptChoice = ChoiceCallback;
        Action<string?>? keptInputCallback = InputCallback;

        Show("<size=130%>Ouvrir le lien ?</size>\n\n" + link, TypeInformation.CHOICE, answer =>
        {
            if (answer == Choix.Yes)
            {
                string address = link.StartsWith("http", StringComparison.Ordinal) ? link : "http://" + link;
                if (!Browser.Open(address))
                {
                    Log.Warning("The link could not be opened: " + address);
                }
            }

            // Put back before Show, which keeps them if the earlier popup had set callbacks and
            // clears them if it had not.
            ChoiceCallback = keptChoice;
            InputCallback = keptInputCallback;
            Show(keptMessage, keptType, keptText1, keptText2, keptCallbackSetted, keptInput, keptLine, keptLinks);
        }, "Ouvrir", "Annuler", false);
    }

    protected override void OnEnable()
    {
        // The popup enabled last becomes the current one and starts hidden. Enabling the current
        // one again leaves its content as it was.
        if (W._instance != this)
        {
            W._instance = this;
            Init();
        }
    }

    /// <summary>
    /// Without a manager the key itself is the caption, so the button then reads "ANNULER".
    /// </summary>
    private static string Localized(string key) => LocalizationManager.Instance?.GetLocalizedValue(key) ?? key;

    private static void SetCaption(Text? label, string caption)
    {
        if (label is not null)
        {
            label.text = caption;
        }
    }

    private void ShowProgressParts(bool indeterminate)
    {
        // Clearing both kinds first leaves one container active at most, whichever kind was in use
        // before.
        HideProgressParts();
        bool circular = progressType == ProgressType.Circular;
        (circular ? circularContainer : linearContainer)?.SetActive(true);
        Text? percent = circular ? circularProgressText : linearProgressText;
        // An indeterminate wait has no meaningful percentage, so the text appears for a measured
        // progress only.
        percent?.sceneObject.SetActive(!indeterminate);
        ProgressIndicator? indicator = circular ? circularProgress : linearProgress;
        indicator?.Show(indeterminate);
    }

    private void HideProgressParts()
    {
        // The loops are stopped as well as hidden, because an indicator's Show starts a loop only
        // when its animating flag is off.
        circularProgress?.StopIndeterminate();
        linearProgress?.StopIndeterminate();
        circularContainer?.SetActive(false);
        linearContainer?.SetActive(false);
        circularProgressText?.sceneObject.SetActive(false);
        linearProgressText?.sceneObject.SetActive(false);
    }

    /// <summary>
    /// The match must end on a word character, so a full stop or closing bracket after an address
    /// stays outside the link. Prefixes are matched in lower case only.
    /// </summary>
    [GeneratedRegex(@"\b(?:https?:|www\.)\S+\b")]
    private static partial Regex LinkPattern();

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public UIPopup? _instance;
    }
}
