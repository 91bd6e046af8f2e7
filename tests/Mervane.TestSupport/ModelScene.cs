/*
 * Builds a small loaded view in memory, so that viewer code can be tested without a download or an
 * import. Build creates the managers under an inactive object, wires and registers them, activates
 * them for one frame, then has BuildFilter make each filter's tree of site, building, storeys and
 * elements. The handlers, storeys and materials made on the way are kept on the scene object for
 * tests to reach. The order matters: filter types are stored first, managers start before the
 * trees are built, and filters are initialised only once their trees are complete.
 */
using System.Numerics;
using Mervane.AR;
using Mervane.Engine;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.TestSupport;

/// <summary>
/// A loaded view built in code as the view load leaves it: two filters (structure in red, the
/// second in red too, under another type), with their site, building and storey objects, element
/// cubes in a row along x and one object of the first filter that belongs to no element. The
/// filter types are stored so that the handlers bind them.
/// </summary>
public sealed class ModelScene
{
    /// <summary>
    /// Stored for one filter type as "FF0000" and for the other as "#FF0000", so both notations of
    /// the same colour are exercised.
    /// </summary>
    public const string Red = "FF0000";

    /// <summary>
    /// Build is the only way to get an instance, which is why the properties can start as null!:
    /// they are filled before a caller sees them.
    /// </summary>
    private ModelScene()
    {
    }

    public Model model { get; private set; } = null!;

    public ProjectManager projects { get; private set; } = null!;

    public TransparencyManager transparency { get; private set; } = null!;

    public ColorMode colorMode { get; private set; } = null!;

    public CutterManager cutter { get; private set; } = null!;

    public MarkerlessManager markerless { get; private set; } = null!;

    public AnnotationManager annotations { get; private set; } = null!;

    public FilterHandler structure { get; private set; } = null!;

    public FilterHandler architecture { get; private set; } = null!;

    /// <summary>Element handlers by record id: "wall", "slab", "column" (structure), "door" (architecture).</summary>
    public Dictionary<string, ElementHandler> elements { get; } = new();

    /// <summary>
    /// Both storeys belong to the structure filter. BuildFilter recognises them by the ids "ground"
    /// and "first"; the architecture filter's "archi-storey" is reached through its handlers
    /// instead.
    /// </summary>
    public StoreyHandler ground { get; private set; } = null!;

    public StoreyHandler first { get; private set; } = null!;

    /// <summary>The renderer of the structure filter's object that belongs to no element.</summary>
    public MeshRenderer orphan { get; private set; } = null!;

    /// <summary>The initial material of each element renderer (one per element, grey, opaque).</summary>
    public Dictionary<string, Material> initialMaterials { get; } = new();

