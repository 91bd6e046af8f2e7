using System.Collections;
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Records;

/// <summary>
/// Dresses model elements with catalogue materials: seeds the catalogue, handles the taps of the Customization
/// mode, keeps the customization being edited, ends the edits, removes all of a view's customizations and gives
/// materials automatically by rules.
/// </summary>
public sealed class CustomizationManager : Singleton<CustomizationManager>
{
    public const string AlreadyEditingText = "Already adding or editing a customization";
    public const string NotAnElementText = "Can't add customization on this object (only on element) ";
    public const string SaveFailedText = "La personnalisation n'a pas pu être enregistrée sur l'appareil. Vérifiez la place libre, puis réessayez.";
    public const string DeleteFailedText = "La personnalisation n'a pas pu être supprimée de l'appareil. Vérifiez la place libre, puis réessayez.";
    public const string RemoveAllFailedText = "Les personnalisations n'ont pas pu être supprimées de l'appareil : elles restent telles quelles. Vérifiez la place libre, puis réessayez.";
    public const string AutoFailedText = "Les personnalisations automatiques n'ont pas pu être enregistrées sur l'appareil : rien n'a été changé. Vérifiez la place libre, puis réessayez.";

    private CustomizationHandler? _currentCustomizationHandler;
    private ProjectManager? _projects;

    /// <summary>Outline of the element being edited.</summary>
    public Color outlineColor { get; set; } = new(0, 1, 0, 1);

    /// <summary>The element of the last new customization.</summary>
    public Element? selectedElement { get; private set; }

    /// <summary>The customization shown in the edit panel, or none.</summary>
    public Customization? currentCustomization { get; set; }

    /// <summary>Asks every dressed element to apply its material again.</summary>
    public event Action? OnApplyCustomization;

    /// <summary>Base of every per-element material and of every catalogue material (a scene setting).</summary>
    public Material? defaultMaterial { get; set; }

    /// <summary>A material tile of the edit panel (a scene setting).</summary>
    public Template? materialElementTemplate { get; set; }

    /// <summary>The textures that the catalogue's texture names are looked up in (a scene setting).</summary>
    public List<Texture> allMaterialTextures { get; set; } = new();

    /// <summary>The action given with the last display of the panel.</summary>
    public Action? callback { get; private set; }

    /// <summary>One material per dressed element id, each a copy of the default material.</summary>
    public Dictionary<string, Material> elementIdMaterials { get; } = new(StringComparer.Ordinal);

    public View? currentProject => ProjectManager.Instance?.selectedView;

    /// <summary>The component of the element being edited; setting it outlines its object, none clears the outline.</summary>
    public CustomizationHandler? currentCustomizationHandler
    {
        get => _currentCustomizationHandler;
        set
        {
            if (value is not null)
            {
                _currentCustomizationHandler = value;
                OutlineUtils.OutlineElements(value.sceneObject, outlineColor, null, false);
                return;
            }

            if (_currentCustomizationHandler.IsAlive())
            {
                OutlineUtils.ClearOutline(_currentCustomizationHandler!.sceneObject, true);
            }

            _currentCustomizationHandler = null;
        }
    }

    /// <summary>Raises <see cref="OnApplyCustomization"/>.</summary>
    public void ApplyCustomizations() => OnApplyCustomization?.Invoke();

