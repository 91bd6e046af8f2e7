namespace Mervane.Engine.Ui;

/// <summary>Base of the interface components: a behaviour on an object with a rectangle.</summary>
public abstract class UiBehaviour : Behaviour, IRectDimensionsListener
{
    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException(name + " is not an interface object.");

    /// <summary>The root canvas above this object, or none.</summary>
    public Canvas? canvas => Canvas.RootOf(transform);

    public virtual void OnRectTransformDimensionsChange() { }

    protected void SetLayoutDirty() => LayoutRebuilder.MarkLayoutForRebuild(transform as RectTransform);
}
