/*
 * Lets the user choose a material for one model element and see it there at once, as one step of
 * the edit that CustomizationManager runs. FillView copies the manager's current customization
 * twice, once as the starting state and once for editing, then rebuilds both tile lists and shows
 * the panel. A tapped tile calls SelectCustomMaterial on the panel, which changes the edited copy,
 * repaints the element and raises an event that makes the tiles update their marks. Save, Cancel
 * and Delete ask where needed, then leave the ending to the manager, which hides the panel.
 * Selecting and saving do nothing until FillView has made the copies.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Store;

namespace Mervane.Records;

/// <summary>
/// The panel that edits one element's customization: the materials already used in the model above, the rules'
/// materials (or every other stored material) below; a chosen tile shows on the element at once, and the edit
/// ends by save, cancel or delete.
/// </summary>
public sealed class CustomizationEditPanel : Behaviour
{
    public const string SaveQuestion = "Voulez-vous sauvegarder cette personnalisation ?";
    public const string QuitQuestion = "Quitter sans sauvegarder ?";
    public const string DeleteQuestion = "Voulez-vous supprimer cette personnalisation ?";

    /// <summary>
    /// True only while FillView activates the object, so that an Awake running inside that call can
    /// tell it must not hide the panel again.
    /// </summary>
    private bool _filling;

    public Text? informations { get; set; }

    public Transform? alreadySelectedMaterialParent { get; set; }

    public Transform? otherMaterialParent { get; set; }

    public Button? save { get; set; }

    public Button? cancel { get; set; }

    public Button? delete { get; set; }

    /// <summary>Copy of the customization as it was when the panel opened.</summary>
    public Customization? customizationAtStart { get; private set; }

    /// <summary>The copy being edited.</summary>
    public Customization? customizationEditing { get; private set; }

    /// <summary>The customization was made by this tap and is not stored yet.</summary>
    public bool newCustomization { get; private set; }

    /// <summary>Raised when a tile is chosen; every tile marks itself chosen or not.</summary>
    public event Action<CustomMaterial>? OnCustomMaterialSelected;

    /// <summary>The materials of the upper list.</summary>
    public List<CustomMaterial> customMaterialsAlreadyPut { get; } = new();

    /// <summary>
    /// The panel of the current world: the remembered one while it is alive, else the first one
    /// found in the scene, else a new one. A panel created here has no buttons or list parents
    /// until they are set, and BindButtons must follow.
    /// </summary>
    public static CustomizationEditPanel Instance
    {
        get
        {
            if (W._instance.IsAlive())
            {
                return W._instance!;
            }

            // The search includes inactive objects because the panel deactivates itself in Awake;
            // without that, a hidden panel would be missed and a second one created.
            List<CustomizationEditPanel> found = World.HasCurrent ? World.Current.FindObjectsOfType<CustomizationEditPanel>(true) : new List<CustomizationEditPanel>();
            if (found.Count > 1)
            {
                Log.Warning("Carrefull !! You have multiple instance of CustomizationEditPanel in your scene");
            }

            if (found.Count == 0)
            {
                Log.Warning("Carrefull !! You don't have any instance of CustomizationEditPanel in your scene, creating one");
                W._instance = new SceneObject(nameof(CustomizationEditPanel)).AddComponent<CustomizationEditPanel>();
            }
            else
            {
                W._instance = found[0];
            }

            return W._instance!;
        }
    }

    /// <summary>The tiles of the upper and lower lists, in order.</summary>
    public IEnumerable<CustomMaterialHandler> UpperTiles => Tiles(alreadySelectedMaterialParent);

    public IEnumerable<CustomMaterialHandler> LowerTiles => Tiles(otherMaterialParent);

    /// <summary>Fills and shows the panel for the manager's current customization.</summary>
    public void FillView(bool isNew)
    {
        // The manager's current customization must be set before this call; without it the panel
        // keeps its former content and visibility.
        CustomizationManager? manager = CustomizationManager.Instance;
        if (manager?.currentCustomization is not { } current)
        {
            return;
        }

        customizationAtStart = new Customization(current, true);
        // A copy of the copy, so that choosing a material changes neither the starting state nor
        // the object held by the view's list.
        customizationEditing = new Customization(customizationAtStart, true);
        newCustomization = isNew;
        if (informations is not null)
        {
            informations.text = "IFCProduct : " + current.Element?.keyXml;
        }

        ClearTiles(alreadySelectedMaterialParent);
        ClearTiles(otherMaterialParent);
        customMaterialsAlreadyPut.Clear();

        foreach (CustomizationHandler handler in UICustomizationManager.AllHandlers())
        {
            // An element tapped for the first time already carries a component, but with no
            // material chosen, so it adds nothing to the upper list.
            if (isNew && handler == manager.currentCustomizationHandler)
            {
                continue;
            }

            // One tile per material id: three walls dressed with the same material give a single
            // tile, and an element whose material is unset or can't be found gives none.
            if (string.IsNullOrEmpty(handler.customization?.customMaterialId) || handler.customization!.CustomMaterial is not { } material
                || customMaterialsAlreadyPut.Any(m => m.id == material.id))
            {
                continue;
            }

            InstantiateMaterial(material, alreadySelectedMaterialParent);
            customMaterialsAlreadyPut.Add(material);
        }

        // Rules are matched on the element's IFC class. With none, the lower list offers the
        // stored materials missing from the upper one; with some, it offers just the rules'
        // materials, without checking the upper list, so one material can have a tile in both.
        List<CustomizationRule> rules = manager.CustomizationRulesForElement(customizationEditing.Element);
        if (rules.Count == 0)
        {
            foreach (CustomMaterial material in DatabaseHandler.Instance.GetWhere<CustomMaterial>(m => m.id != null))
            {
                if (!customMaterialsAlreadyPut.Any(m => m.Equals(material)))
                {
                    InstantiateMaterial(material, otherMaterialParent);
                }
            }
        }
        else
        {
            foreach (CustomizationRule rule in rules)
            {
                if (rule.CustomMaterial is { } material)
                {
                    InstantiateMaterial(material, otherMaterialParent);
                }
            }
        }

        if (cancel is not null)
        {
            // A new customization can't be left through the cancel button, only an existing one
            // can.
            cancel.interactable = !isNew;
        }

        _filling = true;
        sceneObject.SetActive(true);
        _filling = false;
    }

    /// <summary>The tile's material becomes the edited one and shows on the element at once.</summary>
    public void SelectCustomMaterial(CustomMaterial material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (customizationEditing is null)
        {
            return;
        }

        // Only the edited copy changes here; nothing is stored until Save is confirmed.
        customizationEditing.SetCustomMaterial(material);
        if (CustomizationManager.Instance?.currentCustomizationHandler is { } handler)
        {
            // The component usually still holds another object than the edited copy, so it is
            // handed over before the repaint, which reads the component's own customization.
            handler.customization = customizationEditing;
            handler.RefreshCustomizationMaterials();
        }

        // Tiles compare by equality, so a material shown in both lists gets marked in both.
        OnCustomMaterialSelected?.Invoke(material);
    }

    /// <summary>Leaves the edit without saving; a new customization leaves the element as it was.</summary>
    public void Quit()
    {
        CustomizationManager? manager = CustomizationManager.Instance;
        if (manager?.currentCustomizationHandler is { } handler)
        {
            if (newCustomization)
            {
                // The manager quits first because clearing the outline needs the component still
                // alive; the local variable keeps it reachable after the manager has let go of it.
                manager.OnClickQuit();
                // Destroyed immediately rather than at the end of the frame, so that the refresh
                // that follows doesn't put its material back on the element.
                DestroyImmediate(handler);
                Model.Instance?.Refresh();
                return;
            }

            if (customizationAtStart is not null)
            {
                handler.customization = customizationAtStart;
                handler.RefreshCustomizationMaterials();
            }
        }

        manager?.OnClickQuit();
    }

    public void Save() => ShowPopup(SaveQuestion, () =>
    {
        CustomizationManager? manager = CustomizationManager.Instance;
        if (manager is null || customizationAtStart is null || customizationEditing is null)
        {
            return;
        }

        // OnClickSave stores the manager's current customization, so the start copy takes that
        // place and then receives the edited values.
        manager.currentCustomization = customizationAtStart;
        // Snapshot of the values before the edit, needed to undo the next step when the store
        // refuses the row.
        var before = new Customization(customizationAtStart, true);
        customizationAtStart.InitFromCustomization(customizationEditing);
        if (manager.currentCustomizationHandler is { } handler)
        {
            handler.customization = customizationAtStart;
        }

        // not stored: the customization in memory stays as stored, the panel and the element keep the material chosen
        if (!manager.OnClickSave())
        {
            customizationAtStart.InitFromCustomization(before);
            manager.currentCustomizationHandler?.customization = customizationEditing;
        }
    });

    /// <summary>
    /// Asks for confirmation only when the edited copy differs from the start copy; with no change,
    /// or nothing being edited, it quits directly.
    /// </summary>
    public void Cancel()
    {
        if (customizationEditing is not null && !customizationEditing.Equals(customizationAtStart))
        {
            ShowPopup(QuitQuestion, Quit);
            return;
        }

        Quit();
    }

    /// <summary>
    /// After a yes the manager deletes its own current customization, not the copies kept here; it
    /// reports a storage failure itself, and other failures of the task go to the log.
    /// </summary>
    public void Delete() => ShowPopup(DeleteQuestion, () => CustomizationManager.Instance?.OnClickDelete().LogFailure());

    protected override void Awake()
    {
        Bind(save, Save);
        Bind(cancel, Cancel);
        Bind(delete, Delete);
        // The panel that woke last becomes the shared instance, even if another one was
        // remembered.
        W._instance = this;

        // a panel woken by its first filling stays shown
        if (!_filling)
        {
            sceneObject.SetActive(false);
        }
    }

    /// <summary>Binds the buttons given after the panel was made (the scene sets them once built).</summary>
    public void BindButtons()
    {
        Bind(save, Save);
        Bind(cancel, Cancel);
        Bind(delete, Delete);
    }

    private static void Bind(Button? button, Action action)
    {
        if (button is null)
        {
            return;
        }

        // Removing first keeps one listener per button when both Awake and BindButtons run;
        // otherwise a single click would open its popup twice.
        button.onClick.RemoveListener(action);
        button.onClick.AddListener(action);
    }

    private static void ShowPopup(string message, Action callback) => Popups.Show(message, PopupType.CHOICE, choice =>
    {
        // The question is closed before the callback runs, because the callback may show a popup
        // of its own, such as the save failure, which a later hide would close.
        Popups.Hide();
        if (choice == PopupChoice.Yes)
        {
            callback();
        }
    });

    /// <summary>
    /// Adds one tile under the given parent. The edited copy must already be set, since the initial
    /// mark comes from comparing its material with this one; without a template or parent, no tile
    /// is made.
    /// </summary>
    private void InstantiateMaterial(CustomMaterial? material, Transform? parent)
    {
        if (material is null)
        {
            Log.Error("Tried to instantiate null material", this);
            return;
        }

        Template? template = CustomizationManager.Instance?.materialElementTemplate;
        if (template is null || parent is null)
        {
            return;
        }

        SceneObject tile = template.Instantiate(parent);
        tile.transform.localPosition = Vector3.Zero;
        tile.transform.localRotation = Quaternion.Identity;
        bool selected = !string.IsNullOrEmpty(customizationEditing?.customMaterialId)
            && customizationEditing!.CustomMaterial is { } chosen && chosen.Equals(material);
        tile.GetOrAddComponent<CustomMaterialHandler>().InitWithCustomMaterial(material, selected);
    }

    /// <summary>
    /// Leaves out tiles marked as destroying, which can still be children of the list until their
    /// destruction takes effect.
    /// </summary>
    private static IEnumerable<CustomMaterialHandler> Tiles(Transform? parent) => parent is null ? []
        : Enumerable.Range(0, parent.childCount).Select(i => parent.GetChild(i).sceneObject.GetComponent<CustomMaterialHandler>())
            .Where(h => h.IsAlive() && !h!.destroying).Select(h => h!);

    /// <summary>
    /// Marks each old tile before destroying it, so that a refill in the same frame doesn't count
    /// old and new tiles together. Going from the last index down keeps the remaining indexes valid
    /// should a child leave the list at once.
    /// </summary>
    private static void ClearTiles(Transform? parent)
    {
        if (parent is null)
        {
            return;
        }

        for (int i = parent.childCount - 1; i >= 0; i--)
        {
            SceneObject child = parent.GetChild(i).sceneObject;
            if (child.GetComponent<CustomMaterialHandler>() is { } tile)
            {
                tile.destroying = true;
            }

            Destroy(child);
        }
    }

    /// <summary>
    /// Looked up at each access, so the remembered panel belongs to the current world and is not
    /// shared between worlds.
    /// </summary>
    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public CustomizationEditPanel? _instance;
    }
}

/// <summary>One material tile of the customization panel: the colour texture tinted, the name, and a mark when chosen.</summary>
public sealed class CustomMaterialHandler : Behaviour
{
    private CustomMaterial? _customMaterial;
    /// <summary>
    /// The panel subscribed to, kept so that OnDestroy can unsubscribe without asking for Instance,
    /// which could create a new panel during teardown.
    /// </summary>
    private CustomizationEditPanel? _listeningTo;

    public Image? selectedImage { get; set; }

    public RawImage? textureRawImage { get; set; }

    /// <summary>
    /// Hides the inherited member of the same name; here it is the label that shows the material's
    /// name.
    /// </summary>
    public new Text? name { get; set; }

    /// <summary>Set when the tile's object is being destroyed by a refill.</summary>
    internal bool destroying { get; set; }

    /// <summary>The tile's material; setting none removes the tile.</summary>
    public CustomMaterial? customMaterial
    {
        get => _customMaterial;
        set
        {
            if (value is null)
            {
                // The former material stays in the field, so the getter still returns it until the
                // object is gone.
                Destroy(sceneObject);
                return;
            }

            _customMaterial = value;
        }
    }

    /// <summary>
    /// The mark has no field of its own: it is read back from the image's alpha, so a tile without
    /// that image is never selected.
    /// </summary>
    public bool isSelected => selectedImage is not null && selectedImage.color.a > 0;

    public void InitWithCustomMaterial(CustomMaterial material, bool selected)
    {
        customMaterial = material;
        SetSelected(selected);
        if (textureRawImage is not null)
        {
            textureRawImage.texture = material.AlbedoTexture is Texture2D t ? ScreenPictures.ToPixels(t) : null;
            textureRawImage.color = material.realColor;
        }

        if (name is not null)
        {
            name.text = material.name ?? string.Empty;
        }

        _listeningTo = CustomizationEditPanel.Instance;
        // Unsubscribing first keeps a repeated initialization on the same panel from handling each
        // choice twice.
        _listeningTo.OnCustomMaterialSelected -= RefreshSelected;
        _listeningTo.OnCustomMaterialSelected += RefreshSelected;
    }

    /// <summary>Bound to the tile's button.</summary>
    public void SelectCustomMaterial()
    {
        if (customMaterial is not null)
        {
            // The tile doesn't mark itself: the panel's event comes back to RefreshSelected, which
            // also clears the mark of the tile chosen before.
            CustomizationEditPanel.Instance.SelectCustomMaterial(customMaterial);
        }
    }

    protected override void OnDestroy()
    {
        if (_listeningTo is not null)
        {
            _listeningTo.OnCustomMaterialSelected -= RefreshSelected;
        }

        base.OnDestroy();
    }

    private void SetSelected(bool selected)
    {
        if (selectedImage is not null)
        {
            Color c = selectedImage.color;
            // Only the alpha changes, 0.5 when chosen and 0 when not, so the image keeps its own
            // tint.
            selectedImage.color = new Color(c.r, c.g, c.b, selected ? 0.5f : 0f);
        }
    }

    /// <summary>
    /// A tile without a material compares as null, not true, and so ends up unmarked.
    /// </summary>
    private void RefreshSelected(CustomMaterial selectedCustomMaterial) => SetSelected(customMaterial?.Equals(selectedCustomMaterial) == true);
}
