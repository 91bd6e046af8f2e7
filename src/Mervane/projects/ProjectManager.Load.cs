/*
 * Loads a view into the scene and ties the imported geometry to the project's records.
 * ShowViewRoutine starts RunViewLoad, which turns failures into a message and drops the selection;
 * LoadView empties the scene, reads the records on a worker, then calls LoadFilter once for each
 * shown filter that has a file. LoadFilter wraps the imported tree, swaps in shared colour
 * materials and hangs the nodes under site, building and storey handlers. Problems met on the way
 * gather in lastLoadProblems and are reported together at the end. LoadView must set up
 * allFilterHandler and the view object before LoadFilter runs, because LoadFilter appends to the
 * one and builds under the other.
 */
using System.Globalization;
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Store;
using Mervane.Viewer;
using Color = Mervane.Engine.Color;

namespace Mervane.Projects;

public partial class ProjectManager
{
    /// <summary>
    /// Name of the object that holds the imported tree while elements are matched; it outlives
    /// LoadFilter only when active renderers are left in it.
    /// </summary>
    public const string ElementsContainerName = "Elements_container";
    public const string LoadingFilterMessage = "Chargement du filtre";
    public const string PreparingModelMessage = "Préparation de la maquette 3D";
    /// <summary>
    /// Shown when the load throws; a failed read of the records has its own message, and a single
    /// unreadable model file stops neither the load nor the other files.
    /// </summary>
    public const string ViewLoadFailedMessage = "Une erreur s'est produite pendant le chargement du projet. Merci de recommencer. En cas d'erreur récurrente, merci de contacter le support technique.";
    public const string RecordsReadFailedMessage = "Les données du projet n'ont pas pu être lues sur cet appareil. Merci de recommencer. En cas d'erreur récurrente, merci de contacter le support technique.";
    public const string FiltersNotLoadedMessage = "Certains filtres n'ont pas pu être affichés :";

    /// <summary>Ends when a view load has finished (shown or failed); for whoever waits on the pipeline.</summary>
    public Task? viewLoad { get; private set; }

    /// <summary>Loads the selected view's model and returns at once; the load runs over the following frames.</summary>
    public virtual void ShowViewRoutine(View view) => viewLoad = RunViewLoad(view);