    /// <summary>A tap of the Customization mode: opens the element's customization, or dresses the element anew.</summary>
    public void CreateCustomization(RaycastHit hit)
    {
        if (CustomizationEditPanel.Instance.sceneObject.activeSelf)
        {
            Log.Error(AlreadyEditingText, this);
            return;
        }

        SceneObject? tapped = hit.collider?.sceneObject;
        ElementHandler? elementHandler = tapped?.GetComponentInParent<ElementHandler>(true);
        if (elementHandler is null)
        {
            Log.Error(NotAnElementText + (tapped?.name ?? string.Empty), this);
            return;
        }

        currentCustomization = null;
        CustomizationHandler? existing = elementHandler.GetComponent<CustomizationHandler>();
        currentCustomizationHandler = existing.IsAlive() && !existing!.removed ? existing : null;
        if (currentCustomizationHandler is not null)
        {
            Log.Info("Select an old customization");
            currentCustomization = currentCustomizationHandler.customization;
            DisplayCustomization(null, false);
            return;
        }

        selectedElement = elementHandler.element;
        currentCustomization = new Customization(selectedElement?.id, currentProject?.id, null, 0, 1, null, null, null);
        UICustomizationManager.Instance.InstantiateNewCustomization(currentCustomization, selectedElement, true);
        CustomizationHandler? made = elementHandler.GetComponent<CustomizationHandler>();
        currentCustomizationHandler = made.IsAlive() && !made!.removed ? made : null;
        DisplayCustomization(null, true);
        Model.Instance?.Refresh();
    }

    /// <summary>Keeps the callback and opens the edit panel on the current customization.</summary>
    public void DisplayCustomization(Action? onEnd, bool newCustomization)
    {
        callback = onEnd;
        if (currentCustomization is not null && !string.IsNullOrEmpty(currentCustomization.id))
        {
            UICustomizationManager.Instance.DisplayLocalisation3dPanel(newCustomization);
        }
    }

    /// <summary>
    /// Stores the current customization (the view's list follows), then ends the edit; a row the store refuses keeps
    /// the edit open with a message. Answers whether it was stored.
    /// </summary>
    public bool OnClickSave()
    {
        if (currentCustomization is { } saved)
        {
            if (!RecordWrites.Save(saved))
            {
                Popups.Show(RecordWrites.Told(SaveFailedText), PopupType.OK);
                return false;
            }

            UICustomizationManager.KeepInViewList(saved);
        }

        OnClickQuit();
        return true;
    }

    /// <summary>Ends the edit without storing anything.</summary>
    public void OnClickQuit()
    {
        currentCustomization = null;
        currentCustomizationHandler = null;
        UICustomizationManager.Instance.HideUI();
        Popups.Hide();
        callback?.Invoke();
    }

    /// <summary>Deletes the current customization, then the model gets the element's own look back.</summary>
    public Task OnClickDelete()
    {
        try
        {
            DeleteCurrentCustomization();
        }
        catch (Exception e) when (StorageFaults.IsStorageFailure(e))
        {
            Log.Error("The customization could not be deleted: " + e.Message, this);
            RecordWrites.Refused(e);
            Popups.Show(RecordWrites.ToldDeleted(DeleteFailedText), PopupType.OK);
            return Task.CompletedTask;
        }

        Popups.Hide();
        return AfterRefresh();

        async Task AfterRefresh()
        {
            await RefreshModel();
            callback?.Invoke();
        }
    }

    public void DeleteCurrentCustomization()
    {
        if (currentCustomization is not null)
        {
            UICustomizationManager.Instance.DeleteCustomization(currentCustomization);
        }

        currentCustomization = null;
        currentCustomizationHandler = null;
        UICustomizationManager.Instance.HideUI();
    }

    /// <summary>
    /// Deletes every stored customization of the shown view (also those saved since it was loaded, and soft-deleted
    /// rows), empties the view's list, removes the components and refreshes the model.
    /// </summary>
    public Task RemoveAllCustomizations()
    {
        if (currentProject is { } view)
        {
            string? viewId = view.id;
            var rows = new Dictionary<string, Customization>(StringComparer.Ordinal);
            foreach (Customization c in view.customizations.Concat(DatabaseHandler.Instance.GetWhere<Customization>(r => r.viewId == viewId)))
            {
                if (c.id is not null)
                {
                    rows.TryAdd(c.id, c);
                }
            }

            // all or nothing: a store refusing a delete leaves every customization as it was
            if (!RecordWrites.InOneGo(() =>
            {
                foreach (Customization c in rows.Values)
                {
                    c.delete();
                }
            }))
            {
                Popups.Show(RecordWrites.ToldDeleted(RemoveAllFailedText), PopupType.OK);
                return Task.CompletedTask;
            }

            view.customizations = [];
        }

        UICustomizationManager.Instance.ReloadAllLocalisations3d();
        return RefreshModel();
    }

