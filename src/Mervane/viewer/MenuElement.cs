using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Viewer.Selection;

namespace Mervane.Viewer;

/// <summary>
/// The menu opened at the tapped point in the Selection mode: the IFC icon of the tapped element,
/// and its entries: BIM data, hide or isolate the element, hide or isolate its IFC class, start an
/// annotation there. The object it sits on is shown while the menu is open; the opener waits for
/// the close (which completes the wait at once, inside the close).
/// </summary>
public sealed class MenuElement : Singleton<MenuElement>, IElementMenu
{
    /// <summary>Height kept free under the menu for the tool bar (screen pixels).</summary>
    public const float BottomMargin = 100;

    /// <summary>Gap between the tapped point and the menu (screen pixels).</summary>
    public const float TapOffset = 12;

    private TaskCompletionSource<bool>? _tcs;

    /// <summary>The hit of the tap that opened the menu.</summary>
    public RaycastHit? currentRaycastHit { get; private set; }

    /// <summary>The object tapped last; kept when a later hit has no object.</summary>
    public SceneObject? selectedGo { get; private set; }

    /// <summary>The element of the tapped object (on it or up its parents), or none.</summary>
    public ElementHandler? elementHandler { get; private set; }

    /// <summary>The menu panel, placed at the tap.</summary>
    public RectTransform? menu { get; set; }

    /// <summary>The entry buttons, usable only with an element.</summary>
    public List<Selectable> allBtn { get; } = new();

    /// <summary>Holder of the icon and its background.</summary>
    public SceneObject? iconContent { get; set; }

    /// <summary>Coloured graphic behind the icon.</summary>
    public Image? background { get; set; }

    /// <summary>The smart filter's picture.</summary>
    public Image? icon { get; set; }

    /// <summary>The icon shown when the element has no smart-filter icon.</summary>
    public Text? defaultIfcIcon { get; set; }

    /// <summary>The menu is shown.</summary>
    public bool state { get; private set; }

    /// <summary>Starts an annotation at a hit, once the annotations take it; none until then.</summary>
    public Action<RaycastHit>? createAnnotation { get; set; }

    private static bool _colorModeState => ColorMode.Instance?.state ?? false;

    private static ElementHandler[] _allElementHandler => Model.Instance?.allElementHandler ?? [];

    protected override void Awake()
    {
        if (Instance is null)
        {
            Log.Error("Can't init singleton !");
        }

        SetActive(false);
    }

    public void Open(Vector2 screenPosition, RaycastHit hit)
    {
        Reset();
        currentRaycastHit = hit;
        if (hit.sceneObject is { } tapped)
        {
            selectedGo = tapped;
        }

        elementHandler = selectedGo.IsAlive() ? selectedGo.GetComponentInParent<ElementHandler>(true) : null;
        Place(screenPosition);
        foreach (Selectable button in allBtn)
        {
            button.interactable = elementHandler is not null;
        }

        if (elementHandler is not null)
        {
            LoadIcon().LogFailure();
        }

        SetActive(true);
    }

    // Escape puts the menu away, as its close button does
    protected override void Update()
    {
        if (state && World.Current.Input.GetKeyDown(KeyCode.Escape))
        {
            Close();
        }
    }

    public Task WaitForClose()
    {
        _tcs = new TaskCompletionSource<bool>();
        return _tcs.Task;
    }

    public void Close()
    {
        Reset();
        SetActive(false);
    }

    public void ShowBimDatas()
    {
        if (elementHandler is not { } element)
        {
            return;
        }

        Reset();
        SetActive(false);
        if (BimDatasManager.Instance is { } bim)
        {
            bim.activeElementHandler = element;
        }
    }

    public void HideElement()
    {
        if (elementHandler is { } element)
        {
            element.sceneObject.SetActive(false);
        }
        else if (selectedGo.IsAlive())
        {
            selectedGo.SetActive(false);
        }

        AfterHiding();
    }

    public void IsolateElement()
    {
        if (elementHandler is { } element)
        {
            foreach (ElementHandler other in _allElementHandler)
            {
                if (!ReferenceEquals(other, element) && other.IsAlive())
                {
                    other.sceneObject.SetActive(false);
                }
            }
        }
        else if (selectedGo.IsAlive())
        {
            foreach (MeshRenderer renderer in Model.Instance?.allMeshRenderer ?? [])
            {
                if (renderer.IsAlive() && !ReferenceEquals(renderer.sceneObject, selectedGo))
                {
                    renderer.sceneObject.SetActive(false);
                }
            }
        }

        AfterHiding();
    }

    /// <summary>Hides the elements whose class name the tapped element's class name contains (its own class included).</summary>
    public void HideElementCategory()
    {
        if (elementHandler is not { } element)
        {
            return;
        }

        string tapped = element.element?.keyXml ?? string.Empty;
        foreach (ElementHandler other in _allElementHandler)
        {
            if (other.IsAlive() && SameCategory(tapped, other))
            {
                other.sceneObject.SetActive(false);
            }
        }

        AfterHiding();
    }

