using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>Kinds of the modal popup.</summary>
public enum PopupType
{
    OK = 0,
    WAIT = 1,
    CANCEL = 2,
    CHOICE = 3,
    TEXT_INPUT = 4,
}

/// <summary>Answer of a popup button: the first button answers Yes, the second No.</summary>
public enum PopupChoice
{
    Yes = 0,
    No = 1,
}

/// <summary>
/// What the platform client asks of the application's modal popup. Messages and captions are passed
/// already looked up in the localisation table.
/// </summary>
public interface IPopupService
{
    /// <summary>A popup whose buttons report to <paramref name="choice"/> (none: a button only closes it).</summary>
    void Show(string message, PopupType type, Action<PopupChoice>? choice, string text1 = "", string text2 = "", bool handleHyperlink = true);

    /// <summary>A popup that keeps the callbacks already set when <paramref name="keepCallbacks"/>, else clears them.</summary>
    void ShowMessage(string message, PopupType type, bool keepCallbacks, bool handleHyperlink);

    /// <summary>A text-input popup: <paramref name="input"/> receives the text for the first button, none for the second.</summary>
    void ShowTextInput(string message, Action<string?> input, string text1, string text2, string textInputValue, bool multiLine);

    /// <summary>A WAIT popup with a circular progress.</summary>
    void LoadingCircular(string message, bool indeterminate);

    /// <summary>Replaces the choice callback without showing anything.</summary>
    void SetChoiceCallback(Action<PopupChoice>? choice);

    void Display(bool display);

    /// <summary>The message text shown now.</summary>
    string message => string.Empty;

    /// <summary>Whether the popup is on screen now (a popup that cannot tell answers false).</summary>
    bool isShown => false;

    /// <summary>Replaces the message text, keeping the popup's kind and callbacks.</summary>
    void SetMessage(string message)
    {
    }

    /// <summary>Switches the progress indicator between the circular and the linear one.</summary>
    void SetProgressType(bool linear, bool indeterminate)
    {
    }

    /// <summary>Moves the progress indicator (0 to 1).</summary>
    void SetProgress(float progress, bool animated)
    {
    }
}

/// <summary>The popup the platform client shows its messages in; none until the interface sets one.</summary>
public static class Popups
{
    public static IPopupService? Service
    {
        get => Volatile.Read(ref W._service);
        set => Volatile.Write(ref W._service, value);
    }

    internal static void Show(string message, PopupType type, Action<PopupChoice>? choice = null) =>
        Service?.Show(message, type, choice);

    internal static void Hide() => Service?.Display(false);

    /// <summary>Whether a popup is on screen now.</summary>
    internal static bool IsShown => Service?.isShown ?? false;

    internal static void Wait(string message) => Service?.LoadingCircular(message, true);

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public IPopupService? _service;
    }
}

/// <summary>Looks user texts up in the localisation table; the keys are the French texts themselves.</summary>
public static class PlatformTexts
{
    /// <summary>The table's lookup; without one the key is shown as it stands.</summary>
    public static Func<string, string>? Lookup
    {
        get => Volatile.Read(ref W._lookup);
        set => Volatile.Write(ref W._lookup, value);
    }

    public static string Localized(string key) => Lookup?.Invoke(key) ?? key;

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public Func<string, string>? _lookup;
    }
}