    /// <summary>
    /// Gives every element of the model whose IFC class has a rule the material of its first rule. An element already
    /// dressed keeps its record, which takes the rule's material; the others get a new one. Every record is stored.
    /// </summary>
    public void AutoAttributeMaterials()
    {
        SceneObject? root = Model.Instance?.filters;
        if (root is null)
        {
            return;
        }

        // the records are stored together first: a store refusing them leaves the elements and their records as they were
        var attributions = new List<(ElementHandler Element, Customization Record, string? Material)>();
        foreach (ElementHandler elementHandler in root.GetComponentsInChildren<ElementHandler>(true))
        {
            CustomizationRule? rule = CustomizationRulesForElement(elementHandler.element).FirstOrDefault();
            if (rule is null)
            {
                continue;
            }

            Customization? customization = elementHandler.GetComponent<CustomizationHandler>()?.customization ?? ExistingCustomizationOf(elementHandler.element?.id);
            customization ??= new Customization(elementHandler.element?.id, currentProject?.id, rule.customMaterialId, 0, 1, null, null, null);
            attributions.Add((elementHandler, customization, rule.customMaterialId));
        }

        var before = attributions.Select(a => a.Record.customMaterialId).ToList();
        if (!RecordWrites.InOneGo(() =>
        {
            foreach ((_, Customization record, string? material) in attributions)
            {
                record.customMaterialId = material;
                record.save(false);
            }
        }))
        {
            for (int i = 0; i < attributions.Count; i++)
            {
                attributions[i].Record.customMaterialId = before[i];
            }

            Popups.Show(RecordWrites.Told(AutoFailedText), PopupType.OK);
            return;
        }

        foreach ((ElementHandler elementHandler, Customization customization, _) in attributions)
        {
            UICustomizationManager.KeepInViewList(customization);
            elementHandler.sceneObject.GetOrAddComponent<CustomizationHandler>().customization = customization;
        }

        OnApplyCustomization?.Invoke();
    }

    /// <summary>The element's material, made on first request as a copy of the default material.</summary>
    public Material? MaterialForElementId(string? elementId)
    {
        if (elementId is null || defaultMaterial is null)
        {
            return defaultMaterial;
        }

        if (!elementIdMaterials.TryGetValue(elementId, out Material? material))
        {
            material = new Material(defaultMaterial);
            elementIdMaterials[elementId] = material;
        }

        return material;
    }

    /// <summary>The shown view's rules for the element's IFC class, in list order.</summary>
    public List<CustomizationRule> CustomizationRulesForElement(Element? element)
    {
        CustomizationRule[] rules = currentProject?.customizationRules ?? [];
        return element is null ? new List<CustomizationRule>() : rules.Where(r => r.keyXml == element.keyXml).ToList();
    }

