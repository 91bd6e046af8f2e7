using Mervane.Engine;
using Mervane.Frame;
using Mervane.Store;

namespace Mervane.Projects;

public partial class ProjectManager
{
    /// <summary>What the user is told of the nodes of a model file left out for coordinates that are not numbers.</summary>
    public const string InvalidNodesMessage = "{nbNodes} objet(s) aux coordonnées invalides non affiché(s)";


    /// <summary>The progress receiver of the import under way (one import at a time).</summary>
    public static Action<float>? onProgress => Volatile.Read(ref W._onProgress);

    /// <summary>The importer's progress callback (importer's thread): forwards to the receiver of the import under way.</summary>
    public static void OnProgress(float progress) => Volatile.Read(ref W._onProgress)?.Invoke(progress);

    /// <summary>
    /// Imports the filter's local model file (GLB, else glTF, else OBJ) under this manager's object:
    /// read and converted on a worker, its objects made on the main thread. Fails with
    /// <see cref="ModelImportException"/> when there is no file or it cannot be read.
    /// </summary>
    public async Task<SceneObject?> LoadOBJFile(Filter filter, Action<float>? progress)
    {
        ArgumentNullException.ThrowIfNull(filter);
        Volatile.Write(ref W._onProgress, progress);
        try
        {
            Filter.FileType kind = filter.fileType;
            string? path = kind == Filter.FileType.UNDEFINED ? null : filter.FilePath(kind);
            if (path is null)
            {
                throw new ModelImportException("No local model file for filter " + filter.id, ModelImportException.MissingMessage);
            }

            Task<ImportedModel> import;
            if (_earlyImport is { } early && early.Path == path)
            {
                import = early.Import;
                _earlyImport = null;
            }
            else
            {
                DropEarlyImport(); // read for another file than this one: its outcome is nobody's
                import = Task.Run(() => ModelImporter.Read(path, OnProgress));
            }

            ImportedModel model = await import.ConfigureAwait(true);
            foreach (string warning in model.warnings)
            {
                Log.Error(warning);
                lastLoadProblems.Add((filter.name ?? filter.id ?? string.Empty) + " : " + warning);
            }

            if (model.skippedNodes.Count > 0)
            {
                Log.Warning(model.skippedNodes.Count + " nodes of filter " + filter.name + " left out, their placement or vertices are not finite numbers: "
                    + string.Join(", ", model.skippedNodes.Take(10)) + (model.skippedNodes.Count > 10 ? ", ..." : string.Empty));
                lastLoadProblems.Add((filter.name ?? filter.id ?? string.Empty) + " : "
                    + Localized(InvalidNodesMessage).Replace("{nbNodes}", model.skippedNodes.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
            }

            return sceneObject.IsAlive() ? ModelImporter.Build(model, transform) : null;
        }
        finally
        {
            Volatile.Write(ref W._onProgress, null);
        }
    }

    /// <summary>The import of the view's first model file, started while the view's records are read.</summary>
    private (string Path, Task<ImportedModel> Import)? _earlyImport;

    /// <summary>
    /// Starts reading the first model file the view shows on a worker, so that it is read while the
    /// records are; <see cref="LoadOBJFile"/> takes it up for that file.
    /// </summary>
    private void StartEarlyImport(View view)
    {
        DropEarlyImport();
        foreach (Filter filter in view.filters)
        {
            if (!filter.show)
            {
                continue;
            }

            Filter? first = string.IsNullOrEmpty(filter.fileName) ? filter.subFilters.FirstOrDefault(s => s.show && !string.IsNullOrEmpty(s.fileName)) : filter;
            if (first is null)
            {
                continue;
            }

            Filter.FileType kind = first.fileType;
            string? path = kind == Filter.FileType.UNDEFINED ? null : first.FilePath(kind);
            if (path is not null)
            {
                _earlyImport = (path, Task.Run(() => ModelImporter.Read(path, OnProgress)));
            }

            return;
        }
    }

    /// <summary>Forgets an early import no filter took up; its failure, if any, is already the file's to report at its next opening.</summary>
    private void DropEarlyImport()
    {
        if (_earlyImport is { } early)
        {
            _earlyImport = null;
            early.Import.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public Action<float>? _onProgress;
    }
}
