namespace Mervane.Engine.Tests;

/// <summary>The enabled outlines as the outline pass reads them every frame.</summary>
public sealed class OutlineRegistryTests : IDisposable
{
    private readonly World _world = new(new ManualClock());

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_version_moves_on_every_change_the_pass_must_see_and_reading_allocates_nothing()
    {
        var outlines = new List<Outline>();
        for (int i = 0; i < 4; i++)
        {
            outlines.Add(new SceneObject("o" + i).AddComponent<Outline>());
        }

        var read = new List<Outline>(8);
        long version = Outline.CopyEnabledTo(read);
        Assert.Equal(outlines, read);

        // what changes what the pass draws moves the version; setting a value it already has does not
        (string change, Action act, bool moves)[] cases =
        [
            ("same colour", () => outlines[0].color = Color.white, false),
            ("colour", () => outlines[0].color = Color.red, true),
            ("overlay", () => outlines[1].overlay = true, true),
            ("tween", () => outlines[1].tween = true, true),
            ("gradient", () => outlines[1].tweenGradient = new Gradient((0f, Color.red), (1f, Color.blue)), true),
            ("disabled", () => outlines[2].enabled = false, true),
            ("enabled again", () => outlines[2].enabled = true, true),
            ("object hidden", () => outlines[0].sceneObject.SetActive(false), true),
            ("destroyed", () => EngineObject.DestroyImmediate(outlines[3]), true),
        ];
        foreach ((string change, Action act, bool moves) in cases)
        {
            act();
            long now = Outline.version;
            Assert.True(moves == (now != version), change + ": " + version + " -> " + now);
            version = now;
        }

        Assert.Equal([outlines[1], outlines[2]], Read());

        // read again and again, as every frame does: no allocation once the list has the room
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Outline.CopyEnabledTo(read);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        List<Outline> Read()
        {
            Outline.CopyEnabledTo(read);
            return [.. read];
        }
    }
}
