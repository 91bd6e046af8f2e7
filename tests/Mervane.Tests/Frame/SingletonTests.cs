/*
 * Checks how Model.Instance is answered from the registry of the current world, and how a manager
 * reports another one that it needs and cannot find. Each test builds its world first, because
 * placing, registering and reading all act on that world. The cases follow a manager through its
 * life: placed, forgotten, destroyed, duplicated, inactive, and read after the world has quit.
 */
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Tests.Frame;

public sealed class SingletonTests
{
    [Fact]
    public void Instance_answers_what_the_world_registered_and_never_looks_through_the_scene()
    {
        using var app = new AppWorld();
        Model placed = app.Place<Model>();
        Assert.Same(placed, Model.Instance);

        // still in the scene, but no longer registered: a read finds nothing rather than walking the scene
        app.World.Registry.Forget(placed);
        Assert.Null(Model.Instance);
        app.World.Registry.Register(placed);
        Assert.Same(placed, Model.Instance);

        // Destroying the object must also clear its registration, otherwise the next read would
        // return a dead component and the replacement would count as a second instance.
        EngineObject.DestroyImmediate(placed.sceneObject);
        Assert.Null(Model.Instance);
        Model again = app.Place<Model>();
        Assert.Same(again, Model.Instance);
    }

    [Fact]
    public void After_quit_every_access_answers_none_with_the_warning()
    {
        using var app = new AppWorld().CaptureLogs();
        app.Place<Model>();
        app.World.Quit();
        Assert.Null(Model.Instance);
        // One read of Instance after quitting must log exactly one warning, so Single also fails
        // on repeated warnings.
        LogEntry warning = Assert.Single(app.Logs, l => l.Level == LogLevel.Warning);
        Assert.Equal("[Singleton] Instance 'Mervane.Projects.Model' already destroyed on application quit. Won't create again - returning null.", warning.Message);
    }

    [Fact]
    public void A_new_world_finds_its_managers_after_another_world_quit()
    {
        // The inner block disposes the first world before the second is created. The quit state
        // must not carry over, or the second world would answer null as well.
        using (var first = new AppWorld())
        {
            first.Place<Model>();
            first.World.Quit();
            Assert.Null(Model.Instance);
        }

        using var second = new AppWorld();
        Model placed = second.Place<Model>();
        Assert.Same(placed, Model.Instance);
    }

    [Fact]
    public void Two_instances_log_the_error_and_one_is_answered_consistently()
    {
        using var app = new AppWorld().CaptureLogs();
        Model first = app.Place<Model>("first");
        app.Place<Model>("second");
        // The first one placed wins, and the later read must give the same answer although the
        // duplicate still exists.
        Assert.Same(first, Model.Instance);
        Assert.Contains(app.Logs, l => l.Level == LogLevel.Error
            && l.Message == "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
        Assert.Same(first, Model.Instance);
    }

    [Fact]
    public void Inactive_manager_is_not_found()
    {
        using var app = new AppWorld();
        // A component added under an inactive object has not woken, so it becomes findable once
        // SetActive(true) runs.
        var holder = new SceneObject("m", null, active: false);
        holder.AddComponent<Model>();
        Assert.Null(Model.Instance);
        holder.SetActive(true);
        Assert.NotNull(Model.Instance);
    }

    [Theory]
    [InlineData(typeof(ProjectManager))]
    [InlineData(typeof(Model))]
    public void A_manager_started_in_a_scene_built_without_one_it_needs_fails_with_that_name(Type leftOut)
    {
        using var app = new AppWorld();
        // the others are there (registered, on objects that never wake), the one left out is not
        var shelf = new SceneObject("shelf", null, active: false);
        foreach (Component present in new Component[] { shelf.AddComponent<ProjectManagerMobile>(), shelf.AddComponent<Model>() })
        {
            // The mobile variant is registered under its base type, because that is the type
            // looked up and the one named in the theory data. Using GetType here would leave
            // ProjectManager missing in both cases.
            Type asType = present is ProjectManager ? typeof(ProjectManager) : present.GetType();
            if (asType != leftOut)
            {
                app.World.Registry.Register(asType, present);
            }
        }

        // Placing the manager does not fail; the lookup that throws happens in the first frame.
        app.Place<AnnotationManager>();
        MissingManagerException failure = Assert.Throws<MissingManagerException>(() => app.World.Frame(1.0 / 60));
        Assert.Equal(leftOut, failure.Missing);
        Assert.Contains(leftOut.Name + ", used by AnnotationManager", failure.Message, StringComparison.Ordinal);
    }
}
