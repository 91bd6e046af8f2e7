/*
 * Checks which edits to a scene RenderChanges reports as changing what is drawn. For each named
 * case the test builds a parent with a box under it, takes a mark with Shown, makes one edit and
 * asks Since whether anything differs from that mark. Writes that leave the state as it was must
 * not count, even when it differed in between.
 */
using System.Numerics;

namespace Mervane.Engine.Tests;

/// <summary>The count and the poses are the whole process's: these tests run alone.</summary>
[CollectionDefinition(nameof(RenderChangesTests), DisableParallelization = true)]
public sealed class RenderChangesCollection;

/// <summary>
/// The name ties this class to the definition above; without it, tests running in parallel could
/// change something between the mark and the question.
/// </summary>
[Collection(nameof(RenderChangesTests))]
public sealed class RenderChangesTests : IDisposable
{
    private readonly World _world = new(new ManualClock());

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Each name selects a branch of the switch below, and "nothing" has none on purpose. A
    /// misspelt name would also run no branch, so a row expecting false would still pass.
    /// </summary>
    public static TheoryData<string, bool> Cases() => new()
    {
        { "nothing", false },
        { "the same pose set again", false },
        { "moved and put back", false },
        { "turned and turned back", false },
        { "moved", true },
        { "a parent moved", true },
        { "given another parent", true },
        { "material colour", true },
        { "renderer hidden", true },
        { "renderer left shown", false },
        { "object hidden", true },
        { "object left active", false },
        { "mesh changed", true },
        { "another mesh", true },
        { "object destroyed", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void What_is_drawn_counts_as_changed_and_what_is_not_does_not(string change, bool drawn)
    {
        SceneObject parent = new("parent");
        SceneObject box = Primitives.CreatePrimitive(PrimitiveType.Cube, "box");
        box.transform.SetParent(parent.transform, false);
        box.transform.localPosition = new Vector3(1, 2, 3);
        Transform t = box.transform;
        MeshRenderer renderer = box.GetComponent<MeshRenderer>()!;
        // The box gets its own copy, so the colour case does not write to the material the
        // primitive came with.
        renderer.sharedMaterial = new Material(renderer.sharedMaterial!);
        var mesh = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        box.GetComponent<MeshFilter>()!.sharedMesh = mesh;
        // Taken after the whole setup, so that building the scene does not count as a change.
        long shown = RenderChanges.Shown();

        switch (change)
        {
            case "the same pose set again":
                t.localPosition = t.localPosition;
                t.rotation = t.rotation;
                t.localScale = Vector3.One;
                break;
            case "moved and put back":
                // Moved through the world position and put back through the local one, to the
                // value from the setup.
                t.position += Vector3.UnitX;
                t.localPosition = new Vector3(1, 2, 3);
                break;
            case "turned and turned back":
                t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
                t.localRotation = Quaternion.Identity;
                break;
            case "moved":
                t.localPosition = new Vector3(1, 2, 3.01f);
                break;
            case "a parent moved":
                // The box's local pose stays the same, but its world position goes from (1, 2, 3)
                // to (1, 3, 3).
                parent.transform.localPosition = Vector3.UnitY;
                break;
            case "given another parent":
                // The parent sits at the origin, so the box stays at (1, 2, 3) in the world; the
                // new parent alone must count.
                t.SetParent(null, true);
                break;
            case "material colour":
                renderer.sharedMaterial!.color = new Color(1, 0, 0, 1);
                break;
            case "renderer hidden":
                renderer.enabled = false;
                break;
            case "renderer left shown":
                renderer.enabled = true;
                break;
            case "object hidden":
                box.SetActive(false);
                break;
            case "object left active":
                box.SetActive(true);
                break;
            case "mesh changed":
                // The filter still holds the same mesh object; only its contents differ.
                mesh.vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ];
                break;
            case "another mesh":
                box.GetComponent<MeshFilter>()!.sharedMesh = new Mesh();
                break;
            case "object destroyed":
                EngineObject.Destroy(box);
                // The frame runs before the question is asked, so a removal that Destroy puts off
                // is done by then.
                _world.Frame(1.0 / 60.0);
                break;
        }

        Assert.Equal(drawn, RenderChanges.Since(shown));

        // once shown, the same state is no change
        Assert.False(RenderChanges.Since(RenderChanges.Shown()));
    }
}
