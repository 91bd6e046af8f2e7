/*
 * Forwards popup requests to the current UIPopup instance, casting between the platform's enums
 * and the popup's own. It keeps no state: each call looks the instance up again, so a replaced
 * popup is picked up. While there is none, commands do nothing, no callback runs, and reads give
 * an empty text or false.
 */
using Mervane.Engine.Ui;
using Mervane.Frame;

namespace Mervane.Platform;

/// <summary>The platform client's popups shown in the application's modal popup.</summary>
public sealed class UIPopupService : IPopupService
{
    private static UIPopup? Popup => UIPopup.Instance;

    public void Show(string message, PopupType type, Action<PopupChoice>? choice, string text1 = "", string text2 = "", bool handleHyperlink = true)
    {
        UIPopup? popup = Popup;
        if (popup is null)
        {
            return;
        }

        if (choice is null)
        {
            // The false stands where ShowMessage passes keepCallbacks, so callbacks are not kept
            // here.
            popup.Show(message, (UIPopup.TypeInformation)type, text1, text2, false, string.Empty, InputField.LineType.SingleLine, handleHyperlink);
            return;
        }

        // The casts go by number, not by name: a choice of value 1 arrives as the PopupChoice of
        // value 1, so both enum pairs must stay aligned.
        popup.Show(message, (UIPopup.TypeInformation)type, c => choice((PopupChoice)c), text1, text2, handleHyperlink);
    }

    public void ShowMessage(string message, PopupType type, bool keepCallbacks, bool handleHyperlink) =>
        Popup?.Show(message, (UIPopup.TypeInformation)type, string.Empty, string.Empty, keepCallbacks, string.Empty, InputField.LineType.SingleLine, handleHyperlink);

    public void ShowTextInput(string message, Action<string?> input, string text1, string text2, string textInputValue, bool multiLine) =>
        Popup?.ShowTextInput(message, input, text1, text2, textInputValue, multiLine ? InputField.LineType.MultiLineNewline : InputField.LineType.SingleLine);

    public void LoadingCircular(string message, bool indeterminate) => Popup?.LoadingCircular(message, 0f, indeterminate);

    public void SetChoiceCallback(Action<PopupChoice>? choice)
    {
        UIPopup? popup = Popup;
        if (popup is not null)
        {
            // Null stays null, since a wrapper around it would look like a set callback and throw
            // when invoked.
            popup.ChoiceCallback = choice is null ? null : c => choice((PopupChoice)c);
        }
    }

    public void Display(bool display) => Popup?.Display(display);

    public string message => Popup?.message?.text ?? string.Empty;

    public bool isShown => Popup?.isShown ?? false;

    public void SetMessage(string message)
    {
        // The label can be missing even when the popup exists; the text is then dropped.
        if (Popup?.message is { } label)
        {
            label.text = message;
        }
    }

    public void SetProgressType(bool linear, bool indeterminate) =>
        Popup?.SetProgressType(linear ? UIPopup.ProgressType.Linear : UIPopup.ProgressType.Circular, indeterminate);

    public void SetProgress(float progress, bool animated) => Popup?.SetProgress(progress, animated);
}
