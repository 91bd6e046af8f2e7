using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;

namespace Mervane.AR;

/// <summary>One merged storey whose walls and floors feed corner detection.</summary>
public class StoreyCornerDatas
{
    public StoreyCornerDatas(ElementHandler[] walls, ElementHandler[] grounds)
    {
        this.walls = walls ?? [];
        this.grounds = grounds ?? [];
    }

    /// <summary>Key of the corner cache: a new GUID, 32 lower-case hexadecimal digits.</summary>
    public string id { get; } = Guid.NewGuid().ToString("N");

    /// <summary>The storey's wall or column elements that stand on its floors.</summary>
    public ElementHandler[] walls { get; }

    /// <summary>The storey's floor elements.</summary>
    public ElementHandler[] grounds { get; }

    public SceneObject[] wallsGo => walls.Select(w => w.sceneObject).ToArray();

    public SceneObject[] groundsGo => grounds.Select(g => g.sceneObject).ToArray();

    public List<Renderer> wallsRenderer => walls.SelectMany(w => w.allRenderer).ToList();

    public List<Renderer> groundsRenderer => grounds.SelectMany(g => g.allRenderer).ToList();
}

/// <summary>The markerless placement flow.</summary>
public sealed class MarkerlessManager : Singleton<MarkerlessManager>
{
    private StoreyCornerDatas? _currentStoreyCornerDatas;

    /// <summary>Raised whenever the chosen storey corner changes.</summary>
    public event Action<StoreyCornerDatas?>? onStoreyCornerChanged;

    /// <summary>Restarts the markerless placement: the application goes to corner selection.</summary>
    public void OpenCornerSelection()
    {
        if (StateManager.Instance is { } manager)
        {
            manager.currentStateType = StateReflection.StateType.CornerSelection;
        }
    }

    public StoreyCornerDatas? currentStoreyCornerDatas
    {
        get => _currentStoreyCornerDatas;
        set
        {
            _currentStoreyCornerDatas = value;
            onStoreyCornerChanged?.Invoke(value);
        }
    }
}
