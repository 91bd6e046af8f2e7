using System.Collections;
using System.Globalization;
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Store;

namespace Mervane.Records.ImagePainter;

/// <summary>
/// A finger-painting surface laid over a picture: strokes of the chosen size and colour are painted in a pixel layer
/// that covers its reference area. It can clear the drawing, hide its tool bar, and capture the screen without it.
/// </summary>
public sealed class PaintSurface : Behaviour, IPointerDownHandler, IDragHandler, IEndDragHandler
{
    private const int LayerWidth = 1280;
    private PixelTexture? _layer;
    private RawImage? _view;
    private Vector2? _last;

    public bool touchInput { get; set; }

    /// <summary>The screen area painted in.</summary>
    public RectTransform? referenceArea { get; set; }

    /// <summary>The tool bar, hidden for the capture.</summary>
    public SceneObject? userInterface { get; set; }

    public Camera? targetCamera { get; set; }

    public int brushSize { get; set; } = 10;

    public Color32 paintColor { get; set; } = new(0, 0, 0, 255);

    /// <summary>The painted layer (transparent where nothing was painted), none before <see cref="Init"/>.</summary>
    public PixelTexture? layer => _layer;

    /// <summary>Whether anything was painted since the start or the last clear.</summary>
    public bool hasStrokes { get; private set; }

    /// <summary>Covers the reference area with an empty layer of its proportions.</summary>
    public void Init()
    {
        if (referenceArea is null)
        {
            return;
        }

        transform.SetParent(referenceArea, false);
        sceneObject.rectTransform.Stretch();
        Rect r = referenceArea.rect;
        int height = Math.Max(1, (int)MathF.Round(LayerWidth * (r.height > 0 && r.width > 0 ? r.height / r.width : 0.5625f)));
        _layer = new PixelTexture(LayerWidth, height);
        _view = sceneObject.GetComponent<RawImage>() ?? sceneObject.AddComponent<RawImage>();
        _view.color = Color.white;
        _view.texture = _layer;
        _view.raycastTarget = touchInput;
        hasStrokes = false;
    }

    public void ClearDrawing()
    {
        if (_layer is null)
        {
            return;
        }

        _layer.pixels.Clear();
        _layer.Apply();
        hasStrokes = false;
    }

    public void HideUI() => userInterface?.SetActive(false);

    public void ShowUI() => userInterface?.SetActive(true);

    /// <summary>The screen without the tool bar (the picture with the drawing), or none when no screen can be read (logged).</summary>
    public Texture2D? GetScreenshot()
    {
        bool shown = userInterface is not null && userInterface.activeSelf;
        HideUI();
        try
        {
            if (!ScreenCapture.IsAvailable)
            {
                Log.Error("No screen to capture the drawing from");
                return null;
            }

            ScreenPixels pixels = ScreenCapture.Capture(true);
            var image = new Texture2D(pixels.width, pixels.height, TextureFormat.RGBA32, false) { name = "Drawing" };
            image.SetPixelsRgba(0, 0, pixels.width, pixels.height, Texture2D.FlipRows(pixels.rgba, pixels.width, pixels.height));
            image.Apply();
            return image;
        }
        catch (InvalidOperationException e)
        {
            Log.Error("The drawing could not be captured: " + e.Message);
            return null;
        }
        finally
        {
            if (shown)
            {
                ShowUI();
            }
        }
    }