    /// <summary>
    /// Builds the managers and the model root, lets them start, then builds the view's tree and
    /// hands it to the model as the view load does. The store must be open.
    /// </summary>
    public static ModelScene Build(World world, bool initModel = true)
    {
        ModelShaders.EnsureRegistered();
        var scene = new ModelScene();
        new FilterType { id = "type-structure", name = "Structure", color = Red }.save(false);
        new FilterType { id = "type-archi", name = "Architecture", color = "#" + Red }.save(false);

        // Kept inactive while the managers are added, so that they start only at SetActive(true)
        // below, when the cutter's planes, the model's fields and the registry entries are already
        // in place.
        var managers = new SceneObject("Managers", null, active: false);
        scene.projects = Add<ProjectManager>(managers);
        scene.transparency = Add<TransparencyManager>(managers);
        scene.colorMode = Add<ColorMode>(managers);
        scene.markerless = Add<MarkerlessManager>(managers);
        scene.annotations = Add<AnnotationManager>(managers);
        ARManager ar = Add<ARManager>(managers);
        scene.cutter = new SceneObject(nameof(CutterManager), managers.transform).AddComponent<CutterManager>();
        var planes = new SceneObject("Planes", managers.transform);
        SceneObject Plane(Vector3 position, Vector3 outward)
        {
            var p = new SceneObject("plane", planes.transform);
            // The up vector must not be parallel to the direction looked at. An outward of (0, 1,
            // 0) has |Y| = 1 > 0.5 and takes Z as up; (1, 0, 0) has |Y| = 0 and takes Y.
            p.transform.SetPositionAndRotation(position, MathEx.LookRotation(outward, MathF.Abs(outward.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY));
            return p;
        }

        // The six planes face outwards and bound x from -1 to 20, y from -5 to 20 and z from -5 to
        // 5. The cubes' centres, at x = 0 to 8 with y and z at 0, all lie inside.
        scene.cutter.leftPlane = Plane(new Vector3(-1, 0, 0), -Vector3.UnitX);
        scene.cutter.rightPlane = Plane(new Vector3(20, 0, 0), Vector3.UnitX);
        scene.cutter.topPlane = Plane(new Vector3(0, 20, 0), Vector3.UnitY);
        scene.cutter.bottomPlane = Plane(new Vector3(0, -5, 0), -Vector3.UnitY);
        scene.cutter.frontPlane = Plane(new Vector3(0, 0, -5), -Vector3.UnitZ);
        scene.cutter.backPlane = Plane(new Vector3(0, 0, 5), Vector3.UnitZ);

        var root = new SceneObject("Model", managers.transform);
        var content = new SceneObject("Content", root.transform);
        var filters = new SceneObject("Filters", content.transform);
        scene.model = root.AddComponent<Model>();
        scene.model.content = content;
        scene.model.filters = filters;
        // A mask with only bit 6 set, which is 64, and not the layer number itself.
        scene.model.layerToApply = 1 << 6;
        scene.model.pinLayer = scene.annotations.annotationLayer;
        scene.model.shouldInitColliders = true;
        // what the composition root binds between the folders
        WorldRegistry registry = WorldRegistry.Current;
        registry.Register<IArSession>(ar);
        registry.Register<ISiteAnchors>(ar);
        registry.Register<IStoreyChoice>(scene.markerless);
        registry.Register<IModelTransparency>(scene.transparency);
        registry.Register<IModelColouring>(scene.colorMode);
        registry.Register<IModelCut>(scene.cutter);
        // BuildFilter reads projects.allIfcDatas and adds to projects.allFilterHandler, so the
        // trees are built only after the managers have been activated and given a frame.
        managers.SetActive(true);
        world.Frame();

        // The id must stay equal to the viewId that BuildFilter writes in its filter records.
        scene.projects.selectedView = new View { id = "view", name = "Vue" };
        var viewObject = new SceneObject("Vue", filters.transform);
        scene.model.modelObject = viewObject;
        // Counts the cubes across both filters, passed by reference so that no two share a place:
        // wall at x = 0, slab at 2, column at 4, door at 6, and the orphan at 8.
        int x = 0;
        scene.structure = scene.BuildFilter(viewObject, "structure", "type-structure",
        [
            ("ground", "0.0", [("wall", "IfcWall", null), ("slab", "IfcSlab", "FLOOR")]),
            ("first", "3.0", [("column", "IfcColumn", null)]),
        ], ref x);
        scene.architecture = scene.BuildFilter(viewObject, "architecture", "type-archi",
        [
            ("archi-storey", "0.0", [("door", "IfcDoor", null)]),
        ], ref x);

        // imported geometry that no element claimed stays under the filter root
        var container = new SceneObject("Elements_container", scene.structure.transform);
        SceneObject orphanObject = Cube("orphan", container, new Vector3(x * 2, 0, 0), new Color(0.2f, 0.6f, 0.2f, 1f));
        scene.orphan = orphanObject.GetComponent<MeshRenderer>()!;
        // Removed at once rather than at the end of a frame, so the orphan already has a renderer
        // but no collider when the filters are initialised.
        EngineObject.DestroyImmediate(orphanObject.GetComponent<BoxCollider>());
        scene.structure.Init();
        scene.architecture.Init();
        world.Frame();
        // With false, the caller gets the complete tree with InitModel not yet run, and can alter
        // the scene before running it.
        if (initModel)
        {
            scene.model.InitModel();
        }

        return scene;
    }

    /// <summary>
    /// Each cube gets a material of its own, so changing one cube's colour leaves the others as
    /// they were. The position is relative to the parent.
    /// </summary>
    public static SceneObject Cube(string name, SceneObject parent, Vector3 position, Color color)
    {
        SceneObject o = Primitives.CreatePrimitive(PrimitiveType.Cube, name);
        o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = position;
        o.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Standard")!) { name = name, color = color };
        return o;
    }

    /// <summary>
    /// Builds one filter from the top down. Each handler gets its link to its parent when it is
    /// made, while the arrays of children are set at the end, once the children exist. The records
    /// are only held by the handlers and are not saved to the store. The caller must run Init on
    /// the returned filter.
    /// </summary>
    private FilterHandler BuildFilter(SceneObject viewObject, string id, string typeId, (string id, string elevation, (string id, string keyXml, string? type)[] elements)[] storeys, ref int x)
    {
        var filterRecord = new Filter { id = id, name = id, filterTypeId = typeId, viewId = "view", show = true };
        var filterObject = new SceneObject(id, viewObject.transform);
        FilterHandler filter = filterObject.AddComponent<FilterHandler>();
        filter.filter = filterRecord;

        var siteObject = new SceneObject(id + "-site", filterObject.transform);
        SiteHandler site = siteObject.AddComponent<SiteHandler>();
        site.site = new Site { id = id + "-site", name = "Site", filterId = id };
        site.filterHandler = filter;
        var buildingObject = new SceneObject(id + "-building", siteObject.transform);
        BuildingHandler building = buildingObject.AddComponent<BuildingHandler>();
        building.building = new Building { id = id + "-building", name = "Bâtiment" };
        building.siteHandler = site;

        var storeyHandlers = new List<StoreyHandler>();
        foreach ((string storeyId, string elevation, (string id, string keyXml, string? type)[] elementRows) in storeys)
        {
            var storeyObject = new SceneObject(storeyId, buildingObject.transform);
            StoreyHandler storey = storeyObject.AddComponent<StoreyHandler>();
            storey.storey = new Storey { id = storeyId, name = storeyId, globalElevation = elevation };
            storey.buildingHandler = building;
            var handlers = new List<ElementHandler>();
            foreach ((string elementId, string keyXml, string? type) in elementRows)
            {
                // The ifcId differs from the record id: "wall" has "ifc-wall", while its scene
                // object is named "wall". A test that mixes the two up therefore finds nothing.
                var element = new Element { id = elementId, ifcId = "ifc-" + elementId, keyXml = keyXml, predefinedType = type, storeyId = storeyId };
                SceneObject o = Cube(elementId, storeyObject, new Vector3(x * 2, 0, 0), new Color(0.5f, 0.5f, 0.5f, 1f));
                x++;
                ElementHandler handler = o.AddComponent<ElementHandler>();
                handler.element = element;
                handler.storeyHandler = storey;
                handler.ifcType = IfcUtils.FindIfcType(projects.allIfcDatas, element);
                // The element, its storey and its IFC type are set before Init, so that the
                // handler is initialised with its links complete.
                handler.Init();
                handlers.Add(handler);
                elements[elementId] = handler;
                // Read before the filter and the model are initialised, so it is the grey material
                // from before any colouring they apply.
                initialMaterials[elementId] = o.GetComponent<MeshRenderer>()!.sharedMaterial!;
            }

            storey.allElementHandler = handlers.ToArray();
            storeyHandlers.Add(storey);
            if (storeyId == "ground")
            {
                ground = storey;
            }
            else if (storeyId == "first")
            {
                first = storey;
            }
        }

        building.allStoreyHandler = storeyHandlers.ToArray();
        site.allBuildingHandler = [building];
        filter.allSiteHandler = [site];
        // Filters are listed in the order they are built: structure, then architecture.
        projects.allFilterHandler.Add(filter);
        return filter;
    }

    /// <summary>
    /// Gives each manager a child object of its own, named after its type. Under the inactive
    /// parent it does not start yet.
    /// </summary>
    private static T Add<T>(SceneObject parent) where T : Component, new() => new SceneObject(typeof(T).Name, parent.transform).AddComponent<T>();
}
