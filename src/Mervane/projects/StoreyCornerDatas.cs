using Mervane.Devices.AR;
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Projects;

/// <summary>One merged storey whose walls and floors feed corner detection.</summary>
public class StoreyCornerDatas
{
    public StoreyCornerDatas(ElementHandler[] walls, ElementHandler[] grounds)
        : this(null, walls, grounds, -1)
    {
    }

    /// <summary>The storey's record: its walls' collision meshes combined at once (meshes of <paramref name="maxVertices"/> vertices or more left out).</summary>
    public StoreyCornerDatas(StoreysSortStrategy.StoreyGroupedElement? storeyGroupedElement, ElementHandler[] walls, ElementHandler[] grounds, int maxVertices)
    {
        this.storeyGroupedElement = storeyGroupedElement;
        this.walls = walls ?? [];
        this.grounds = grounds ?? [];
        if (maxVertices >= 0)
        {
            wallsCombineDatas = MeshUtils.CombineMeshCollider(wallsGo, maxVertices);
        }
    }

    /// <summary>Key of the corner cache: a new GUID, 32 lower-case hexadecimal digits.</summary>
    public string id { get; } = Guid.NewGuid().ToString("N");

    /// <summary>The merged storey of the model tree's storey tree.</summary>
    public StoreysSortStrategy.StoreyGroupedElement? storeyGroupedElement { get; }

    /// <summary>The storey's wall or column elements that stand on its floors.</summary>
    public ElementHandler[] walls { get; }

    /// <summary>The storey's floor elements.</summary>
    public ElementHandler[] grounds { get; }

    /// <summary>The walls' collision meshes combined in world space with the objects that gave one; none when nothing was combined.</summary>
    public (Mesh mesh, SceneObject[] objects)? wallsCombineDatas { get; }

    public SceneObject[] wallsGo => walls.Select(w => w.sceneObject).ToArray();

    public SceneObject[] groundsGo => grounds.Select(g => g.sceneObject).ToArray();

    public List<Renderer> wallsRenderer => walls.SelectMany(w => w.allRenderer).ToList();

    public List<Renderer> groundsRenderer => grounds.SelectMany(g => g.allRenderer).ToList();
}

/// <summary>The storey chosen for the corner detection, as the model and its tree follow it; the markerless manager is it.</summary>
public interface IStoreyChoice
{
    /// <summary>The storey whose walls and floors feed corner detection; none means the whole model.</summary>
    StoreyCornerDatas? currentStoreyCornerDatas { get; set; }

    /// <summary>Raised at every assignment of <see cref="currentStoreyCornerDatas"/>.</summary>
    event Action<StoreyCornerDatas?>? onStoreyCornerChanged;
}

/// <summary>The anchors the model hangs on in AR, as the model needs them; the AR manager is it.</summary>
public interface ISiteAnchors
{
    /// <summary>An anchor where the screen-centre test last hit a plane; none when it cannot be made.</summary>
    ARAnchor? AttachAnchor();

    void RemoveAnchor(ARAnchor? anchor);
}
