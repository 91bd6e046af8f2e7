using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Projects;

/// <summary>
/// Holder of the element whose BIM data is shown: outlined in green while it is active, with its
/// stored properties loaded. The element panels follow its two events.
/// </summary>
public sealed class BimDatasManager : Singleton<BimDatasManager>
{
    private ElementHandler? _activeElementHandler;

    /// <summary>Whether the BIM data viewer shows at start.</summary>
    public bool panelActiveAtStart { get; set; }

    public Color outlineColor { get; set; } = new(0, 1, 0, 1);

    /// <summary>Raised when an element becomes active.</summary>
    public event Action? OnActiveBimDatasChanged;

    /// <summary>Raised when the active element is cleared.</summary>
    public event Action? OnActiveBimDatasDeleted;

    /// <summary>
    /// The active element. Setting one outlines it and loads its stored properties, then tells the
    /// panels; setting none removes the outline of the previous one (when it still exists), then tells them.
    /// </summary>
    public ElementHandler? activeElementHandler
    {
        get => _activeElementHandler;
        set
        {
            if (value is not null)
            {
                _activeElementHandler = value;
                OutlineUtils.OutlineElements(value.sceneObject, outlineColor, null, false);
                value.element?.fetchProperties(false);
                OnActiveBimDatasChanged?.Invoke();
                return;
            }

            if (_activeElementHandler.IsAlive())
            {
                OutlineUtils.ClearOutline(_activeElementHandler.sceneObject, true);
            }

            _activeElementHandler = null;
            OnActiveBimDatasDeleted?.Invoke();
        }
    }

    protected override void Awake()
    {
        if (Instance is null)
        {
            Log.Error("Can't init instance !");
        }
    }

    /// <summary>Tells the panels to show the active element (when there is one and <paramref name="visible"/>) or to hide.</summary>
    public void ShowView(bool visible)
    {
        if (visible && _activeElementHandler is not null)
        {
            OnActiveBimDatasChanged?.Invoke();
        }
        else
        {
            OnActiveBimDatasDeleted?.Invoke();
        }
    }
}
