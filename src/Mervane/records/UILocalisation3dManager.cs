using System.Collections;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Records;

/// <summary>
/// Base of the record pin managers: each kind's manager owns the pins of its records in the current view (made
/// once per view on first display), shows and hides them with the selection mode, recolours and reloads them,
/// reacts to a new application state type and opens and closes the kind's edit panel. It also takes the screen
/// capture without interface that gives a new record its first picture.
/// </summary>
public abstract class UILocalisation3dManager : Behaviour, IRecordMarkers
{
    /// <summary>The kind's pins are shown (set by display, cleared by hide).</summary>
    public bool isShowing { get; protected set; }

    /// <summary>The pins of the current view have been made; cleared on every view selection.</summary>
    public bool init { get; set; }

    public abstract void DisplayLocalisation3dPanel(bool newLocalisation3d);

    public abstract void HideUI();

    public abstract void LoadAllLocalisations3d();

    public abstract void DisplayLocalisations3d();

    public abstract void HideLocalisations3d();

    public abstract void RefreshAllLocalisations3d();

    public abstract void ReloadAllLocalisations3d();

    public abstract void ResizeLocalisation3d(StateReflection.StateType state);

    /// <summary>Nothing in the application calls it; kept for scene bindings.</summary>
    public void Init() => HideUI();

    /// <summary>The next display makes the pins of the newly shown view.</summary>
    public void OnViewSelected() => init = false;

    /// <summary>
    /// Calls back, two frames later, with an image of the whole screen without the interface (none when no window
    /// can be captured). The image is destroyed once the callback returns: copy or encode it there.
    /// </summary>
    public void CaptureScreenshot(Action<Texture2D?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartCoroutine(CaptureScreenshotRoutine(callback));
    }

    /// <summary>Runs the capture and hands over its image (screen size, RGBA).</summary>
    public static IEnumerator CaptureScreenshotRoutine(Action<Texture2D?> callback)
    {
        SceneObject? canvas = UIManager.Instance?.UIParent;

        // only an interface shown now is hidden and shown again: one hidden by another panel stays hidden
        bool hidden = canvas.IsAlive() && canvas!.activeSelf;
        if (hidden)
        {
            canvas!.SetActive(false);
        }

        Texture2D? image = null;
        try
        {
            yield return null;
            yield return WaitForEndOfFrame.Instance;
            image = CaptureScreen();
            callback(image);
        }
        finally
        {
            if (image is not null)
            {
                EngineObject.DestroyImmediate(image);
            }

            if (hidden && canvas.IsAlive())
            {
                canvas!.SetActive(true);
            }
        }
    }

