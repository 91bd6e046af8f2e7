/*
 * Ties the pin component to annotations: the live pins are listed through the generic base, and
 * the overrides supply the annotation selection mode and the annotation now open.
 */
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Records;

/// <summary>The handler of an annotation pin.</summary>
public sealed class AnnotationHandler : Localisation3dHandler<Annotation>
{
    /// <summary>The live annotation pins.</summary>
    public static List<AnnotationHandler> allAnnotationHandler => GetLocalisation3dHandler<AnnotationHandler>();

    public override SelectionManager.SelectionModes selectionMode => SelectionManager.SelectionModes.Annotation;

    public override Localisation3d? currentLocalisation3d => AnnotationManager.Instance?.currentAnnotation;
}
