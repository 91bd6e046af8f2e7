using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Store;

namespace Mervane.Projects;

/// <summary>The top bar's line naming the construction site and the view shown, once its model is on screen.</summary>
public sealed class UICurrentView : Behaviour
{
    public const string NoView = "Aucune vue chargée";

    private View? _shown;
    private ProjectManager? _projects;

    public Text? label { get; set; }

    protected override void OnEnable()
    {
        _projects = ProjectManager.Instance;
        if (_projects is not null)
        {
            _projects.onViewSelected += OnViewSelected;
        }

        LocalizationManager.IfPresent?.OnLanguageModified.AddListenerSafely(Rewrite);
        Rewrite();
    }

    protected override void OnDisable()
    {
        LocalizationManager.IfPresent?.OnLanguageModified.RemoveListener(Rewrite);
        if (_projects.IsAlive())
        {
            _projects.onViewSelected -= OnViewSelected;
        }

        _projects = null;
    }

    // another view selected, or the view unloaded: nothing is shown until the next view is
    protected override void Update()
    {
        if (_shown is not null && !ReferenceEquals(_projects?.selectedView, _shown))
        {
            _shown = null;
            Write(null, null);
        }
    }

    // the line in the current language: only the no-view text is the interface's own
    private void Rewrite() => Write(_shown is null ? null : _projects?.selectedProject, _shown);

    private void OnViewSelected()
    {
        _shown = _projects?.selectedView;
        Write(_projects?.selectedProject, _shown);
    }

    private void Write(Project? project, View? view)
    {
        if (label is not null)
        {
            label.text = Describe(project, view);
        }
    }

    /// <summary>"Site — View", the names taken literally; <see cref="NoView"/> when no view is shown.</summary>
    public static string Describe(Project? project, View? view)
    {
        if (view is null)
        {
            return Localize.Text(NoView);
        }

        string viewName = RichText.Escape(view.name ?? string.Empty);
        string? siteName = project?.name;
        return string.IsNullOrEmpty(siteName) ? viewName : RichText.Escape(siteName) + " — " + viewName;
    }
}
