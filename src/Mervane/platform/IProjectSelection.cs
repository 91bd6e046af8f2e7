using Mervane.Store;

namespace Mervane.Platform;

/// <summary>
/// The construction sites as the platform's side needs them: the one selected, how its models are fetched, and
/// the list panel. The project manager is it; the composition root hands it to <see cref="ServerManager.projects"/>.
/// </summary>
public interface IProjectSelection : ISelectedConstructionSite
{
    /// <summary>The program runs without the platform: no sign-in, the list of the device only.</summary>
    bool unplugged { get; }

    /// <summary>The key of the line over each filter's download.</summary>
    string _downloadingFiltersMessage { get; }

    /// <summary>The form the model files are asked in.</summary>
    Filter.FileType fileType { get; }

    /// <summary>Shows the stored construction sites and asks the platform for them.</summary>
    void GetProjects();

    void ShowProjectsPanel(bool show);

    /// <summary>Unloads the open view.</summary>
    Task UnLoad();
}
