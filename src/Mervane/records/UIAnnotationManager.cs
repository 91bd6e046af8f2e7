using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Store;

namespace Mervane.Records;

/// <summary>The annotation kind's pin manager: pins of the shown view's annotations and the annotation edit panel.</summary>
public sealed class UIAnnotationManager : UILocalisation3dPinManager<Annotation, AnnotationHandler>
{
    public static UIAnnotationManager Instance => FindOrCreate(ref W._instance, nameof(UIAnnotationManager));

    /// <summary>The handler of the pin last made or last tapped.</summary>
    public AnnotationHandler? currentAnnotationHandler
    {
        get => currentHandler;
        set => currentHandler = value;
    }

    public Model? model => Model.Instance;

    protected override string MissingParentMessage => "Can't find annotParent to add this annotation";

    protected override IEnumerable<Annotation> CurrentViewRecords() => ProjectManager.Instance?.selectedView?.annotations ?? [];

    public override void DisplayLocalisation3dPanel(bool newLocalisation3d) => FillAnnotationEditPanel.Instance?.FillView(newLocalisation3d);

    public override void HideUI()
    {
        if (FillAnnotationEditPanel.Existing is { } panel)
        {
            panel.Clear();
            panel.sceneObject.SetActive(false);
        }
    }

    /// <summary>Annotation pins keep their own scale whatever the state.</summary>
    public override void ResizeLocalisation3d(StateReflection.StateType state)
    {
        foreach (AnnotationHandler handler in allHandlers)
        {
            handler.transform.localScale = System.Numerics.Vector3.One;
        }
    }

    /// <summary>Makes one annotation pin (the manager's template and layer).</summary>
    public bool InstantiateNewAnnotation(Annotation annotation, Element? element, bool display)
    {
        if (AnnotationManager.Instance is { } manager)
        {
            pinTemplate = manager.annotationPinTemplate ?? pinTemplate;
            pinLayer = manager.annotationLayer;
        }

        return InstantiatePin(annotation, element, display);
    }

    /// <summary>Removes every pin of the annotation at once, deletes it (picture and row) and closes the panel.</summary>
    public void DeleteAnnotation(Annotation annotation)
    {
        ArgumentNullException.ThrowIfNull(annotation);

        // the row first: a store refusing the delete leaves the pins as they were
        annotation.delete();
        foreach (AnnotationHandler handler in allHandlers.Where(h => h.localisation3d?.id == annotation.id))
        {
            Engine.EngineObject.DestroyImmediate(handler.sceneObject);
        }

        HideUI();
    }

    public override void LoadAllLocalisations3d()
    {
        if (AnnotationManager.Instance is { } manager)
        {
            pinTemplate = manager.annotationPinTemplate ?? pinTemplate;
            pinLayer = manager.annotationLayer;
        }

        base.LoadAllLocalisations3d();
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public UIAnnotationManager? _instance;
    }
}
