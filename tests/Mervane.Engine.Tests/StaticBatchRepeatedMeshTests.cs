/*
 * Runs StaticBatchingUtility.Combine over three cubes sharing one mesh and two with a mesh of
 * their own, with the leave-repeated option off and on. The batch's member list shows what was
 * merged, and the renderers' staticBatch shows the same from the other side.
 */
namespace Mervane.Engine.Tests;

/// <summary>Combining can leave out the meshes that several renderers use, which are drawn as instances instead of copied.</summary>
public sealed class StaticBatchRepeatedMeshTests : IDisposable
{
    private readonly World _world = new(new ManualClock());

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(false, "copy-1,copy-2,copy-3,own-1,own-2")]
    [InlineData(true, "own-1,own-2")]
    public void Only_meshes_of_one_renderer_are_merged_when_repeated_ones_are_left(bool leaveRepeated, string merged)
    {
        var root = new SceneObject("filter");
        Mesh shared = Primitives.Cube();
        // A null mesh leaves the one CreatePrimitive gave, which is what makes the "own" cubes
        // single users of theirs.
        SceneObject Element(string name, Mesh? mesh)
        {
            SceneObject o = Primitives.CreatePrimitive(PrimitiveType.Cube, name);
            o.transform.SetParent(root.transform, false);
            if (mesh is not null)
            {
                o.GetComponent<MeshFilter>()!.sharedMesh = mesh;
            }

            return o;
        }

        SceneObject[] copies = [Element("copy-1", shared), Element("copy-2", shared), Element("copy-3", shared)];
        Element("own-1", null);
        Element("own-2", null);

        // a copy that is off still counts as a use of the mesh
        copies[2].SetActive(false);

        StaticBatch batch = StaticBatchingUtility.Combine(root, leaveRepeated)!;

        Assert.Equal(merged, string.Join(",", batch.members.Select(m => m.renderer.sceneObject.name).Order(StringComparer.Ordinal)));
        // The inactive third copy is included: it is merged with the others when repeats are
        // allowed and left out with them otherwise.
        Assert.All(copies, c => Assert.Equal(!leaveRepeated, c.GetComponent<MeshRenderer>()!.staticBatch is not null));
        // Vertices are copied per member, so a mesh used three times is counted three times.
        Assert.Equal(batch.members.Sum(m => m.source.vertexCount), batch.mesh.vertexCount);
    }
}
