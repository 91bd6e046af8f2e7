/*
 * Reads one pointer each frame, compares its pressed state with the previous frame's and sends the
 * resulting events through ExecuteEvents. Update lets only the instance registered in WorldStatics
 * work; ProcessPointer then raycasts once and runs Press, HandleEnterExit, Move and Release as
 * they apply, before the selected object gets its own update. One PointerEventData is reused
 * throughout and carries the pressed and dragged objects from Press to Release, so a handler that
 * needs its values later must copy them.
 */
using System.Numerics;

namespace Mervane.Engine.Ui;

/// <summary>
/// Turns the pointer (mouse, or the first touch) into interface events on the canvases:
/// enter and exit, down, up, click, drag after the drag threshold, scroll; keeps the selected
/// object, which receives keyboard input. <see cref="IsPointerOverSceneObject()"/> tells the 3D
/// tools that a tap belongs to the interface.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private readonly PointerEventData _pointer = new();
    private readonly List<Graphic> _hits = new();
    private readonly List<SceneObject> _entered = new();
    /// <summary>
    /// May still refer to a destroyed object; currentSelectedSceneObject filters that out, so read
    /// the selection through it.
    /// </summary>
    private SceneObject? _selected;
    private bool _wasPressed;
    private int _overFrame = -1;
    private Vector2 _overPosition;
    private bool _overResult;
    private float _lastClickTime = -10f;

    /// <summary>The event system of the current world, or none.</summary>
    public static EventSystem? current => W._current is not null && !W._current.IsDestroyed && W._current.isActiveAndEnabled && W._current.sceneObject.world == World.Current ? W._current : null;

    /// <summary>Pixels the pointer must move after a press before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>The object that has the keyboard (an input field being edited, the last pressed button).</summary>
    public SceneObject? currentSelectedSceneObject => _selected.IsAlive() ? _selected : null;

    /// <summary>The pointer's event data of the current frame.</summary>
    public PointerEventData pointerData => _pointer;

    /// <summary>Whether the pointer is over a graphic that catches it, on any canvas.</summary>
    public bool IsPointerOverSceneObject()
    {
        // The answer is kept per frame and position, so several callers in one frame cost a single
        // raycast.
        Vector2 p = PointerPosition(World.Current.Input);
        if (_overFrame == Time.frameCount && _overPosition == p)
        {
            return _overResult;
        }

        _overFrame = Time.frameCount;
        _overPosition = p;
        _overResult = RaycastTop(p) is not null;
        return _overResult;
    }

    /// <summary>Whether a screen point is over the interface (false when there is no event system).</summary>
    public static bool IsPointerOverUi(Vector2 screenPoint) => current?.RaycastTop(screenPoint) is not null;

    /// <summary>Every graphic under a screen point, topmost first, over all canvases.</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        List<Canvas> canvases = Canvas.ActiveCanvases();
        // Walks the canvases from last to first and appends to results without clearing it, so the
        // caller empties the list and the first entry is the topmost.
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            canvases[i].Raycast(screenPoint, results);
        }
    }

    /// <summary>The topmost graphic under a screen point, or none.</summary>
    public Graphic? RaycastTop(Vector2 screenPoint)
    {
        _hits.Clear();
        RaycastAll(screenPoint, _hits);
        return _hits.Count > 0 ? _hits[0] : null;
    }

    public void SetSelectedSceneObject(SceneObject? selected)
    {
        if (ReferenceEquals(selected, _selected))
        {
            return;
        }

        // The field changes before either callback runs, so a handler that asks for the selection
        // already sees the new object. Deselect is sent before select.
        SceneObject? previous = _selected;
        _selected = selected;
        if (previous.IsAlive())
        {
            ExecuteEvents.Execute<IDeselectHandler>(previous, static h => h.OnDeselect());
        }

        if (selected.IsAlive())
        {
            ExecuteEvents.Execute<ISelectHandler>(selected, static h => h.OnSelect());
        }
    }

    /// <summary>
    /// The instance enabled last takes over the slot.
    /// </summary>
    protected override void OnEnable() => W._current = this;

    protected override void OnDisable()
    {
        if (W._current == this)
        {
            W._current = null;
        }
    }

    protected override void Update()
    {
        // An enabled instance claims the slot when its holder is gone or disabled, for example
        // after OnDisable emptied it while a second event system stayed active.
        if (W._current is null || W._current.IsDestroyed || !W._current.isActiveAndEnabled)
        {
            W._current = this;
        }

        if (W._current != this)
        {
            return;
        }

        ProcessPointer(World.Current.Input);
        SceneObject? selected = currentSelectedSceneObject;
        if (selected is not null)
        {
            ExecuteEvents.Execute<IUpdateSelectedHandler>(selected, static h => h.OnUpdateSelected());
        }
    }

    private static Vector2 PointerPosition(InputState input) =>
        input.touchCount > 0 ? input.GetTouch(0).position : input.mousePosition;

    private void ProcessPointer(InputState input)
    {
        bool touching = input.touchCount > 0;
        bool pressed = touching || input.GetMouseButton(0);
        Vector2 position = PointerPosition(input);
        PointerEventData e = _pointer;
        e.Reset();
        // Needs the position of the previous frame, so it must come before the next assignment.
        e.delta = position - e.position;
        e.position = position;
        e.scrollDelta = input.mouseScrollDelta;
        e.button = PointerButton.Left;

        Graphic? top = RaycastTop(position);
        e.pointerCurrentRaycast = top;
        SceneObject? over = top?.sceneObject;

        // The press frame only presses; Move starts on the next frame the pointer is held, and
        // Release runs on the first frame it is not.
        if (pressed && !_wasPressed)
        {
            Press(e, over);
        }

        if (!(touching && !pressed))
        {
            HandleEnterExit(e, over);
        }

        if (pressed && _wasPressed)
        {
            Move(e);
        }

        if (!pressed && _wasPressed)
        {
            Release(e, over);
        }

        _wasPressed = pressed;

        if (e.scrollDelta != Vector2.Zero && over is not null)
        {
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(over, h => h.OnScroll(e));
        }
    }

    private void Press(PointerEventData e, SceneObject? over)
    {
        e.eligibleForClick = true;
        // A new touch can land far from the last pointer position, and that jump must not count as
        // movement.
        e.delta = Vector2.Zero;
        e.dragging = false;
        e.useDragThreshold = true;
        e.pressPosition = e.position;
        e.rawPointerPress = over;

        // pressing outside whatever is selected clears the selection
        SceneObject? selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        // Compares the nearest select handler under the pointer with the selection, so pressing a
        // child of the selected object keeps it. Nothing is selected here: a handler that wants
        // the selection calls SetSelectedSceneObject itself.
        if (!ReferenceEquals(selectHandler, currentSelectedSceneObject))
        {
            SetSelectedSceneObject(null);
        }

        SceneObject? press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(over, h => h.OnPointerDown(e));
        // With no down handler up the hierarchy, the nearest click handler still becomes the
        // pressed object, so it can be clicked without having received a down event.
        press ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.unscaledTime;
        if (ReferenceEquals(press, e.pointerPress) && now - _lastClickTime < 0.3f)
        {
            e.clickCount++;
        }
        else
        {
            e.clickCount = 1;
        }

        _lastClickTime = now;
        e.pointerPress = press;
        e.clickTime = now;
        // Looked up separately from the press, so a button inside a scrolling list can hold the
        // press while the list holds the drag.
        e.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (e.pointerDrag is not null)
        {
            // Runs after useDragThreshold was set to true, so a handler can turn it off here and
            // have its drag begin on the next held frame.
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(e.pointerDrag, h => h.OnInitializePotentialDrag(e));
        }
    }

    private void Move(PointerEventData e)
    {
        if (e.pointerDrag is null)
        {
            return;
        }

        if (!e.dragging)
        {
            // Squared lengths avoid a square root: with a threshold of 10, a move of (6, 8) gives
            // 36 + 64 = 100 and begins the drag.
            bool beyond = !e.useDragThreshold || (e.position - e.pressPosition).LengthSquared() >= pixelDragThreshold * pixelDragThreshold;
            if (!beyond)
            {
                return;
            }

            // The handler still sees dragging as false; the first OnDrag follows in the same
            // frame.
            ExecuteEvents.Execute<IBeginDragHandler>(e.pointerDrag, h => h.OnBeginDrag(e));
            e.dragging = true;

            // a drag cancels the press of another object (a row of a list being scrolled)
            if (!ReferenceEquals(e.pointerPress, e.pointerDrag) && e.pointerPress is not null)
            {
                // Sent while pointerPress is still set. Clearing it afterwards keeps Release from
                // sending a second up or a click.
                ExecuteEvents.Execute<IPointerUpHandler>(e.pointerPress, h => h.OnPointerUp(e));
                e.eligibleForClick = false;
                e.pointerPress = null;
            }
        }

        if (e.delta != Vector2.Zero || e.dragging)
        {
            ExecuteEvents.Execute<IDragHandler>(e.pointerDrag, h => h.OnDrag(e));
        }
    }

    private void Release(PointerEventData e, SceneObject? over)
    {
        if (e.pointerPress is not null)
        {
            ExecuteEvents.Execute<IPointerUpHandler>(e.pointerPress, h => h.OnPointerUp(e));
        }

        SceneObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // A click needs the release to resolve to the same click handler as the press, so sliding
        // off a button before letting go cancels it.
        if (e.eligibleForClick && e.pointerPress is not null && ReferenceEquals(e.pointerPress, clickHandler))
        {
            ExecuteEvents.Execute<IPointerClickHandler>(e.pointerPress, h => h.OnPointerClick(e));
        }

        if (e.pointerDrag is not null && e.dragging)
        {
            ExecuteEvents.Execute<IEndDragHandler>(e.pointerDrag, h => h.OnEndDrag(e));
        }

        // Cleared last, because the up, click and end-drag handlers above may read these fields,
        // dragging included.
        e.eligibleForClick = false;
        e.pointerPress = null;
        e.rawPointerPress = null;
        e.pointerDrag = null;
        e.dragging = false;
    }

    private void HandleEnterExit(PointerEventData e, SceneObject? over)
    {
        // The chain runs from the object under the pointer up to its root. Moving from one button
        // to another in the same panel exits the first and enters the second, while the panel,
        // present in both chains, gets neither event.
        var chain = new List<SceneObject>();
        for (Transform? t = over?.transform; t is not null; t = t.parent)
        {
            chain.Add(t.sceneObject);
        }

        // Loops over a copy because entries are removed on the way.
        foreach (SceneObject old in _entered.ToArray())
        {
            if (!chain.Contains(old))
            {
                _entered.Remove(old);
                ExecuteEvents.Execute<IPointerExitHandler>(old, h => h.OnPointerExit(e));
            }
        }

        // Goes backwards so that parents are entered before their children.
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            if (!_entered.Contains(chain[i]))
            {
                _entered.Add(chain[i]);
                ExecuteEvents.Execute<IPointerEnterHandler>(chain[i], h => h.OnPointerEnter(e));
            }
        }

        // Set after the events, so enter and exit handlers still find the previous object in
        // pointerEnter.
        e.pointerEnter = over;
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public EventSystem? _current;
    }
}
