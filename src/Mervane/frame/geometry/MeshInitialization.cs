using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>Gives every leaf object under a parent a mesh collider when the scene starts.</summary>
public class MeshInitialization : Behaviour
{
    public SceneObject? ParentTarget;

    protected override void Start()
    {
        if (ParentTarget is null)
        {
            return;
        }

        foreach (SceneObject leaf in GOHelper.FindLeaves(ParentTarget.transform))
        {
            MeshCollider collider = leaf.AddComponent<MeshCollider>();
            if (leaf.GetComponent<MeshFilter>()?.sharedMesh is { } mesh)
            {
                collider.sharedMesh = mesh;
            }
        }
    }
}