    /// <summary>Waits for the end of the frame, then rebuilds the model.</summary>
    public Task RefreshModel()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        StartCoroutine(RefreshModelRoutine(done));
        return done.Task;
    }

    protected override void Start()
    {
        CustomMaterial.SeedCatalogueIfEmpty();
        if (SelectionManager.Instance is { } selection)
        {
            selection.OnNewSelectionMode -= OnNewSelectionMode;
            selection.OnNewSelectionMode += OnNewSelectionMode;
        }

        Model.Instance?.RefreshCustomization.RemoveListener(ApplyCustomizations);
        Model.Instance?.RefreshCustomization.AddListener(ApplyCustomizations);
        _projects = ProjectManager.Instance;
        if (_projects is not null)
        {
            _projects.onViewSelected += OnViewSelected;
        }
    }

    protected override void OnDestroy()
    {
        if (_projects is not null)
        {
            _projects.onViewSelected -= OnViewSelected;
        }

        base.OnDestroy();
    }

    private static void OnViewSelected() => UICustomizationManager.Instance.DisplayLocalisations3d();

    private void OnNewSelectionMode()
    {
        if (SelectionManager.Instance?.currentSelectionMode == SelectionManager.SelectionModes.Customization)
        {
            ColorMode.Instance?.SetState(false);
            OnApplyCustomization?.Invoke();
        }
    }

    private Customization? ExistingCustomizationOf(string? elementId)
    {
        string? viewId = currentProject?.id;
        return elementId is null ? null : DatabaseHandler.Instance.GetOne<Customization>(c => c.elementId == elementId && c.viewId == viewId && (c.deletedAt == null || c.deletedAt == ""));
    }

    private static IEnumerator RefreshModelRoutine(TaskCompletionSource done)
    {
        yield return WaitForEndOfFrame.Instance;
        try
        {
            Model.Instance?.Refresh();
            done.TrySetResult();
        }
        catch (Exception e)
        {
            done.TrySetException(e);
        }
    }
}

/// <summary>
/// Put on a dressed element's object: applies the customization's material, tiling and rotation to every renderer of
/// the element each time the model's materials are rebuilt.
/// </summary>
public sealed class CustomizationHandler : Behaviour
{
    private const float DegreesToRadians = 0.017453292f;
    private Customization? _customization;
    private readonly List<Renderer> _renderers = new();
    private FilterHandler? _filterHandler;
    private CustomizationManager? _manager;
    private Model? _model;

    /// <summary>The customization shown; setting none removes this component at the end of the frame and keeps the old value.</summary>
    public Customization? customization
    {
        get => _customization;
        set
        {
            if (value is null)
            {
                Remove();
                return;
            }

            _customization = value;
        }
    }

    public IReadOnlyList<Renderer> renderers => _renderers;

    /// <summary>Asked to go at the end of the frame.</summary>
    public bool removed { get; private set; }

    /// <summary>Applies the customization to the renderers; nothing without a chosen material.</summary>
    public void RefreshCustomizationMaterials()
    {
        if (_customization is null || string.IsNullOrEmpty(_customization.customMaterialId))
        {
            return;
        }

        CustomizationManager? manager = CustomizationManager.Instance;
        CustomMaterial? custom = _customization.CustomMaterial;
        Material? baseMaterial = manager?.MaterialForElementId(_customization.elementId);
        if (custom is null || baseMaterial is null)
        {
            return;
        }

        Material dressed = custom.Material(baseMaterial);
        bool colorMode = ColorMode.Instance?.state == true;
        foreach (Renderer renderer in _renderers)
        {
            if (!renderer.IsAlive() || renderer.material is not { } own)
            {
                continue;
            }

            own.mainTexture = dressed.mainTexture;
            EnsureTextureCoordinates(renderer);
            Color tint = colorMode && _filterHandler is not null ? _filterHandler.filterTypeColor : custom.realColor;
            own.color = new Color(tint.r, tint.g, tint.b, own.color.a);
            if (_customization.scale == 0)
            {
                _customization.scale = 1;
                if (!RecordWrites.Save(_customization))
                {
                    Log.Warning("The scale 0 of the customization " + _customization.id + " is drawn as 1 but stays 0 in the store", this);
                }
            }

            own.mainTextureScale = new Vector2(_customization.scale, _customization.scale);
            own.SetFloat("_Angle", _customization.rotation * DegreesToRadians);
        }
    }