    /// <summary>Hides the elements whose class name the tapped element's class name does not contain.</summary>
    public void IsolateElementCategory()
    {
        if (elementHandler is not { } element)
        {
            return;
        }

        string tapped = element.element?.keyXml ?? string.Empty;
        foreach (ElementHandler other in _allElementHandler)
        {
            if (other.IsAlive() && !SameCategory(tapped, other))
            {
                other.sceneObject.SetActive(false);
            }
        }

        AfterHiding();
    }

    public void OnClickAnnotation()
    {
        if (elementHandler is null || currentRaycastHit is not { } hit)
        {
            return;
        }

        Reset();
        SetActive(false);
        SelectionManager.Instance?.SetSelectionMode((int)SelectionManager.SelectionModes.Annotation);
        createAnnotation?.Invoke(hit);
    }

    /// <summary>Tells the model tree that visibility changed.</summary>
    public void RefreshHierarchy() => UIModelHierarchyItem.TriggerUpdateStateEvent();

    // the tapped class contains the other's (IfcWallStandardCase covers IfcWall); an element without a
    // class name belongs only to the empty class, not to every class
    private static bool SameCategory(string tapped, ElementHandler other)
    {
        string name = other.element?.keyXml ?? string.Empty;
        return name.Length == 0 ? tapped.Length == 0 : tapped.Contains(name, StringComparison.Ordinal);
    }

    private void AfterHiding()
    {
        Reset();
        SetActive(false);
        RefreshHierarchy();
        ActiveUIShowAllBtn();
    }

    private void SetActive(bool value)
    {
        state = value;
        sceneObject.SetActive(value);
        if (!value && _tcs is { } pending)
        {
            _tcs = null;
            pending.TrySetResult(true);
        }
    }

    private void Reset()
    {
        if (icon is not null)
        {
            icon.sprite = null;
            icon.sceneObject.SetActive(false);
        }

        iconContent?.SetActive(false);
        currentRaycastHit = null;
    }

    /// <summary>
    /// The part of the screen (pixels, origin bottom-left) the bars and panels leave free; the menu stays
    /// inside it. The whole window when none is given.
    /// </summary>
    public Func<Rect>? freeArea { get; set; }

    /// <summary>
    /// The menu beside the tap, its top-left corner just right of it; it opens upwards when there is
    /// no room under the tap above the tool bar, and stays inside the free part of the window.
    /// </summary>
    private void Place(Vector2 screenPosition)
    {
        if (menu is null)
        {
            return;
        }

        Vector2 size = menu.rect.size;
        Rect area = freeArea?.Invoke() ?? (World.HasCurrent ? new Rect(0, 0, Screen.width, Screen.height) : new Rect(0, 0, float.MaxValue, float.MaxValue));
        float x = Math.Clamp(screenPosition.X + TapOffset, area.xMin, MathF.Max(area.xMin, area.xMax - size.X));
        // the free part already ends above the tool bar; the whole window keeps the tool bar's margin
        float margin = freeArea is null ? BottomMargin : 8f;
        float top = screenPosition.Y - size.Y >= area.yMin + margin ? screenPosition.Y : screenPosition.Y + size.Y;
        top = Math.Clamp(top, MathF.Min(area.yMin + size.Y + margin, area.yMax), MathF.Max(area.yMin + size.Y, area.yMax));
        menu.position = new Vector3(x, top, 0);
    }

    private async Task LoadIcon()
    {
        ElementHandler? element = elementHandler;
        try
        {
            SmartFilterDatas? smartFilter = element?.smartFilterDatas;
            UiSprite? picture = null;
            if (smartFilter is null)
            {
                Log.Warning("SmartFilterDatas not found for element with IfcProduct: " + element?.element?.keyXml + ", PredefinedType: " + element?.element?.predefinedType);
            }
            else if (!string.IsNullOrEmpty(smartFilter.icon) && ProjectManager.Instance is { } projects)
            {
                picture = await projects.LoadResourceIcon(smartFilter.icon);
            }

            if (!ReferenceEquals(element, elementHandler) || !this.IsAlive())
            {
                return;
            }

            if (icon is not null)
            {
                icon.sprite = picture;
                icon.sceneObject.SetActive(picture is not null);
            }

            defaultIfcIcon?.sceneObject.SetActive(picture is null);
            UpdateColor();
            iconContent?.SetActive(true);
        }
#pragma warning disable CA1031 // the icon is decoration: a failure leaves it out without a message
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    /// <summary>The background in the smart filter's colour while colour mode is on; the icon white on it, black otherwise.</summary>
    private void UpdateColor()
    {
        if (elementHandler is null)
        {
            return;
        }

        string? color = elementHandler.smartFilterDatas?.color;
        bool coloured = !string.IsNullOrEmpty(color);
        Color tint = coloured && _colorModeState ? Color.white : Color.black;
        if (background is not null)
        {
            if (coloured)
            {
                background.color = FilterHandler.ParseColor(color, "smart filter " + elementHandler.smartFilterDatas!.name);
            }

            background.sceneObject.SetActive(coloured && _colorModeState);
        }

        if (icon is not null)
        {
            icon.color = tint;
        }

        if (defaultIfcIcon is not null)
        {
            defaultIfcIcon.color = tint;
        }
    }

    private static void ActiveUIShowAllBtn() => UIShowAll.Instance?.SetContentActive(true);
}
