using Mervane.Engine;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Scene;

namespace Mervane.Desktop;

/// <summary>
/// Puts the interface in given states once the application has started, one step a second
/// (for demonstrations and window tests). "sign-in" signs in with the account given by
/// MERVANE_DEMO_LOGIN and MERVANE_DEMO_PASSWORD.
/// </summary>
internal sealed class ShellScenario : Behaviour
{
    public const string LoginVariable = "MERVANE_DEMO_LOGIN";
    public const string PasswordVariable = "MERVANE_DEMO_PASSWORD";

    private static readonly Dictionary<string, Action<ShellObjects>> Scenarios = new(StringComparer.Ordinal)
    {
        ["sign-in"] = static _ => ServerManager.Instance?.LogInFromUI(
            Environment.GetEnvironmentVariable(LoginVariable) ?? string.Empty,
            Environment.GetEnvironmentVariable(PasswordVariable) ?? string.Empty),
        ["notification"] = static shell => shell.notifications.ShowMessage(new Notification(
            Notification.NotificationType.Header, "Synchronisation terminée : 3 chantiers à jour", secondsToShow: 0)),
        ["date-picker"] = static shell => shell.reportDate.OpenCalendar(),
        ["tutorial"] = static shell => shell.tutorials.StartTutorialDependingOnState(),
        ["option"] = static shell => shell.options.options[1].ToggleOpen(),
        ["language"] = static shell => shell.languages?.ToggleOverlay(true),
        ["english"] = static shell => PickLanguage(shell, SystemLanguage.English),
    };

    private readonly Queue<string> _steps = new();
    private ShellObjects? _shell;
    private int _framesLeft = 45;

    public static string Names => string.Join(", ", Scenarios.Keys) + " (several joined by commas)";

    public static bool IsKnown(string names) => names.Split(',').All(Scenarios.ContainsKey);

    /// <summary>Clicks the row of a language in the open language list.</summary>
    private static void PickLanguage(ShellObjects shell, SystemLanguage language)
    {
        Transform? rows = shell.languages?.languagesParent;
        for (int i = 0; rows is not null && i < rows.childCount; i++)
        {
            SceneObject row = rows.GetChild(i).sceneObject;
            if (!row.IsDestroyPending && row.GetComponent<UILanguageItem>()?.language == language)
            {
                row.GetComponent<Engine.Ui.Button>()?.Press();
                return;
            }
        }
    }

    public void Setup(string names, ShellObjects shell)
    {
        foreach (string step in names.Split(','))
        {
            _steps.Enqueue(step);
        }

        _shell = shell;
    }

    protected override void Update()
    {
        // the first step after the start-up state type, which comes half a second after creation
        if (_shell is null || --_framesLeft > 0)
        {
            return;
        }

        if (!_steps.TryDequeue(out string? step))
        {
            enabled = false;
            return;
        }

        Log.Info("Scenario " + step);
        Scenarios[step](_shell);
        _framesLeft = 60;
    }
}
