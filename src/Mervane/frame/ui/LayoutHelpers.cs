using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Frame;

/// <summary>Keeps the aspect-ratio fitter on its object at the ratio of the canvas it sits in.</summary>
public sealed class AdaptAspectRatioFitterToCanvas : Behaviour
{
    /// <summary>Ratio used when no canvas is found.</summary>
    public const float DefaultAspectRatio = 1.6f;

    public Canvas? canvas;
    public RectTransform? canvasRect;
    public AspectRatioFitter? aspectRatioFitter;

    /// <summary>Width over height of the canvas's rectangle; 1.6 without a canvas.</summary>
    public float CurrentAspectRatio()
    {
        if (canvasRect is null)
        {
            canvas ??= GetComponentInParent<Canvas>(true);
            canvasRect = canvas?.transform as RectTransform;
        }

        if (canvasRect is null || canvasRect.IsDestroyed)
        {
            return DefaultAspectRatio;
        }

        Rect r = canvasRect.rect;
        return r.width / r.height;
    }

    /// <summary>Writes the current ratio to the log.</summary>
    public void LogSize() => Log.Info("Current aspect ratio: " + CurrentAspectRatio(), this);

    protected override void Awake() => aspectRatioFitter ??= sceneObject.GetOrAddComponent<AspectRatioFitter>();

    protected override void Update()
    {
        if (aspectRatioFitter is null)
        {
            return;
        }

        float ratio = CurrentAspectRatio();
        if (aspectRatioFitter.aspectRatio != ratio)
        {
            aspectRatioFitter.aspectRatio = ratio;
        }
    }
}

/// <summary>On the event system's object: scales the drag threshold with the screen density.</summary>
public sealed class FixDragTreshold : Behaviour
{
    public const string MissingEventSystemWarning = "FixDragTreshold must be placed on the object that carries the EventSystem";

    public EventSystem? eventSystem;
    public int referenceDPI = 100;
    public float referencePixelDrag = 8f;

    /// <summary>The drag threshold becomes the reference drag scaled by the density, rounded half to even.</summary>
    public void UpdatePixelDrag(float screenDpi)
    {
        if (eventSystem is null || eventSystem.IsDestroyed)
        {
            Log.Warning(MissingEventSystemWarning, this);
            return;
        }

        eventSystem.pixelDragThreshold = (int)MathF.Round(referencePixelDrag * screenDpi / referenceDPI, MidpointRounding.ToEven);
    }

    protected override void Awake()
    {
        eventSystem = GetComponent<EventSystem>();
        UpdatePixelDrag(Screen.dpi);
    }
}

/// <summary>Sizes the orthographic camera on its object so that one world unit covers <see cref="pixelsToUnits"/> screen pixels.</summary>
public sealed class UPixelPerfectCamera : Behaviour
{
    public float pixelsToUnits = 100f;

    protected override void Awake()
    {
        Camera? cam = GetComponent<Camera>();
        if (cam is not null)
        {
            cam.orthographicSize = Screen.height / pixelsToUnits * 0.5f;
        }
    }
}

/// <summary>Gives an input field the keyboard.</summary>
public sealed class InputFieldExtension : Behaviour
{
    /// <summary>Selects the field in the current event system and delivers it a click, which opens the keyboard.</summary>
    public static void SetFocusOnInputField(InputField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        EventSystem? es = EventSystem.current;
        if (es is null)
        {
            return;
        }

        es.SetSelectedSceneObject(field.sceneObject);
        var click = new PointerEventData { button = PointerButton.Left, clickCount = 1, position = es.pointerData.position };
        ExecuteEvents.Execute<IPointerClickHandler>(field.sceneObject, h => h.OnPointerClick(click));
    }
}

public static class ScrollViewExtensions
{
    /// <summary>Destroys every direct child of the scroll view's content (at the end of the frame).</summary>
    public static void DestroyContent(this ScrollRect scrollView)
    {
        ArgumentNullException.ThrowIfNull(scrollView);
        RectTransform? content = scrollView.content;
        if (content is null)
        {
            return;
        }

        for (int i = 0; i < content.childCount; i++)
        {
            EngineObject.Destroy(content.GetChild(i).sceneObject);
        }
    }
}

public static class UIRectExtension
{
    /// <summary>
    /// The usable size of a rectangle: its own size, else (while both are exactly 0) the preferred
    /// size of a layout element on it, else of a layout group on it, else what the layout computes.
    /// </summary>
    public static Vector2 GetProperSize(this RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Vector2 size = rect.rect.size;
        if (IsZero(size) && rect.sceneObject.GetComponent<LayoutElement>() is { } element)
        {
            size = new Vector2(element.preferredWidth, element.preferredHeight);
        }

        if (IsZero(size) && rect.sceneObject.GetComponent<LayoutGroup>() is { } group)
        {
            group.CalculateLayoutInputHorizontal();
            group.CalculateLayoutInputVertical();
            size = new Vector2(group.preferredWidth, group.preferredHeight);
        }

        if (IsZero(size))
        {
            size = new Vector2(LayoutUtility.GetPreferredWidth(rect), LayoutUtility.GetPreferredHeight(rect));
        }

        return size;
    }

    private static bool IsZero(Vector2 size) => size.X == 0f && size.Y == 0f;
}