    /// <summary>Paints one stroke segment between two screen points (a dot when they are the same).</summary>
    public void PaintSegment(Vector2 fromScreen, Vector2 toScreen)
    {
        if (_layer is null || referenceArea is null)
        {
            return;
        }

        Vector2 a = ToLayer(fromScreen), b = ToLayer(toScreen);
        float radius = Math.Max(1, brushSize) / 2f;

        // the layer's rows and columns may not be stretched alike on screen: the brush is round as the user sees it
        Rect area = referenceArea.rect;
        float stretch = area.width > 0 && area.height > 0 ? (_layer.height / area.height) / (_layer.width / area.width) : 1f;
        var radii = new Vector2(radius, radius * stretch);
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / Math.Max(1, Math.Min(radii.X, radii.Y) / 2)));
        Span<byte> pixels = _layer.pixels;
        for (int i = 0; i <= steps; i++)
        {
            Dot(pixels, Vector2.Lerp(a, b, i / (float)steps), radii);
        }

        _layer.Apply();
        hasStrokes = true;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!touchInput || eventData is null)
        {
            return;
        }

        PaintSegment(eventData.position, eventData.position);
        _last = eventData.position;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!touchInput || eventData is null)
        {
            return;
        }

        PaintSegment(_last ?? eventData.position, eventData.position);
        _last = eventData.position;
    }

    public void OnEndDrag(PointerEventData eventData) => _last = null;

    /// <summary>A screen point in layer pixels (rows from the top).</summary>
    private Vector2 ToLayer(Vector2 screen)
    {
        Rect r = referenceArea!.rect;
        Vector2 local = referenceArea.WorldToLocal(screen);
        float u = r.width > 0 ? (local.X - r.xMin) / r.width : 0;
        float v = r.height > 0 ? (r.yMax - local.Y) / r.height : 0;
        return new Vector2(u * _layer!.width, v * _layer.height);
    }

    /// <summary>An ellipse of the given radii in layer pixels (a disc on screen).</summary>
    private void Dot(Span<byte> pixels, Vector2 centre, Vector2 radii)
    {
        int w = _layer!.width, h = _layer.height;
        int x0 = Math.Max(0, (int)(centre.X - radii.X)), x1 = Math.Min(w - 1, (int)(centre.X + radii.X));
        int y0 = Math.Max(0, (int)(centre.Y - radii.Y)), y1 = Math.Min(h - 1, (int)(centre.Y + radii.Y));
        Color32 c = paintColor;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float dx = (x + 0.5f - centre.X) / radii.X, dy = (y + 0.5f - centre.Y) / radii.Y;
                if ((dx * dx) + (dy * dy) > 1f)
                {
                    continue;
                }

                int i = ((y * w) + x) * 4;
                pixels[i] = c.r;
                pixels[i + 1] = c.g;
                pixels[i + 2] = c.b;
                pixels[i + 3] = c.a;
            }
        }
    }
}

/// <summary>Holds the templates of the painter and of its painting surface, and the surface in use.</summary>
public sealed class PaintManager : Behaviour
{
    public Template? paintSurfaceTemplate { get; set; }

    /// <summary>Makes the painter panel when the scene has none.</summary>
    public Template? painterTemplate { get; set; }

    public static PaintManager? Instance
    {
        get
        {
            if (!W._instance.IsAlive() && World.HasCurrent)
            {
                W._instance = World.Current.FindObjectsOfType<PaintManager>(true).FirstOrDefault();
            }

            return W._instance;
        }
    }

    /// <summary>The surface in use; asking before <see cref="Init"/> logs an error and gives none.</summary>
    public static PaintSurface? paintSurface
    {
        get
        {
            if (!W._surface.IsAlive())
            {
                Log.Error("Init must be done before this call");
                return null;
            }

            return W._surface;
        }
    }

    /// <summary>A fresh surface over the reference area, with the tool bar as its interface.</summary>
    public static void Init(RectTransform referenceArea, RectTransform? tools)
    {
        Destroy();
        Template? template = Instance?.paintSurfaceTemplate;
        SceneObject surfaceObject = template?.Instantiate(referenceArea) ?? UiObject.Create("PaintSurface", referenceArea);
        PaintSurface surface = surfaceObject.GetComponent<PaintSurface>() ?? surfaceObject.AddComponent<PaintSurface>();
        surface.touchInput = true;
        surface.referenceArea = referenceArea;
        surface.userInterface = tools?.sceneObject;
        surface.targetCamera = Viewer.CameraManager.Instance?.uiCamera;
        surface.Init();
        W._surface = surface;
    }

    public static void Destroy()
    {
        if (W._surface.IsAlive())
        {
            EngineObject.DestroyImmediate(W._surface!.sceneObject);
        }

        W._surface = null;
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public PaintManager? _instance;
        public PaintSurface? _surface;
    }
}

/// <summary>
/// The painter panel: the picture with the painting surface over it, brush sizes and colours, clear and close. The
/// main interface and the model are hidden while it is shown. A validated drawing goes to the viewers that asked.
/// </summary>
public sealed class UIImagePainter : Behaviour
{
    public const string ValidateQuestion = "Souhaitez-vous valider votre dessin ?";
    public const string YesText = "OUI";
    public const string NoText = "NON";
    public const string CaptureFailedText = "Le dessin n'a pas pu être enregistré.";

    private bool _canvasWasActive;
    private bool _modelWasActive;
    private bool _hidingOthers;

    public delegate void OnSaveDelegate(Texture2D image);

    /// <summary>The viewers waiting for the drawing. Each is told once and then forgotten; closing forgets them all.</summary>
    public static event OnSaveDelegate? OnSaveEvent
    {
        add => W.onSave += value;
        remove => W.onSave -= value;
    }

    public static bool HasSubscribers => W.onSave is not null;

    public SceneObject? content { get; set; }

    public SceneObject? other { get; set; }

