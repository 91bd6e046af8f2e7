using System.Numerics;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Platform.Tests;

/// <summary>The pins of each view shown: a view shown after another one in annotation mode has its own pins.</summary>
public sealed class ViewPinsTests
{
    [Fact]
    public void The_annotation_pins_of_a_second_view_appear_after_a_first_view_was_shown_in_annotation_mode()
    {
        using var device = new Device();
        device.Run(withLocalization: true);
        device.World.Frames(2);
        device.SignInFromPanel("admin@demo.test", "demo-password");
        ProjectManager projects = ProjectManager.Instance!;
        device.RunUntil(() => projects.projectsLines.Count > 0, "the construction-site rows");
        projects.projectsLines[0].GetComponent<ProjectLine>()!.OnClick();
        ViewLine Row(string name) => projects.viewsLines.Select(r => r.GetComponent<ViewLine>()!).First(l => l.view!.name == name);
        View second = Row("Structure").view!;

        // the first view, with an annotation on one of its elements
        Row("Maquette complète").OnClick();
        device.RunUntil(() => projects.selectedView?.name == "Maquette complète" && projects.viewLoad is { IsCompleted: true }, "the first view", 120);
        device.Settle();
        Annotation onFirst = Annotate(projects.selectedView!, "sur la première");

        // the first view in annotation mode: its pin is made
        SelectionManager.Instance!.SetSelectionMode(SelectionManager.SelectionModes.Annotation);
        device.World.Frames(2);
        Assert.Equal([onFirst.id], AnnotationHandler.allAnnotationHandler.Select(h => h.localisation3d!.id));
        SelectionManager.Instance.SetSelectionMode(SelectionManager.SelectionModes.Selection);

        // the second view shown, with an annotation of its own, then annotation mode: its pin
        Row("Structure").OnClick();
        device.RunUntil(() => projects.selectedView?.name == "Structure" && projects.viewLoad is { IsCompleted: true }, "the second view", 120);
        device.Settle();
        Assert.Equal((false, false, false), (UIAnnotationManager.Instance.init, UIAvancementManager.Instance.init, UIReservationManager.Instance.init));
        Annotation onSecond = Annotate(projects.selectedView!, "sur la seconde");
        SelectionManager.Instance.SetSelectionMode(SelectionManager.SelectionModes.Annotation);
        device.World.Frames(2);
        AnnotationHandler pin = Assert.Single(AnnotationHandler.allAnnotationHandler, h => !h.IsDestroyed);
        Assert.Equal(onSecond.id, pin.localisation3d!.id);
        Assert.True(pin.sceneObject.activeInHierarchy);
    }

    /// <summary>An annotation stored on the shown view's first element and read into the view.</summary>
    private static Annotation Annotate(View view, string comment)
    {
        ElementHandler element = Model.Instance!.allElementHandler!.First();
        var annotation = new Annotation(element.elementId, view.id, null, new Vector3(0, 1, 0), Vector3.Zero, string.Empty, string.Empty, comment, string.Empty, string.Empty, false, null, null, null);
        annotation.save(false);
        view.fetchReportsItems();
        return annotation;
    }
}
