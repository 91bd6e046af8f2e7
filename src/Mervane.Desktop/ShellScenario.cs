using Mervane.Engine;
using Mervane.Frame;
using Mervane.Scene;

namespace Mervane.Desktop;

/// <summary>Puts the interface in a given state once the application has started (for demonstrations and window tests).</summary>
internal sealed class ShellScenario : Behaviour
{
    private static readonly Dictionary<string, Action<ShellObjects>> Scenarios = new(StringComparer.Ordinal)
    {
        ["notification"] = static shell => shell.notifications.ShowMessage(new Notification(
            Notification.NotificationType.Header, "Synchronisation terminée : 3 chantiers à jour", secondsToShow: 0)),
        ["date-picker"] = static shell => shell.reportDate.OpenCalendar(),
        ["tutorial"] = static shell => shell.tutorials.StartTutorialDependingOnState(),
        ["option"] = static shell => shell.options.options[1].ToggleOpen(),
    };

    private string _name = string.Empty;
    private ShellObjects? _shell;
    private int _framesLeft = 45;

    public static string Names => string.Join(", ", Scenarios.Keys);

    public static bool IsKnown(string name) => Scenarios.ContainsKey(name);

    public void Setup(string name, ShellObjects shell)
    {
        _name = name;
        _shell = shell;
    }

    protected override void Update()
    {
        // after the start-up state type, which comes half a second after creation
        if (_shell is null || --_framesLeft > 0)
        {
            return;
        }

        Log.Info("Scenario " + _name);
        Scenarios[_name](_shell);
        enabled = false;
    }
}