    /// <summary>The screen without the interface as an image, or none (logged) when no window is there to read.</summary>
    public static Texture2D? CaptureScreen()
    {
        if (!ScreenCapture.IsAvailable)
        {
            Log.Warning("No screen to capture");
            return null;
        }

        try
        {
            ScreenPixels pixels = ScreenCapture.Capture(false);
            var image = new Texture2D(pixels.width, pixels.height, TextureFormat.RGBA32, false) { name = "Screenshot" };

            // screen rows run top down, image rows bottom up
            image.SetPixelsRgba(0, 0, pixels.width, pixels.height, Texture2D.FlipRows(pixels.rgba, pixels.width, pixels.height));
            image.Apply();
            return image;
        }
        catch (InvalidOperationException e)
        {
            Log.Error("The screen could not be captured: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The cached instance of a manager kind: the one in the scene (the first, with a warning, when there are
    /// several), or a new one on a new object, with a warning.
    /// </summary>
    protected static T FindOrCreate<T>(ref T? cache, string className)
        where T : UILocalisation3dManager, new()
    {
        if (cache.IsAlive())
        {
            return cache!;
        }

        List<T> found = World.HasCurrent ? World.Current.FindObjectsOfType<T>(true) : new List<T>();
        if (found.Count > 1)
        {
            Log.Warning("Carrefull !! You have multiple instance of " + className + " in your scene");
        }

        if (found.Count == 0)
        {
            Log.Warning("Carrefull !! You don't have any instance of " + className + " in your scene, creating one");
            cache = new SceneObject(className).AddComponent<T>();
        }
        else
        {
            cache = found[0];
        }

        return cache!;
    }

    protected override void Awake()
    {
        StateManager.stateType.Subscribe(this, ResizeLocalisation3d);
        SubscribeToViews();
    }

    protected override void Start()
    {
        SubscribeToViews();
        HideUI();
    }

    private void SubscribeToViews()
    {
        if (ProjectManager.Instance is { } projects)
        {
            // the project manager keeps a handler once however often it is added
            projects.onViewSelected += OnViewSelected;
        }
    }
}

/// <summary>
/// A pin manager whose pins are made from one template under their elements' objects, on one layer, with one
/// handler kind. The kinds say which records of the shown view have pins and what the error line says when an
/// element object is missing.
/// </summary>
public abstract class UILocalisation3dPinManager<TRecord, THandler> : UILocalisation3dManager
    where TRecord : Localisation3d, new()
    where THandler : Localisation3dHandler<TRecord>, new()
{
    /// <summary>The pin template (a scene setting).</summary>
    public Template? pinTemplate { get; set; }

    /// <summary>Layer of the pin objects and their children.</summary>
    public int pinLayer { get; set; }

    /// <summary>The handler of the pin last made or last tapped.</summary>
    public THandler? currentHandler { get; set; }

    /// <summary>The live pins of this kind.</summary>
    public static List<THandler> allHandlers => Localisation3dHandler.GetLocalisation3dHandler<THandler>();

    /// <summary>The records of the shown view whose pins are made at the first display.</summary>
    protected abstract IEnumerable<TRecord> CurrentViewRecords();

    /// <summary>The error line when an element has no object in the model.</summary>
    protected abstract string MissingParentMessage { get; }

    /// <summary>
    /// Makes one pin under the element's object, on the kind's layer, shown as asked, with its handler bound and
    /// listed; false (logged) without element, element object or template.
    /// </summary>
    public bool InstantiatePin(TRecord record, Element? element, bool display)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (element is null)
        {
            return false;
        }

        SceneObject? parent = ElementObject(element.id);
        if (parent is null || pinTemplate is null)
        {
            Log.Error(MissingParentMessage);
            return false;
        }

        SceneObject pin = pinTemplate.Instantiate(parent.transform);
        foreach (SceneObject o in pin.SelfAndDescendants())
        {
            o.layer = pinLayer;
        }

        pin.SetActive(display);
        THandler handler = pin.AddComponent<THandler>();
        handler.localisation3d = record;
        currentHandler = handler;
        return true;
    }

    /// <summary>The object of an element among the model's filter objects, or none.</summary>
    public static SceneObject? ElementObject(string? elementId)
    {
        SceneObject? filters = Model.Instance?.filters;
        return filters is null || string.IsNullOrEmpty(elementId) ? null : GOHelper.FindChildByName(filters, elementId);
    }

    public override void LoadAllLocalisations3d()
    {
        if (init)
        {
            return;
        }

        foreach (TRecord record in CurrentViewRecords())
        {
            InstantiatePin(record, record.GetElement(), false);
        }

        Model.Instance?.Refresh();
        init = true;
    }

    public override void DisplayLocalisations3d()
    {
        isShowing = true;
        LoadAllLocalisations3d();
        foreach (THandler handler in allHandlers)
        {
            handler.DisplayLocalisation3d();
        }
    }

    public override void HideLocalisations3d()
    {
        isShowing = false;
        foreach (THandler handler in allHandlers)
        {
            handler.sceneObject.SetActive(false);
        }
    }

    public override void RefreshAllLocalisations3d()
    {
        foreach (THandler handler in allHandlers)
        {
            handler.RefreshLocalisationPin();
        }
    }

    public override void ReloadAllLocalisations3d()
    {
        foreach (THandler handler in allHandlers)
        {
            handler.ReloadLocalisation3d();
        }
    }
}