    /// <summary>
    /// Model geometry usually comes without texture coordinates: each face then takes its two coordinates across its
    /// main direction, in metres, so that a texture repeats once a metre times the tiling.
    /// </summary>
    internal static void EnsureTextureCoordinates(Renderer renderer)
    {
        if (renderer.GetComponent<MeshFilter>()?.sharedMesh is not { } mesh || mesh.vertexCount == 0)
        {
            return;
        }

        ReadOnlySpan<Vector2> uv = mesh.UvSpan(0);
        if (uv.Length == mesh.vertexCount && !uv.ContainsAnyExcept(Vector2.Zero))
        {
            uv = [];
        }

        if (uv.Length == mesh.vertexCount)
        {
            return;
        }

        Vector3[] vertices = mesh.vertices;
        Vector3[] normals = mesh.normals;
        Vector3 scale = renderer.transform.lossyScale;
        var made = new Vector2[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 p = vertices[i] * scale;
            Vector3 n = i < normals.Length ? Vector3.Abs(normals[i]) : Vector3.UnitY;
            made[i] = n.X >= n.Y && n.X >= n.Z ? new Vector2(p.Z, p.Y) : n.Y >= n.Z ? new Vector2(p.X, p.Z) : new Vector2(p.X, p.Y);
        }

        mesh.uv = made;
    }

    /// <summary>Removes this component when the shown view no longer lists its customization.</summary>
    public void RefreshCustomization()
    {
        Customization[] listed = ProjectManager.Instance?.selectedView?.customizations ?? [];
        if (!listed.Any(c => c.Equals(_customization)))
        {
            Remove();
        }
    }

    /// <summary>Reads the customization again from the store, then refreshes and applies it.</summary>
    public void ReloadCustomization()
    {
        string? id = _customization?.id;
        Customization? stored = id is null ? null : DatabaseHandler.Instance.GetOne<Customization>(c => c.id == id);
        customization = stored;
        if (stored is null)
        {
            return;
        }

        RefreshCustomization();
        RefreshCustomizationMaterials();
    }

    /// <summary>Removed at the end of the frame; from now on it applies nothing, so a rebuild before then gives the element its own look.</summary>
    public void Remove()
    {
        removed = true;
        Listen(false);
        Destroy(this);
    }

    public void LogCustomization() => Log.Info(_customization?.ToJSON() ?? "null");

    protected override void Awake()
    {
        _renderers.AddRange(GetComponentsInChildren<Renderer>(true));
        _filterHandler = GetComponentInParent<FilterHandler>(true);
        Listen(true);
    }

    protected override void OnDestroy()
    {
        Listen(false);
        base.OnDestroy();
    }

    private void Listen(bool on)
    {
        if (on)
        {
            // kept, so that stopping never looks the managers up again (they may be going with the scene)
            _manager = CustomizationManager.Instance;
            _model = Model.Instance;
        }

        if (_manager is not null)
        {
            _manager.OnApplyCustomization -= RefreshCustomizationMaterials;
            if (on)
            {
                _manager.OnApplyCustomization += RefreshCustomizationMaterials;
            }
        }

        if (_model is not null)
        {
            _model.onUpdateMaterials -= RefreshCustomizationMaterials;
            if (on)
            {
                _model.onUpdateMaterials += RefreshCustomizationMaterials;
            }
        }
    }
}

/// <summary>The customization kind of the record managers: puts the components on the dressed elements of the shown view.</summary>
public sealed class UICustomizationManager : UILocalisation3dManager
{
    public static UICustomizationManager Instance => FindOrCreate(ref W._instance, nameof(UICustomizationManager));

    /// <summary>The components under the model (inactive ones included).</summary>
    public static CustomizationHandler[] AllHandlers() =>
        Model.Instance?.filters is { } root ? root.GetComponentsInChildren<CustomizationHandler>(true).Where(h => h.IsAlive() && !h.removed).ToArray() : [];

