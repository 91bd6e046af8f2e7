using System.Numerics;

namespace Mervane.Engine.Ui;

/// <summary>Pointer buttons.</summary>
public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>What a pointer event carries: where, since when, on what, and whether it is a drag.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 position { get; set; }

    /// <summary>Movement since the previous event.</summary>
    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    public PointerButton button { get; set; }

    public int clickCount { get; set; }

    public float clickTime { get; set; }

    public bool dragging { get; set; }

    public bool useDragThreshold { get; set; } = true;

    public bool eligibleForClick { get; set; }

    public Vector2 scrollDelta { get; set; }

    /// <summary>The object under the pointer.</summary>
    public SceneObject? pointerEnter { get; set; }

    /// <summary>The object that took the press.</summary>
    public SceneObject? pointerPress { get; set; }

    /// <summary>The object hit when the press happened, handler or not.</summary>
    public SceneObject? rawPointerPress { get; set; }

    /// <summary>The object that takes the drag.</summary>
    public SceneObject? pointerDrag { get; set; }

    /// <summary>The topmost graphic under the pointer for this event.</summary>
    public Graphic? pointerCurrentRaycast { get; set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool used { get; private set; }

    public void Use() => used = true;

    internal void Reset() => used = false;
}

public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect();
}

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect();
}

/// <summary>Called every frame on the selected object (keyboard input goes there).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected();
}

/// <summary>Sending events to the components of objects.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls every enabled handler of type T on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(call);
        if (target is null || target.IsDestroyed || !target.activeInHierarchy)
        {
            return false;
        }

        bool any = false;
        foreach (Component c in target.components.ToArray())
        {
            if (c is T handler && c is Behaviour { isActiveAndEnabled: true })
            {
                any = true;
                try
                {
                    call(handler);
                }
#pragma warning disable CA1031 // one faulty handler must not break the pointer loop
                catch (Exception e)
#pragma warning restore CA1031
                {
                    Log.Exception(e, c);
                }
            }
        }

        return any;
    }

    /// <summary>The object or the nearest parent having a handler of type T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (Transform? t = start?.transform; t is not null; t = t.parent)
        {
            foreach (Component c in t.sceneObject.components)
            {
                if (c is T && c is Behaviour { isActiveAndEnabled: true })
                {
                    return t.sceneObject;
                }
            }
        }

        return null;
    }

    /// <summary>Sends to the nearest object with a handler, going up from start; returns it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class, IEventSystemHandler
    {
        SceneObject? target = GetEventHandler<T>(start);
        if (target is not null)
        {
            Execute(target, call);
        }

        return target;
    }
}