    /// <summary>
    /// The exception ends here, so whoever awaits viewLoad sees a task that completes after a
    /// failed load too and has to look at selectedView to learn the outcome.
    /// </summary>
    private async Task RunViewLoad(View view)
    {
        // Stays false both when LoadView throws and when it returns false, so one cleanup in the
        // finally block serves both cases.
        bool loaded = false;
        try
        {
            loaded = await LoadView(view);
        }
#pragma warning disable CA1031 // a failing load must leave the application usable
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error("View load failed: " + e.Message + "\n" + e.StackTrace);
            UIPopup.Instance?.Show(Localized(ViewLoadFailedMessage), UIPopup.TypeInformation.OK);
        }
        finally
        {
            if (!loaded)
            {
                // DismissPanels and ShowViewsPanel take a non-null selectedView to mean that a
                // view is shown, so a failed load must not leave one set.
                selectedView = null;
                // Only a waiting popup is closed. An error message shown with an OK button has
                // another type and must stay until the user has read it.
                if (UIPopup.Instance is { currentTypeInformation: UIPopup.TypeInformation.WAIT } popup)
                {
                    popup.Display(false);
                }
            }
        }
    }

    /// <summary>The view load itself; false when it stopped before the model was shown.</summary>
    private async Task<bool> LoadView(View view)
    {
        World world = World.Current;
        shouldCombine = true;
        // Emptied at the start, so the final report names only the files of this load.
        lastLoadProblems.Clear();
        await ReleaseUnusedAssets();
        UpdateViewsLines();
        await world.NextFrame();
        Clear();
        // Iterates over a copy, so a reset may add or remove entries in viewLoadResets without
        // breaking the loop.
        foreach (Action reset in viewLoadResets.ToArray())
        {
            reset();
        }

        await world.NextFrame();
        var filterObjects = new List<SceneObject>();

        Model? model = Model.Instance;
        if (model is null)
        {
            Log.Error("No model found !");
            return false;
        }

        if (model.filters is not null)
        {
            // Counts down so that the indexes still to visit stay valid even if a destroyed child
            // leaves the list at once.
            for (int i = model.filters.transform.childCount - 1; i >= 0; i--)
            {
                EngineObject.Destroy(model.filters.transform.GetChild(i).sceneObject);
            }
        }

        await world.NextFrame();
        model.Reset();

        // Fixed once after the awaited frames: the early import, the records and the filter loop
        // all work on this same view even if selectedView changes later.
        View current = selectedView ?? view;
        // Started before the records are read so that file and database work overlap; LoadOBJFile
        // takes the result up when it is asked for the same path.
        StartEarlyImport(current);
        // Runs off the main thread, so the delegate touches records only and no scene objects; the
        // filters' sites and elements must be there before LoadFilter walks them.
        MultithreadUtils.TaskState read = await MultithreadUtils.RunAsync(() =>
        {
            DatabaseDatas? datas = null;
            DatabaseHandler.Instance.RunInTransaction(() => datas = new DatabaseDatas(current.id));
            current.fetchSubDatas(true, false, datas);
        });
        if (read != MultithreadUtils.TaskState.Success)
        {
            // No filter will take the early import up now, so it is released here and a later
            // failure of it is still observed.
            DropEarlyImport();
            UIPopup.Instance?.Show(Localized(RecordsReadFailedMessage), UIPopup.TypeInformation.OK);
            return false;
        }

        var viewObject = new SceneObject(view.name ?? string.Empty, model.filters?.transform);
        viewObject.transform.localScale = Vector3.One;
        viewObject.transform.localPosition = Vector3.Zero;
        viewObject.transform.localEulerAngles = Vector3.Zero;
        model.modelObject = viewObject;

        int nbIfcFilters = current.NumberOfIfcFilters();
        int currentNbIfcFilters = 0;
        UIPopup.Instance?.LoadingCircular(Localized(_loadingMessage), 0f, true);
        ColorMode.Instance?.SetState(false);
        // A fresh list for each load: LoadFilter appends one handler for each file it has loaded
        // successfully.
        allFilterHandler = new List<FilterHandler>();

        foreach (Filter filter in current.filters)
        {
            if (!filter.show)
            {
                continue;
            }

            var toActivate = new List<SceneObject>();
            SceneObject? filterObject;
            // A filter without a file of its own is a group: it gets an empty object here and its
            // shown sub-filters are loaded beneath it. A filter with a file is loaded straight
            // under the view object.
            if (string.IsNullOrEmpty(filter.fileName))
            {
                filterObject = new SceneObject(filter.id ?? string.Empty);
                SetParentAndClearTransform(filterObject, viewObject);
                foreach (Filter sub in filter.subFilters)
                {
                    if (!sub.show || string.IsNullOrEmpty(sub.fileName))
                    {
                        continue;
                    }

                    // Counted before the load, so a file that fails still uses up its number:
                    // after a failed first file of five, the next title reads 2/5.
                    currentNbIfcFilters++;
                    UIPopup.Instance?.SetTitle(ProgressTitle(currentNbIfcFilters, nbIfcFilters, sub.name));
                    await LoadFilter(sub, filterObject);
                    // LoadFilter returns no object, so its result is looked up by the id it was
                    // named with. Finding none means the load failed, and the reason is already in
                    // lastLoadProblems.
                    SceneObject? subObject = DirectChild(filterObject, sub.id);
                    if (subObject is null)
                    {
                        Log.Error("Can't find newly created filter under filter " + filterObject.name + " with id " + sub.id + " (name : " + sub.name + ")");
                        continue;
                    }

                    toActivate.Add(subObject);
                }
            }
            else
            {
                currentNbIfcFilters++;
                UIPopup.Instance?.SetTitle(ProgressTitle(currentNbIfcFilters, nbIfcFilters, filter.name));
                await LoadFilter(filter, viewObject);
                filterObject = DirectChild(viewObject, filter.id);
                if (filterObject is null)
                {
                    Log.Error("Can't find newly created filter under filter " + viewObject.name + " with name " + filter.id);
                    continue;
                }

                toActivate.Add(filterObject);
            }

            filterObjects.AddRange(toActivate);
            // A group has no file type of its own and takes the offset for UNDEFINED. The rotation
            // has to follow LoadFilter, which clears the local pose of the object it attaches.
            Filter.FileType kind = string.IsNullOrEmpty(filter.fileName) ? Filter.FileType.UNDEFINED : filter.fileType;
            filterObject.transform.localRotation = MathEx.Euler(RotationOffsetFor(kind));
        }

        DropEarlyImport(); // none is left unless no filter took it up
        // Measured once every filter is loaded and rotated, since both change the extent. For a
        // view object at the origin and a centre of (10, 2, -4), the position becomes (-10, -2,
        // 4), which brings the centre to the origin.
        Bounds bounds = BoundsUtils.GetGlobalBounds(viewObject);
        viewObject.transform.position = -bounds.center;

        await world.NextFrame();
        model.InitModel();
        Mervane.Viewer.ViewerBehaviour.Instance?.Init(); // the viewer's camera frames the new building
        await world.NextFrame();
        ShowViewsPanel(false);
        await ReleaseUnusedAssets();
        EndViewCreation(filterObjects);
        EventManager.TriggerEvent(EventManager.VIEW_CREATED);
        // Lets frames go by until at least 0.1 has passed on RealTime, with the popup still up,
        // before the view is declared selected.
        double until = world.RealTime + 0.1;
        while (world.RealTime < until)
        {
            await world.NextFrame();
        }

        // Must come before ReportLoadProblems, which uses the same popup: hiding it afterwards
        // would take the list of problems away.
        UIPopup.Instance?.Display(false);
        ReportLoadProblems();
        EndViewSelection();
        EventManager.TriggerEvent(EventManager.VIEW_SELECTED);
        RaiseViewSelected();
        return true;
    }

    /// <summary>"Chargement des filtres 2/5" and the filter's name on the next line.</summary>
    internal static string ProgressTitle(int index, int count, string? filterName) =>
        Localized(_loadingFilesInSceneMessage) + " " + index.ToString(CultureInfo.InvariantCulture) + "/" + count.ToString(CultureInfo.InvariantCulture)
        + "\n" + RichText.Escape(filterName);

    /// <summary>Tells the user which model files could not be shown once the rest of the view is there.</summary>
    private void ReportLoadProblems()
    {
        if (lastLoadProblems.Count == 0)
        {
            return;
        }

        // Problem texts hold filter names and importer warnings, so they are escaped to appear as
        // plain text and not be read as rich-text tags.
        string lines = string.Join("\n", lastLoadProblems.Select(p => "- " + RichText.Escape(p)));
        UIPopup.Instance?.Show(Localized(FiltersNotLoadedMessage) + "\n" + lines, UIPopup.TypeInformation.OK, handleHyperlink: false);
    }

    /// <summary>
    /// Loads one filter's model file under <paramref name="parent"/> and binds its nodes to the
    /// filter's records: a failed import is logged and leaves nothing behind.
    /// </summary>
    public virtual async Task LoadFilter(Filter filter, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(filter);
        ArgumentNullException.ThrowIfNull(parent);
        World world = World.Current;
        UIPopup? popup = UIPopup.Instance;
        // Read once and reused for both phases, so the "preparing" line replaces the "loading"
        // line instead of being added below it.
        string title = popup?.message?.text ?? string.Empty;
        popup?.LoadingLinear(title + "\n\n<i>" + Localized(LoadingFilterMessage) + "</i>", true);
        var gate = new ProgressGate(p => UIPopup.Instance?.SetProgress(p, true));

        SceneObject? root;
        try
        {
            root = await LoadOBJFile(filter, gate.Report);
        }
        catch (ModelImportException e)
        {
            Log.Error("Error loading filter " + filter.name + " " + e.Message);
            // The log gets the technical message, the user the localized one. Returning here
            // leaves no object under the parent, which is how LoadView notices the failure.
            lastLoadProblems.Add((filter.name ?? filter.id ?? string.Empty) + " : " + Localized(e.userMessage));
            return;
        }

        // LoadOBJFile gives null when this manager's object no longer exists by the time the file
        // has been read.
        if (root is null)
        {
            Log.Error("Error loading filter (null obj) " + filter.name);
            lastLoadProblems.Add(filter.name ?? filter.id ?? string.Empty);
            return;
        }

        popup?.LoadingCircular(title + "\n\n<i>" + Localized(PreparingModelMessage) + "</i>", 0.5f, true);
        await world.NextFrame();

        // Slips a wrapper between the imported root and its parent: created under the root with a
        // neutral pose, it takes the root's place in the world, moves up to the root's parent,
        // then receives the root as its child.
        var filterObject = new SceneObject(filter.id ?? string.Empty, root.transform);
        filterObject.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        filterObject.transform.localScale = Vector3.One;
        filterObject.transform.SetParent(root.transform.parent, true);
        root.transform.SetParent(filterObject.transform, true);
        await world.NextFrame();

        var container = new SceneObject(ElementsContainerName);
        // Keeps the order of the children: from A, B, C, the last goes first, giving C, then B, C,
        // then A, B, C. NodeIndex depends on that order when several nodes bear the same name.
        for (int i = filterObject.transform.childCount - 1; i >= 0; i--)
        {
            filterObject.transform.GetChild(i).SetParent(container.transform, true);
            container.transform.GetChild(container.transform.childCount - 1).SetAsFirstSibling();
        }

        container.transform.SetParent(filterObject.transform, true);

        foreach (Renderer renderer in filterObject.GetComponentsInChildren<Renderer>(false))
        {
            Material?[] slots = renderer.sharedMaterials;
            // An empty slot becomes white. Only the colour of an imported material survives, and
            // the edited array is assigned back to the renderer for the change to take effect.
            for (int i = 0; i < slots.Length; i++)
            {
                slots[i] = materialForColor(slots[i]?.color ?? Color.white);
            }

            renderer.sharedMaterials = slots;
        }

        await world.NextFrame();
        SetParentAndClearTransform(filterObject, parent);
        FilterHandler filterHandler = filterObject.GetOrAddComponent<FilterHandler>();
        filterHandler.filter = filter;

        // Built while the nodes still bear their imported names. The loop below renames them to
        // element ids, which does not disturb the lookup because the index is already filled.
        var nodes = new NodeIndex(container.SelfAndDescendants(false));
        int unmatched = 0;
        // Filled during the walk and applied in one call after it, so while the loops run the
        // matched nodes are still in the imported tree.
        var moves = new List<(Transform Child, Transform Parent)>();
        var siteHandlers = new List<SiteHandler>();
        foreach (Site site in filter.sites)
        {
            SiteHandler siteHandler = MakeHandler<SiteHandler>(site.id, filterObject);
            siteHandler.site = site;
            siteHandler.filterHandler = filterHandler;
            var buildingHandlers = new List<BuildingHandler>();
            foreach (Building building in site.buildings)
            {
                BuildingHandler buildingHandler = MakeHandler<BuildingHandler>(building.id, siteHandler.sceneObject);
                buildingHandler.building = building;
                buildingHandler.siteHandler = siteHandler;
                var storeyHandlers = new List<StoreyHandler>();
                foreach (Storey storey in building.storeys)
                {
                    StoreyHandler storeyHandler = MakeHandler<StoreyHandler>(storey.id, buildingHandler.sceneObject);
                    storeyHandler.storey = storey;
                    storeyHandler.buildingHandler = buildingHandler;
                    var elementHandlers = new List<ElementHandler>();
                    foreach (Element element in storey.AllElements())
                    {
                        // Matches by the node's imported name. Null means no active node has that
                        // name or all of them are taken; the element then gets no handler and is
                        // only counted.
                        SceneObject? node = nodes.Take(element.ifcId);
                        if (node is null)
                        {
                            unmatched++;
                            continue;
                        }

                        node.name = element.id ?? string.Empty;
                        moves.Add((node.transform, storeyHandler.transform));
                        ElementHandler elementHandler = node.GetOrAddComponent<ElementHandler>();
                        elementHandler.element = element;
                        elementHandler.storeyHandler = storeyHandler;
                        elementHandler.ifcType = IfcUtils.FindIfcType(allIfcDatas, element);
                        // Called once element, storey handler and type are set, but before the
                        // node has moved under its storey: Init can rely on those fields, not on
                        // the transform's parent.
                        elementHandler.Init();
                        elementHandlers.Add(elementHandler);
                    }

                    storeyHandler.allElementHandler = elementHandlers.ToArray();
                    storeyHandlers.Add(storeyHandler);
                }

                buildingHandler.allStoreyHandler = storeyHandlers.ToArray();
                buildingHandlers.Add(buildingHandler);
            }

            siteHandler.allBuildingHandler = buildingHandlers.ToArray();
            siteHandlers.Add(siteHandler);
        }

        // the element nodes leave the imported tree together: one by one, each would shift its parent's list of children
        Transform.SetParents(moves);
        // By now every level's array is filled and the nodes are in place, so the filter handler's
        // Init finds the whole tree complete.
        filterHandler.allSiteHandler = siteHandlers.ToArray();
        filterHandler.Init();
        allFilterHandler.Add(filterHandler);

        // Matched nodes have already moved out, so this counts active geometry that no record
        // claimed. At zero the container can go without taking any element with it; otherwise it
        // stays under the filter object.
        int left = container.GetComponentsInChildren<Renderer>(false).Count;
        if (left == 0)
        {
            EngineObject.DestroyImmediate(container);
        }
        else
        {
            Log.Error("About to destroy Elements_container with " + left + " renderer", container);
        }

        if (unmatched > 0)
        {
            Log.Warning("Can't find " + unmatched + " elements in filter " + filterObject.name);
        }
    }

    /// <summary>Makes the object a child of the parent (world pose kept), then clears its local pose.</summary>
    public static void SetParentAndClearTransform(SceneObject target, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(parent);
        target.transform.SetParent(parent.transform, true);
        target.transform.localPosition = Vector3.Zero;
        target.transform.localEulerAngles = Vector3.Zero;
        target.transform.localScale = Vector3.One;
    }

    /// <summary>The shared material of a colour: one per colour key (RRGGBBAA), a copy of the transparent template below full alpha.</summary>
    public Material materialForColor(Color color)
    {
        // Renderers of one colour share the returned material, so changing it recolours all of
        // them. Opaque red, for instance, has the key FF0000FF and is copied from defaultMaterial;
        // without a template the Standard shader is used.
        string key = color.ToHex();
        if (!materialsForColor.TryGetValue(key, out Material? material))
        {
            Material? template = color.a < 1f ? transparencyMaterial : defaultMaterial;
            material = template is null ? new Material(Shader.Find("Standard")!) : new Material(template);
            material.name = key;
            material.color = color;
            materialsForColor[key] = material;
        }

        return material;
    }

    /// <summary>
    /// Looks at direct children only and returns the first match, so a node deeper down with the
    /// same name is not mistaken for the filter's object.
    /// </summary>
    private static SceneObject? DirectChild(SceneObject parent, string? name)
    {
        Transform t = parent.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i).sceneObject.name == name)
            {
                return t.GetChild(i).sceneObject;
            }
        }

        return null;
    }

    /// <summary>
    /// Creates the object of one site, building or storey. Its local pose is cleared under the
    /// parent, so these levels add no offset, turn or scale of their own.
    /// </summary>
    private static T MakeHandler<T>(string? id, SceneObject parent) where T : Component, new()
    {
        var o = new SceneObject(id ?? string.Empty);
        T handler = o.GetOrAddComponent<T>();
        SetParentAndClearTransform(o, parent);
        return handler;
    }

    /// <summary>
    /// The active imported nodes by name in depth-first order: the first node of a name is taken
    /// first, and a taken node is never handed out again (it bears its element's id from then on).
    /// </summary>
    private sealed class NodeIndex
    {
        /// <summary>
        /// Compares exact characters: "a1" and "A1" are different nodes.
        /// </summary>
        private readonly Dictionary<string, Queue<SceneObject>> _byName = new(StringComparer.Ordinal);

        public NodeIndex(IEnumerable<SceneObject> nodes)
        {
            foreach (SceneObject node in nodes)
            {
                if (!_byName.TryGetValue(node.name, out Queue<SceneObject>? queue))
                {
                    _byName[node.name] = queue = new Queue<SceneObject>();
                }

                queue.Enqueue(node);
            }
        }

        /// <summary>
        /// With nodes X, Y, X in the tree, the first call for X gives the first node, the second
        /// call the third node, and a further call null.
        /// </summary>
        public SceneObject? Take(string? name) =>
            name is not null && _byName.TryGetValue(name, out Queue<SceneObject>? queue) && queue.TryDequeue(out SceneObject? node) ? node : null;
    }
}
