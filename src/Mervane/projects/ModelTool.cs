using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Store;

namespace Mervane.Projects;

/// <summary>
/// Stand-alone tools for importing and arranging models outside a view: load a model file, give a
/// set of renderers one shared material per colour, rebuild a loaded filter's site, building, storey
/// and element tree from its records, and place a marker on a face of a plate-shaped part.
/// </summary>
public static class ModelTool
{
    public const string ContainerName = "Elements_container";

    /// <summary>How a model file is read by <see cref="LoadFile"/>.</summary>
    public sealed record ImportOptions(bool importAnimations, bool applyAnimations, float scale, bool useCutoutMaterials, bool combineMeshes);

    /// <summary>The extensions of the files the tool reads, a new list on every read.</summary>
    public static List<string> loadableFilesExtensions => [".obj", ".ifc", ".dae", ".fbx"];

    /// <summary>No animations, scale 1, no cutout materials, meshes not combined (what the model importer does).</summary>
    public static ImportOptions importOptions => new(false, false, 1f, false, false);

    /// <summary>
    /// Imports the model file under <paramref name="wrapper"/> and hands its root to
    /// <paramref name="onObjLoaded"/>; completes after the callback ran. A file that is missing,
    /// unreadable or that gives nothing ends the task in error (the wait never outlives the importer).
    /// </summary>
    public static async Task LoadFile(string path, SceneObject wrapper, Action<SceneObject> onObjLoaded)
    {
        ArgumentNullException.ThrowIfNull(wrapper);
        ArgumentNullException.ThrowIfNull(onObjLoaded);
        ImportedModel model = await Task.Run(() => ModelImporter.Read(path)).ConfigureAwait(true);
        if (model.nodeCount == 0 && model.root.children.Count == 0 && model.root.mesh is null)
        {
            throw new ModelImportException("Model file gave nothing to show: " + path, ModelImportException.EmptyMessage);
        }

        if (!wrapper.IsAlive())
        {
            throw new InvalidOperationException("The object to import under was destroyed during the import of " + path);
        }

        SceneObject root = ModelImporter.Build(model, wrapper.transform);
        onObjLoaded(root);
    }

    /// <summary>Every material slot of the renderers replaced by one material per colour, shared within this call.</summary>
    public static void ReplaceRenderersMaterial(IEnumerable<Renderer> renderers, Shader shader, Material transparentMaterial, Func<Color, string> keyParser)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        var materialsForColor = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (Renderer r in renderers)
        {
            Material?[] slots = r.sharedMaterials;
            for (int i = 0; i < slots.Length; i++)
            {
                Color c = slots[i] is { } m && m.HasProperty("_Color") ? m.color : Color.white;
                slots[i] = MaterialForColor(shader, c, transparentMaterial, keyParser, materialsForColor);
            }

            r.sharedMaterials = slots;
        }
    }

    /// <summary>The material stored under the colour's key, made (and stored) when there is none.</summary>
    public static Material MaterialForColor(Shader shader, Color color, Material transparentMaterial, Func<Color, string> keyParser, Dictionary<string, Material> materialsForColor)
    {
        ArgumentNullException.ThrowIfNull(shader);
        ArgumentNullException.ThrowIfNull(transparentMaterial);
        ArgumentNullException.ThrowIfNull(keyParser);
        ArgumentNullException.ThrowIfNull(materialsForColor);
        string key = keyParser(color);
        if (materialsForColor.TryGetValue(key, out Material? found))
        {
            return found;
        }

        var material = new Material(shader);
        if (color.a < 1f)
        {
            material.CopyPropertiesFromMaterial(transparentMaterial);
        }

        material.name = key;
        material.color = color;
        materialsForColor[key] = material;
        return material;
    }

    /// <summary>
    /// Rebuilds the filter object's tree from its records: an object per site, building and storey
    /// (named by record id), and the imported objects (direct children of the container, named by
    /// the element's IFC id) moved under their storey and renamed by the element's id. Answers the
    /// container, or none when it ended empty and was destroyed.
    /// </summary>
    public static SceneObject? ReorderFilter(Filter filter, SceneObject filterObject, Action<SceneObject>? elementFunc = null)
    {
        ArgumentNullException.ThrowIfNull(filter);
        ArgumentNullException.ThrowIfNull(filterObject);
        var container = new SceneObject(ContainerName, filterObject.transform);
        foreach (Transform child in filterObject.transform.children.ToArray())
        {
            if (child != container.transform)
            {
                child.SetParent(container.transform, true);
            }
        }

        if (filterObject.transform.parent is { } parent)
        {
            ProjectManager.SetParentAndClearTransform(filterObject, parent.sceneObject);
        }

        var byName = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (Transform child in container.transform.children)
        {
            byName.TryAdd(child.sceneObject.name, child.sceneObject);
        }

        int missing = 0;
        foreach (Site site in filter.sites)
        {
            SceneObject siteObject = Placed(site.id, filterObject);
            foreach (Building building in site.buildings)
            {
                SceneObject buildingObject = Placed(building.id, siteObject);
                foreach (Storey storey in building.storeys)
                {
                    SceneObject storeyObject = Placed(storey.id, buildingObject);
                    foreach (Element element in storey.AllElements())
                    {
                        if (element.ifcId is null || !byName.Remove(element.ifcId, out SceneObject? o))
                        {
                            missing++;
                            continue;
                        }

                        o.name = element.id ?? string.Empty;
                        o.transform.SetParent(storeyObject.transform, true);
                        elementFunc?.Invoke(o);
                    }
                }
            }
        }

        SceneObject? answer = container;
        if (container.transform.childCount == 0)
        {
            EngineObject.DestroyImmediate(container);
            answer = null;
        }
        else
        {
            Log.Error("About to destroy Elements_container with " + container.transform.childCount + " childs", container);
        }

        if (missing > 0)
        {
            Log.Warning("Can't find " + missing + " elements in filter " + filterObject.name);
        }

        return answer;
    }

    private static SceneObject Placed(string? id, SceneObject parent)
    {
        var o = new SceneObject(id ?? string.Empty);
        ProjectManager.SetParentAndClearTransform(o, parent);
        return o;
    }

    /// <summary>Places the marker on a face of the plate's box chosen by the plate's shape; false when the plate has no mesh.</summary>
    public static bool PlaceCubeToPlate(SceneObject cube, SceneObject plate, SceneObject model, bool worldNorth)
    {
        ArgumentNullException.ThrowIfNull(cube);
        ArgumentNullException.ThrowIfNull(plate);
        ArgumentNullException.ThrowIfNull(model);
        List<BoundsDatas> boxes = plate.GetComponentsInChildren<MeshFilter>(true)
            .Where(f => f.sharedMesh is not null)
            .Select(f => f.GetBoundsDatas(true, false))
            .ToList();
        if (boxes.Count == 0)
        {
            Log.Error("Can't place cube to plate ! Bounds datas can't be found !");
            return false;
        }

        BoundsDatas b = boxes[0];
        if (boxes.Count >= 3)
        {
            foreach (BoundsDatas other in boxes.Skip(1))
            {
                b.Encapsulate(other);
            }
        }

        List<BoundsDatas.Face> faces = b.faces;
        Vector3 up = model.transform.up;
        Vector3 north = worldNorth ? Vector3.UnitZ : model.transform.forward;
        BoundsDatas.Face upFace = faces[0], northFace = faces[0], largest = faces[0];
        foreach (BoundsDatas.Face f in faces)
        {
            if (MathEx.Angle(f.normal, up) < MathEx.Angle(upFace.normal, up))
            {
                upFace = f;
            }

            if (MathEx.Angle(f.normal, north) < MathEx.Angle(northFace.normal, north))
            {
                northFace = f;
            }

            if (f.area > largest.area)
            {
                largest = f;
            }
        }

        float a = MathEx.Angle(largest.normal, up) % 180f;
        bool upright = a is >= 45f and <= 135f;
        BoundsDatas.Face target, front, top;
        if (boxes.Count == 2)
        {
            target = b.FindOppositeFace(boxes[1].center);
            top = upright ? upFace : northFace;
            front = target;
        }
        else if (upright)
        {
            top = upFace;
            front = largest;
            target = largest;
        }
        else
        {
            front = upFace;
            top = northFace;
            target = upFace;
        }

        cube.transform.position = target.center;
        cube.transform.rotation = MathEx.LookRotation(front.normal, top.normal);
        cube.transform.Rotate(new Vector3(-90, -90, -90), true);
        return true;
    }
}