    public RawImage? uiImage { get; set; }

    public AspectRatioFitter? aspectRatioFitter { get; set; }

    public Image? colorIcon { get; set; }

    public RectTransform? sizeIcon { get; set; }

    public RectTransform? referenceArea { get; set; }

    public RectTransform? tools { get; set; }

    public List<BrushSize> allBrushSize { get; set; } = new();

    public int startBrushSizeIndex { get; set; }

    public Color startBrushColor { get; set; } = new(0, 0, 0, 1);

    public int brushSizeIndex { get; private set; } = -1;

    public static UIImagePainter? Instance
    {
        get
        {
            if (W._instance.IsAlive())
            {
                return W._instance;
            }

            UIImagePainter? found = World.HasCurrent ? World.Current.FindObjectsOfType<UIImagePainter>(true).FirstOrDefault() : null;
            found ??= PaintManager.Instance?.painterTemplate?.Instantiate()?.GetComponent<UIImagePainter>();
            W._instance = found;
            found?.Init();
            return found;
        }
    }

    public void Init()
    {
        // the painter's canvas is drawn with the rest of the interface
    }

    public void Open(Texture2D image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (uiImage is not null)
        {
            uiImage.texture = ScreenPictures.ToPixels(image);
        }

        if (aspectRatioFitter is not null)
        {
            aspectRatioFitter.aspectRatio = image.height > 0 ? image.width / (float)image.height : 1;
        }

        if (referenceArea is not null)
        {
            PaintManager.Init(referenceArea, tools);
        }

        SetBrushSize(startBrushSizeIndex);
        SetBrushColor(startBrushColor);
        Display(true);
    }

    public void Display(bool display)
    {
        SceneObject? mainCanvas = UIManager.Instance?.UIParent;
        SceneObject? model = Model.Instance?.filters;
        if (display)
        {
            _canvasWasActive = mainCanvas.IsAlive() && mainCanvas!.activeSelf;
            _modelWasActive = model.IsAlive() && model!.activeSelf;
            content?.SetActive(true);
            sceneObject.SetActive(true);
            other?.SetActive(true);
            tools?.sceneObject.SetActive(true);
            if (mainCanvas.IsAlive() && !ReferenceEquals(mainCanvas, sceneObject))
            {
                mainCanvas!.SetActive(false);
            }

            model?.SetActive(false);
            _hidingOthers = true;
            return;
        }

        content?.SetActive(false);
        if (_hidingOthers)
        {
            // what was shown before the painter opened comes back
            if (mainCanvas.IsAlive())
            {
                mainCanvas!.SetActive(_canvasWasActive);
            }

            if (model.IsAlive())
            {
                model!.SetActive(_modelWasActive);
            }

            _hidingOthers = false;
        }

        W.onSave = null;
        PaintManager.Destroy();
        if (ReferenceEquals(W._instance, this))
        {
            W._instance = null;
        }

        EngineObject.Destroy(sceneObject);
    }

    public void SetBrushSize(int index)
    {
        if (index < 0 || index >= allBrushSize.Count)
        {
            Log.Error("Wrong brush size index !", this);
            return;
        }

        brushSizeIndex = index;
        if (PaintManager.paintSurface is { } surface)
        {
            surface.brushSize = allBrushSize[index].brushSize;
        }

        if (sizeIcon is not null)
        {
            sizeIcon.sizeDelta = new Vector2(sizeIcon.sizeDelta.X, allBrushSize[index].iconSize);
        }
    }

    public void SetBrushColor(Color color)
    {
        if (colorIcon is not null)
        {
            colorIcon.color = color;
        }

        if (PaintManager.paintSurface is { } surface)
        {
            surface.paintColor = color.ToColor32();
        }
    }

    public void SetBrushColor(string text)
    {
        if (!TryParseHtmlColor(text, out Color color))
        {
            Log.Error("Can't cast string to color !", this);
            return;
        }

        SetBrushColor(color);
    }

    public void ClearImage() => PaintManager.paintSurface?.ClearDrawing();

    /// <summary>Asks whether to keep the drawing: "OUI" hands the capture to the viewers, "NON" drops it; both close.</summary>
    public void Close()
    {
        if (Popups.Service is not { } popups)
        {
            Display(false);
            return;
        }

        popups.Show(PlatformTexts.Localized(ValidateQuestion), PopupType.CHOICE, choice =>
        {
            popups.Display(false);
            other?.SetActive(false);
            tools?.sceneObject.SetActive(false);
            if (choice != PopupChoice.Yes)
            {
                Display(false);
                return;
            }

            StartCoroutine(SaveRoutine(() => Display(false), () =>
            {
                // nothing could be read from the screen: the painter stays open with the drawing
                other?.SetActive(true);
                tools?.sceneObject.SetActive(true);
                popups.Show(PlatformTexts.Localized(CaptureFailedText), PopupType.OK, _ => popups.Display(false));
            }));
        }, PlatformTexts.Localized(YesText), PlatformTexts.Localized(NoText));
    }

