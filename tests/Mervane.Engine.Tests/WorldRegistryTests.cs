/*
 * Checks that settings and listeners reached through static members, such as those of Physics,
 * AppPaths, Gizmos and Log, belong to the current world. The tests run worlds on separate threads,
 * one after another, and past their disposal. WorldRegistry.Of looks up state for whichever world
 * is current, so the order of creating and disposing worlds matters throughout.
 */
namespace Mervane.Engine.Tests;

public sealed class WorldRegistryTests
{
    [Fact]
    public void Worlds_side_by_side_keep_their_own_hooks_settings_and_log_listeners()
    {
        using var a = new World(new ManualClock());
        Physics.queriesHitBackfaces = true;
        AppPaths.AssetOverride = Path.Combine(Path.GetTempPath(), "a-assets");
        var heardInA = new List<string>();
        Log.MessageReceived += e => heardInA.Add(e.Message);

        // Both variables start with values the assertions reject, so the test fails if the thread
        // never writes them.
        bool backfacesInB = true;
        string? assetsInB = "unset";
        var other = new Thread(() =>
        {
            using var b = new World(new ManualClock());
            backfacesInB = Physics.queriesHitBackfaces;
            assetsInB = AppPaths.AssetOverride;
            Log.Info("from b");
        });
        // UnsafeStart does not pass on the execution context, so the thread does not inherit world
        // a. The worker further down uses Start, which does pass it on, and therefore sees a's
        // settings.
        other.UnsafeStart(); // a thread of its own, as a test running at the same time has
        Assert.True(other.Join(TimeSpan.FromSeconds(30)));

        Assert.False(backfacesInB);
        Assert.Null(assetsInB);
        Assert.Empty(heardInA);

        // a's own state is untouched, and a worker started from a's code sees a
        Assert.True(Physics.queriesHitBackfaces);
        bool backfacesInWorker = false;
        var worker = new Thread(() => backfacesInWorker = Physics.queriesHitBackfaces);
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
        Assert.True(backfacesInWorker);
        Log.Info("from a");
        Assert.Equal(["from a"], heardInA);
    }

    [Fact]
    public void A_setting_made_before_the_world_is_taken_over_by_it_and_the_next_world_starts_clean()
    {
        string early = Path.Combine(Path.GetTempPath(), "early-assets");
        AppPaths.AssetOverride = early;
        using (new World(new ManualClock()))
        {
            Assert.Equal(early, AppPaths.AssetOverride);
            Gizmos.enabled = true;
        }

        // The first world took the early setting with it, so this one gets the defaults and not
        // the path set above.
        using var second = new World(new ManualClock());
        Assert.Null(AppPaths.AssetOverride);
        Assert.False(Gizmos.enabled);
    }

    [Fact]
    public void A_disposed_world_disposes_the_state_it_holds_and_is_no_longer_current()
    {
        var world = new World(new ManualClock());
        Held held = world.Registry.Get<Held>();
        Assert.Same(held, WorldRegistry.Of<Held>());
        world.Dispose();
        Assert.True(held.disposed);
        Assert.False(World.HasCurrent);
        // With no current world the lookup still answers, but with another instance than the
        // disposed one.
        Assert.NotSame(held, WorldRegistry.Of<Held>());
    }

    private sealed class Held : IDisposable
    {
        public bool disposed;

        public void Dispose() => disposed = true;
    }
}
