/*
 * Checks how fields marked with Uses are filled from the world's registry, and how the registry
 * treats missing, duplicate and destroyed managers. Panel plays the user: it needs a Store, can do
 * without a Popup, and records both in Start. The tests create managers as components, register
 * them by hand, and run a frame to make the panel start.
 */
namespace Mervane.Engine.Tests;

public sealed class UsedManagersTests
{
    private sealed class Store : Behaviour
    {
    }

    private sealed class Popup : Behaviour
    {
    }

    private sealed class Panel : Behaviour
    {
        [Uses]
        private Store _store = null!;

        [Uses(Optional = true)]
        private Popup? _popup = null;

        public Store? storeAtStart { get; private set; }

        public Popup? popupAtStart { get; private set; }

        public bool ranStart { get; private set; }

        /// <summary>
        /// Copies the fields at this moment, so the tests can tell that they were filled before
        /// Start and not later.
        /// </summary>
        protected override void Start()
        {
            ranStart = true;
            storeAtStart = _store;
            popupAtStart = _popup;
        }
    }

    [Fact]
    public void A_required_manager_missing_fails_the_start_with_its_name_and_the_user_never_starts()
    {
        using var world = new World(new ManualClock());
        Panel panel = new SceneObject("panel").AddComponent<Panel>();

        // Adding the panel does not fail; the missing manager comes to light on the first frame,
        // when the panel would start.
        MissingManagerException failure = Assert.Throws<MissingManagerException>(() => world.Frame(1.0 / 60));
        Assert.Equal(typeof(Store), failure.Missing);
        Assert.Contains("Store", failure.Message, StringComparison.Ordinal);
        Assert.Contains("Panel", failure.Message, StringComparison.Ordinal);
        Assert.False(panel.ranStart);
    }

    [Fact]
    public void Managers_registered_before_waking_or_before_start_are_taken_and_an_optional_one_may_be_missing()
    {
        using var world = new World(new ManualClock());
        // The holder begins inactive, so the panel wakes only at SetActive and the test decides
        // what exists by then.
        var holder = new SceneObject("holder", null, active: false);
        Panel panel = holder.AddComponent<Panel>();
        holder.SetActive(true);

        // registered after the panel woke (as the interface is built after the managers), before its first frame
        Store store = new SceneObject("store").AddComponent<Store>();
        world.Registry.Register(store);
        world.Frame(1.0 / 60);

        Assert.True(panel.ranStart);
        Assert.Same(store, panel.storeAtStart);
        Assert.Null(panel.popupAtStart);
    }

    [Fact]
    public void The_registry_answers_live_managers_only_and_keeps_the_first_of_two()
    {
        using var world = new World(new ManualClock());
        WorldRegistry registry = world.Registry;
        Store first = new SceneObject("first").AddComponent<Store>();
        Store second = new SceneObject("second").AddComponent<Store>();

        Assert.True(registry.TryRegister(first));
        Assert.False(registry.TryRegister(second));
        // Forgetting a manager that was refused must not remove the one that holds the place.
        registry.Forget(second);
        Assert.Same(first, registry.Require<Store>());

        // The first store is destroyed without being forgotten, yet Find stops returning it,
        // Require throws, and its place is free for the second.
        EngineObject.DestroyImmediate(first.sceneObject);
        Assert.Null(registry.Find<Store>());
        Assert.Equal(typeof(Store), Assert.Throws<MissingManagerException>(registry.Require<Store>).Missing);
        Assert.True(registry.TryRegister(second));
        Assert.Same(second, registry.Find<Store>());
    }
}