    /// <summary>The shown view's list takes a stored customization (replacing the entry of the same id).</summary>
    public static void KeepInViewList(Customization customization)
    {
        if (ProjectManager.Instance?.selectedView is not { } view)
        {
            return;
        }

        var list = view.customizations.Where(c => c.id != customization.id).ToList();
        list.Add(customization);
        view.customizations = list.ToArray();
    }

    public override void DisplayLocalisation3dPanel(bool newLocalisation3d) => CustomizationEditPanel.Instance.FillView(newLocalisation3d);

    public override void HideUI() => CustomizationEditPanel.Instance.sceneObject.SetActive(false);

    public override void LoadAllLocalisations3d()
    {
        if (init)
        {
            return;
        }

        Customization[] list = ProjectManager.Instance?.selectedView?.customizations ?? [];
        Log.Info("Loading " + list.Length + " Customizations");
        bool dressed = false;
        foreach (Customization customization in list)
        {
            string? elementId = customization.elementId;
            Element? element = elementId is null ? null : DatabaseHandler.Instance.GetOne<Element>(e => e.id == elementId);
            dressed |= InstantiateNewCustomization(customization, element, false);
        }

        // a view without dressed elements keeps the materials its load gave it
        if (dressed)
        {
            Model.Instance?.Refresh();
        }

        init = true;
    }

    public override void DisplayLocalisations3d()
    {
        isShowing = true;
        LoadAllLocalisations3d();
        foreach (CustomizationHandler handler in AllHandlers())
        {
            handler.sceneObject.SetActive(true);
        }

        ColorMode.Instance?.SetState(false);
        CustomizationManager.Instance?.ApplyCustomizations();
    }

    public override void HideLocalisations3d()
    {
        isShowing = false;
        foreach (CustomizationHandler handler in AllHandlers())
        {
            handler.sceneObject.SetActive(false);
        }
    }

    public override void RefreshAllLocalisations3d()
    {
        foreach (CustomizationHandler handler in AllHandlers())
        {
            handler.RefreshCustomization();
        }
    }

    public override void ReloadAllLocalisations3d() => RefreshAllLocalisations3d();

    public override void ResizeLocalisation3d(StateReflection.StateType state)
    {
        _ = state;
    }

    /// <summary>Puts a component with the customization on the element's object; false without element or object.</summary>
    public bool InstantiateNewCustomization(Customization customization, Element? element, bool display)
    {
        _ = display;
        if (element is null)
        {
            return false;
        }

        SceneObject? root = Model.Instance?.filters;
        SceneObject? elementObject = root is null || element.id is null ? null : GOHelper.FindChildByName(root, element.id);
        if (elementObject is null)
        {
            Log.Error("Can't find element to add this customization", this);
            return false;
        }

        elementObject.AddComponent<CustomizationHandler>().customization = customization;
        return true;
    }

    /// <summary>Removes the components of that customization and deletes it from the store (the view's list follows).</summary>
    public void DeleteCustomization(Customization customization)
    {
        ArgumentNullException.ThrowIfNull(customization);

        // the row first: a store refusing the delete leaves the element dressed as it was
        customization.delete();
        foreach (CustomizationHandler handler in AllHandlers().Where(h => h.customization?.id == customization.id))
        {
            handler.Remove();
        }

        if (ProjectManager.Instance?.selectedView is { } view)
        {
            view.customizations = view.customizations.Where(c => c.id != customization.id).ToArray();
        }

        HideUI();
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public UICustomizationManager? _instance;
    }
}

/// <summary>The control that removes every customization of the shown view, after a confirmation.</summary>
public sealed class CustomizationButton : Behaviour
{
    public const string RemoveAllText = "Etes-vous sûr de vouloir supprimer toutes les personnalisations de ce projet ?";

    public void RemoveAllCustomizations() => Popups.Show(RemoveAllText, PopupType.CHOICE, choice =>
    {
        Popups.Hide();
        if (choice == PopupChoice.Yes)
        {
            CustomizationManager.Instance?.RemoveAllCustomizations().LogFailure();
        }
    });
}