/// <summary>
/// Packaged scenes: a file naming the scenes it holds (a JSON object with a "scenes" list of scene
/// paths), each opened by its name through the engine's scene loading.
/// </summary>
public static class ScenePackageUtils
{
    /// <summary>A loaded package: the scene paths it holds.</summary>
    public sealed record ScenePackage(string path, IReadOnlyList<string> scenePaths);

    public enum LoadSceneMode
    {
        Single,
        Additive,
    }

    /// <summary>The package of the file, or none when it does not hold a readable package.</summary>
    public static async Task<ScenePackage?> LoadPackage(string path)
    {
        Task<string> read = File.ReadAllTextAsync(path);
        while (!read.IsCompleted)
        {
            await Task.Delay(1).ConfigureAwait(true);
        }

        try
        {
            string text = await read.ConfigureAwait(true);
            Newtonsoft.Json.Linq.JObject json = Newtonsoft.Json.Linq.JObject.Parse(text);
            if (json["scenes"] is not Newtonsoft.Json.Linq.JArray scenes)
            {
                return null;
            }

            return new ScenePackage(path, scenes.Select(s => s.Type == Newtonsoft.Json.Linq.JTokenType.String ? (string?)s : null).OfType<string>().ToList());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            Log.Error("Can't read the scene package " + path + " : " + e.Message);
            return null;
        }
    }

    /// <summary>Loads a scene by name or path; activation is held at 0.9 until the ready callback (when given) has run.</summary>
    public static async Task LoadSceneAsync(string scene, LoadSceneMode loadSceneMode, bool allowSceneActivation, Func<Task>? readyDelegate = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        _ = loadSceneMode;
        SceneLoadOperation operation = SceneLoading.LoadAsync(SceneName(scene));
        operation.allowSceneActivation = allowSceneActivation;
        while (!operation.isDone)
        {
            await World.Current.NextFrame().ConfigureAwait(true);
            if (!operation.allowSceneActivation && operation.progress >= 0.9f)
            {
                if (readyDelegate is not null)
                {
                    await readyDelegate().ConfigureAwait(true);
                }

                operation.allowSceneActivation = true;
            }
        }
    }

    /// <summary>The file's package and the first scene it holds, opened.</summary>
    public static async Task<(ScenePackage package, string scene)> LoadPackageSceneAsync(string path, LoadSceneMode loadSceneMode)
    {
        ScenePackage package = await LoadPackage(path).ConfigureAwait(true)
            ?? throw new InvalidOperationException("The scene package " + path + " is missing or unreadable.");
        if (package.scenePaths.Count == 0)
        {
            throw new InvalidOperationException("No scene was found in the scene package " + path + ".");
        }

        string first = package.scenePaths[0];
        await LoadSceneAsync(first, loadSceneMode, true).ConfigureAwait(true);
        return (package, SceneName(first));
    }

    private static string SceneName(string scene) => Path.GetFileNameWithoutExtension(scene);
}