    /// <summary>Captures the drawing at the end of the frame and hands it over, without closing.</summary>
    public void Save(Action? callback) => StartCoroutine(SaveRoutine(callback, null));

    /// <summary>Reads a colour written as "#RGB", "#RRGGBB", "#RRGGBBAA" or a common colour name.</summary>
    public static bool TryParseHtmlColor(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        string t = text.Trim();
        if (t[0] != '#')
        {
            return NamedColors.TryGetValue(t, out color);
        }

        string hex = t[1..];
        if (hex.Length is 3 or 4)
        {
            hex = string.Concat(hex.Select(ch => new string(ch, 2)));
        }

        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }

        if (hex.Length == 6)
        {
            v = (v << 8) | 0xFF;
        }

        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v).ToColor();
        return true;
    }

    private static readonly Dictionary<string, Color> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new Color(0, 0, 0, 1),
        ["white"] = new Color(1, 1, 1, 1),
        ["red"] = new Color(1, 0, 0, 1),
        ["green"] = new Color(0, 0.5f, 0, 1),
        ["lime"] = new Color(0, 1, 0, 1),
        ["blue"] = new Color(0, 0, 1, 1),
        ["yellow"] = new Color(1, 1, 0, 1),
        ["cyan"] = new Color(0, 1, 1, 1),
        ["aqua"] = new Color(0, 1, 1, 1),
        ["magenta"] = new Color(1, 0, 1, 1),
        ["fuchsia"] = new Color(1, 0, 1, 1),
        ["orange"] = new Color(1, 0.647f, 0, 1),
        ["grey"] = new Color(0.5f, 0.5f, 0.5f, 1),
        ["gray"] = new Color(0.5f, 0.5f, 0.5f, 1),
        ["silver"] = new Color(0.75f, 0.75f, 0.75f, 1),
        ["brown"] = new Color(0.647f, 0.165f, 0.165f, 1),
        ["purple"] = new Color(0.5f, 0, 0.5f, 1),
        ["navy"] = new Color(0, 0, 0.5f, 1),
        ["teal"] = new Color(0, 0.5f, 0.5f, 1),
        ["maroon"] = new Color(0.5f, 0, 0, 1),
        ["olive"] = new Color(0.5f, 0.5f, 0, 1),
    };

    private IEnumerator SaveRoutine(Action? done, Action? failed)
    {
        yield return WaitForEndOfFrame.Instance;
        Texture2D? capture = HasSubscribers ? PaintManager.paintSurface?.GetScreenshot() : null;
        if (HasSubscribers && capture is null && failed is not null)
        {
            failed();
            yield break;
        }

        if (capture is not null && W.onSave is { } listeners)
        {
            listeners(capture);
        }

        done?.Invoke();
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public UIImagePainter? _instance;
        public OnSaveDelegate? onSave;
    }

    /// <summary>One brush choice: the size painted and the height of its icon.</summary>
    public sealed record BrushSize(int brushSize, int iconSize);
}

/// <summary>Put on a record panel's picture: opens the painter on it and shows the drawing it gets back.</summary>
public sealed class UIImagePainterViewer : Behaviour
{
    public RawImage? uiImage { get; set; }

    /// <summary>The picture shown, as an image to paint over.</summary>
    public Func<Texture2D?>? picture { get; set; }

    /// <summary>Told with the validated drawing (the record panel keeps it until its own save).</summary>
    public Action<Texture2D>? onPicture { get; set; }

    public void OpenPainter()
    {
        Texture2D? shown = picture?.Invoke();
        UIImagePainter? painter = UIImagePainter.Instance;
        if (shown is null || painter is null)
        {
            Log.Warning("No picture to paint over", this);
            return;
        }

        UIImagePainter.OnSaveEvent -= OnSave;
        UIImagePainter.OnSaveEvent += OnSave;
        painter.Open(shown);
    }

    /// <summary>Shows the drawing; this viewer then waits for no further drawing.</summary>
    public void OnSave(Texture2D image)
    {
        UIImagePainter.OnSaveEvent -= OnSave;
        if (onPicture is not null)
        {
            onPicture(image);
        }
        else if (uiImage is not null)
        {
            uiImage.texture = ScreenPictures.ToPixels(image);
        }
    }
}
