/*
 * Checks that the top-bar label shows project and view only once the view-selected event is
 * raised, displays markup in the project name literally, and returns to NoView when the selection
 * is cleared.
 */
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Store;

namespace Mervane.Tests.Shell;

public sealed class CurrentViewTests
{
    [Fact]
    public void Top_bar_names_the_shown_view_literally_and_forgets_it_when_unloaded()
    {
        using var shell = new ShellFixture();
        var canvas = UiFactory.CreateCanvas();
        Text label = UiFactory.Label(canvas.transform, UICurrentView.NoView);
        label.sceneObject.AddComponent<UICurrentView>().label = label;
        ProjectManager projects = ProjectManager.Instance!;

        projects.selectedProject = new Project { name = "Résidence <b>Les Tilleuls</b>" };
        projects.selectedView = new View { name = "Maquette complète" };
        shell.World.Frame(1.0 / 60);
        Assert.Equal(UICurrentView.NoView, label.text); // selected but not shown yet

        projects.RaiseViewSelected();
        Assert.Equal(RichText.Escape("Résidence <b>Les Tilleuls</b>") + " — Maquette complète", label.text);
        // Guards the assertion above, which would also pass if Escape returned its input
        // unchanged.
        Assert.NotEqual("Résidence <b>Les Tilleuls</b> — Maquette complète", label.text);

        // No event is raised here: the label notices the null on the next frame.
        projects.selectedView = null;
        shell.World.Frame(1.0 / 60);
        Assert.Equal(UICurrentView.NoView, label.text);
    }
}
