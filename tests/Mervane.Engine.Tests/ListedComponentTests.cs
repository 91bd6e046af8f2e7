/*
 * Checks the registry that finds living components by class or interface, provided they implement
 * IListedComponent. The small Pin family gives one component several types to be listed under: its
 * own class, its abstract base and a marker interface. Names reads a list as the object names in
 * order, so one string shows both membership and order.
 */
namespace Mervane.Engine.Tests;

/// <summary>The program's own component classes listed by their world while they live.</summary>
public sealed class ListedComponentTests
{
    private interface IMarker : IListedComponent
    {
    }

    private abstract class Pin : Behaviour, IListedComponent
    {
    }

    private sealed class RoundPin : Pin, IMarker
    {
    }

    private sealed class SquarePin : Pin
    {
    }

    /// <summary>
    /// The cast goes through object because C# allows no direct cast from a type parameter to an
    /// unrelated class.
    /// </summary>
    private static string Names<T>() where T : class, IListedComponent => string.Join(' ', SceneRegistry.Listed<T>().Select(c => ((Component)(object)c).sceneObject.name));

    [Fact]
    public void A_listed_component_is_listed_under_its_classes_from_its_adding_to_its_destruction_in_the_order_made()
    {
        using var world = new World(new ManualClock());
        var a = new SceneObject("a");
        var b = new SceneObject("b", active: false); // an inactive object's component is live too
        var c = new SceneObject("c");
        var d = new SceneObject("d");
        a.AddComponent<RoundPin>();
        b.AddComponent<SquarePin>();
        RoundPin onC = c.AddComponent<RoundPin>();
        d.AddComponent<SquarePin>();
        // The order is that of adding, whatever the concrete class: Pin lists round and square
        // pins interleaved.
        Assert.Equal(("a b c d", "a c", "b d", "a c"), (Names<Pin>(), Names<RoundPin>(), Names<SquarePin>(), Names<IMarker>()));
        Assert.True(SceneRegistry.AnyListed<IMarker>());

        // a component destroyed, an object destroyed now, an object whose destruction waits for the frame's end
        EngineObject.DestroyImmediate(onC);
        EngineObject.DestroyImmediate(b);
        EngineObject.Destroy(a);
        // "a" is gone from the lists as soon as Destroy is called, although the object itself
        // lives on to the end of the frame.
        Assert.Equal(("d", "", "d", ""), (Names<Pin>(), Names<RoundPin>(), Names<SquarePin>(), Names<IMarker>()));
        Assert.Equal((true, false, true, false), (SceneRegistry.AnyListed<Pin>(), SceneRegistry.AnyListed<RoundPin>(), SceneRegistry.AnyListed<SquarePin>(), SceneRegistry.AnyListed<IMarker>()));
        world.Frame();
        Assert.Equal("d", Names<Pin>());

        // a list read is the caller's: changing it changes nothing listed
        SceneRegistry.Listed<Pin>().Clear();
        // A new pin is appended after "d", which shows that clearing the returned list left the
        // registry intact.
        new SceneObject("e").AddComponent<RoundPin>();
        Assert.Equal("d e", Names<Pin>());
    }

    [Fact]
    public void Each_world_lists_its_own_components()
    {
        using var first = new World(new ManualClock());
        new SceneObject("in first").AddComponent<RoundPin>();
        string? seenByOther = null;
        // The second world gets a thread of its own while the first is still alive, and each
        // thread's Names call sees only what was added there.
        var other = new Thread(() =>
        {
            using var second = new World(new ManualClock());
            new SceneObject("in second").AddComponent<RoundPin>();
            seenByOther = Names<Pin>();
        });
        // Starts without passing on this thread's execution context, so no ambient value of the
        // first world flows into the new thread.
        other.UnsafeStart();
        Assert.True(other.Join(TimeSpan.FromSeconds(30)));

        Assert.Equal("in second", seenByOther);
        Assert.Equal("in first", Names<Pin>());
    }
}
