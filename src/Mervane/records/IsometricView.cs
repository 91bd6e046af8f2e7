using System.Numerics;
using Mervane.Calibration;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Records;

/// <summary>
/// The pictures sent with reports, rendered off screen by a camera of its own: a top view of the whole model with
/// the records drawn on it, and an isometric view (35.264 degrees of elevation, 45 of azimuth). For the time of one
/// picture it changes the model's display (root transform, shown filters, materials, section planes, transparency,
/// colour mode, pins) and it puts all of it back before the picture is handed over, also when making the picture
/// failed; the section planes stay around the whole model.
/// </summary>
public sealed class IsometricView : Singleton<IsometricView>, IIsometricCamera
{
    private readonly List<Action> _restore = new();

    public Camera? isoCamera { get; set; }

    public Transform? pivotIsoCamera { get; set; }

    public Material? groundMaterial { get; set; }

    public Material? wallMaterial { get; set; }

    public bool useWireframe { get; set; } = true;

    public Material? isometricModelWireframe { get; set; }

    public Material? isometricModelTransparent { get; set; }

    public float pinScaleFactor { get; set; } = 2f;

    public (int x, int y) cameraResolution { get; set; } = (1280, 800);

    public bool useCut { get; set; }

    /// <summary>Waits between the steps of the isometric picture, in seconds of game time.</summary>
    public float perspectiveStepWait { get; set; } = 0.5f;

    /// <summary>The pins' colour in the perspective picture: a red the wireframe's grey and black lines do not have.</summary>
    public static readonly Color PerspectivePinColor = new(0.9f, 0.15f, 0.15f, 1);

    private static Model? _model => Model.Instance;

    private static float _scale => _model is { } m ? m.transform.localScale.X : 1f;

    /// <summary>Top view with the annotation pins in their flat form at report size.</summary>
    public Task<Texture2D> AnnotationScreenShot() => Top(() =>
    {
        UIAnnotationManager pins = UIAnnotationManager.Instance;
        bool shown = pins.isShowing;
        pins.DisplayLocalisations3d();
        _restore.Add(() =>
        {
            if (!shown)
            {
                pins.HideLocalisations3d();
            }
        });
        Bounds bounds = _model!.globalBounds;
        PreparePins(pin =>
        {
            pin.SwitchPin(true);
            pin.SetScale(pinScaleFactor, bounds);
        }, pin => pin.SwitchPin(false), showEvery: true);
    });

    /// <summary>Top view with the done elements outlined.</summary>
    public Task<Texture2D> AvancementScreenShot() => Top(() =>
    {
        DrawOutlines();
        UIAvancementManager avancements = UIAvancementManager.Instance;
        bool shown = avancements.isShowing;
        avancements.DisplayLocalisations3d();
        _restore.Add(() =>
        {
            if (!shown)
            {
                avancements.HideLocalisations3d();
            }
        });
    });

    /// <summary>Top view with the reservation marks (their status outlines) as they are displayed.</summary>
    public Task<Texture2D> ReservationScreenShot() => Top(DrawOutlines);

    // The report camera draws the outlines of the elements as the main view shows them, for this picture only.
    private void DrawOutlines()
    {
        if (isoCamera is { } camera)
        {
            bool before = camera.outlinePass;
            camera.outlinePass = true;
            _restore.Add(() => camera.outlinePass = before);
        }
    }

    /// <summary>Isometric view of the whole model, the annotation pins turned towards the report camera.</summary>
    public async Task<Texture2D> PerspectiveScreenShot()
    {
        Model model = _model ?? throw new InvalidOperationException("No model to picture");
        Camera camera = isoCamera ?? throw new InvalidOperationException("No report camera");
        _restore.Clear();
        try
        {
            TransparencyManager? transparency = TransparencyManager.Instance;
            ColorMode? colorMode = ColorMode.Instance;
            bool transparencyMode = transparency?.active ?? false;
            bool colorState = colorMode?.state ?? false;
            _restore.Add(() => colorMode?.SetState(colorState));
            _restore.Add(() => transparency?.Activate(transparencyMode));
            transparency?.Activate(false);
            await Wait();
            colorMode?.SetState(false);
            await Wait();
            model.StoreModelTransform();
            _restore.Add(model.RestoreModelTransform);
            ResetModel();
            await Wait();

            int pinLayer = AnnotationManager.Instance?.annotationLayer ?? -1;
            Material? slotMaterial = useWireframe ? isometricModelWireframe : isometricModelTransparent;
            _restore.Add(() => model.SetMaterials());
            if (slotMaterial is not null)
            {
                model.SetMaterials((_, _, renderer, current, _) => renderer.sceneObject.layer != pinLayer && (!useWireframe || renderer is MeshRenderer) ? slotMaterial : current);
            }

            bool shown = model.isShow;
            model.StoreAllFilterStates();
            _restore.Add(model.RestoreAllFilterStates);
            _restore.Add(() => model.UpdateComponents(shown, false));
            await Wait();
            model.ShowAllFilter(true);
            await Wait();
            model.UpdateComponents(true, true);
            EnableCamera(camera);
            Bounds bounds = model.initialGlobalBounds;
            MoveCameraForIsoView(bounds);
            await ResizeIsoCam(bounds);
            // the pins in a colour of their own, which the wireframe's dark lines do not have
            var colours = new Dictionary<LocalisationPin, Color>();
            PreparePins(pin =>
            {
                if (pin.lookRotation is { } look)
                {
                    look.target = camera.transform;
                    look.UpdateRotation();
                }

                colours[pin] = pin.normalPin;
                pin.normalPin = PerspectivePinColor;
                pin.SetColor(pin.currentMode);
                pin.SetScale(pinScaleFactor, bounds);
            }, pin =>
            {
                pin.lookRotation?.SetMainCameraAsTarget();
                if (colours.TryGetValue(pin, out Color colour))
                {
                    pin.normalPin = colour;
                    pin.SetColor(pin.currentMode);
                }
            }, showEvery: false);

            return await CameraUtils.TakeScreenshot2d(camera, cameraResolution.x, cameraResolution.y, 24);
        }
        finally
        {
            RunRestore();
        }
    }

    /// <summary>
    /// Readies every annotation pin for a picture (its own rescaling stopped) and pushes the steps that give it its
    /// form, scale and, when <paramref name="showEvery"/> shows it whatever the tap mode, its shown state back.
    /// </summary>
    private void PreparePins(Action<LocalisationPin> prepare, Action<LocalisationPin> restore, bool showEvery)
    {
        foreach (AnnotationHandler handler in AnnotationHandler.allAnnotationHandler)
        {
            if (handler.localisationPin is not { } pin)
            {
                continue;
            }

            SceneObject pinObject = handler.sceneObject;
            bool active = pinObject.activeSelf;
            if (showEvery)
            {
                pinObject.SetActive(true);
            }

            pin.enabled = false;
            _restore.Add(() =>
            {
                pinObject.SetActive(active);
                restore(pin);
                pin.ApplyScale();
                pin.enabled = true;
            });
            prepare(pin);
        }
    }

    /// <summary>The bounds with those of every annotation pin shown in them.</summary>
    private static Bounds WithPins(Bounds bounds)
    {
        foreach (AnnotationHandler handler in AnnotationHandler.allAnnotationHandler)
        {
            if (!handler.sceneObject.activeInHierarchy)
            {
                continue;
            }

            foreach (Renderer renderer in handler.sceneObject.GetComponentsInChildren<Renderer>(false))
            {
                if (renderer.enabled)
                {
                    bounds.Encapsulate(renderer.bounds);
                }
            }
        }

        return bounds;
    }

    /// <summary>Whether the report camera sees every corner of the bounds.</summary>
    public bool IsFitted(Bounds bounds) => isoCamera is { } c && CameraUtils.IsBoundsVisible(bounds, c);

    private async Task<Texture2D> Top(Action overlays)
    {
        Model model = _model ?? throw new InvalidOperationException("No model to picture");
        Camera camera = isoCamera ?? throw new InvalidOperationException("No report camera");
        _restore.Clear();
        try
        {
            await BeforeTopScreenShot(model, camera);
            overlays();

            // what the overlays show beyond the model (a pin on a façade) stays in the picture
            Bounds shown = WithPins(model.globalBounds);
            if (shown != model.globalBounds)
            {
                MoveCameraToTop(shown);
                FitIsoCam(shown);
            }

            return await CameraUtils.TakeScreenshot2d(camera, cameraResolution.x, cameraResolution.y, 24);
        }
        finally
        {
            RunRestore();
        }
    }

    // the restore steps are pushed as the preparation goes, and run last first, each on its own
    private void RunRestore()
    {
        for (int i = _restore.Count - 1; i >= 0; i--)
        {
            try
            {
                _restore[i]();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error("A report picture could not put the display back: " + e.Message);
            }
        }

        _restore.Clear();
    }

    private async Task BeforeTopScreenShot(Model model, Camera camera)
    {
        bool modelState = model.isShow;
        TransparencyManager? transparency = TransparencyManager.Instance;
        ColorMode? colorMode = ColorMode.Instance;
        bool transparencyMode = transparency?.active ?? false;
        bool colorState = colorMode?.state ?? false;
        _restore.Add(() => colorMode?.SetState(colorState));
        _restore.Add(() => transparency?.Activate(transparencyMode));
        transparency?.Activate(false);
        colorMode?.SetState(false);

        model.StoreModelTransform();
        _restore.Add(() =>
        {
            model.RestoreModelTransform();
            model.RefreshGlobalBounds();
        });
        ResetModel();
        EnableCamera(camera);
        model.StoreAllFilterStates();
        _restore.Add(model.RestoreAllFilterStates);
        _restore.Add(() => model.UpdateComponents(modelState, false));
        model.ShowAllFilter(true);
        model.UpdateComponents(true, false);
        CutterManager.Instance?.CenterPlanesOnModel();
        MoveCameraToTop(model.globalBounds);
        await ResizeIsoCam(model.globalBounds);
        if (useCut)
        {
            CutModel(model);
        }

        _restore.Add(() => model.SetMaterials());
        HashSet<Renderer> grounds = new(Model.allGroundsRenderer ?? []);
        HashSet<Renderer> walls = new(Model.allWallsRenderer ?? []);
        model.UpdateMaterials((_, renderer, current) =>
            grounds.Contains(renderer) && groundMaterial is not null ? groundMaterial
            : walls.Contains(renderer) && wallMaterial is not null ? wallMaterial
            : current);
    }

    private void EnableCamera(Camera camera)
    {
        camera.enabled = true;
        camera.orthographicSize = 0f;
        camera.aspect = cameraResolution.x / (float)Math.Max(1, cameraResolution.y);
        _restore.Add(() => camera.enabled = false);
    }

    private static void ResetModel()
    {
        if (_model is not { } model)
        {
            return;
        }

        model.transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        model.transform.localScale = Vector3.One;
        model.RefreshGlobalBounds();
    }

    private void ResetIsoCamera()
    {
        if (isoCamera is { } camera)
        {
            camera.transform.localPosition = Vector3.Zero;
            camera.transform.localRotation = Quaternion.Identity;
        }
    }

    private void MoveCameraToTop(Bounds bounds)
    {
        ResetIsoCamera();
        if (pivotIsoCamera is not { } pivot)
        {
            return;
        }

        pivot.position = new Vector3(bounds.center.X, bounds.max.Y, bounds.center.Z);
        pivot.localPosition += new Vector3(0, 1, 0);
        pivot.localRotation = MathEx.Euler(new Vector3(90, 0, 0));
    }

    private void MoveCameraForIsoView(Bounds bounds)
    {
        ResetIsoCamera();
        if (pivotIsoCamera is not { } pivot || isoCamera is not { } camera)
        {
            return;
        }

        pivot.position = bounds.center;
        pivot.localRotation = MathEx.Euler(new Vector3(35.264f, 45f, 0f));
        camera.transform.localPosition = new Vector3(0, 0, -(bounds.extents.Length() / _scale));
    }

    // grows the view one unit a step until the eight corners are in it; the steps are pure arithmetic, so they run
    // in one go instead of one frame each (a large model would otherwise show its reset display for hundreds of
    // frames); the one wait after them lets the camera's new size reach the render. The wait is one frame, not a
    // span of wall-clock time, so a picture lasts the same number of frames however loaded the machine is.
    private async Task ResizeIsoCam(Bounds bounds)
    {
        FitIsoCam(bounds);
        await World.Current.NextFrame();
    }

    /// <summary>Widens the report camera until it sees every corner of the bounds.</summary>
    private void FitIsoCam(Bounds bounds)
    {
        if (isoCamera is not { } camera)
        {
            return;
        }

        float step = Math.Max(_scale, 1e-3f);
        for (int guard = 0; !CameraUtils.IsBoundsVisible(bounds, camera) && guard < 1_000_000; guard++)
        {
            camera.orthographicSize += step;
        }
    }

    private void CutModel(Model model)
    {
        if (CutterManager.Instance is not { } cutter)
        {
            return;
        }

        cutter.ResetCuttingPlanes();
        int ignoreLayers = cutter.ignoreLayers;
        cutter.ignoreLayers = cutter.uncuttableLayers;
        _restore.Add(() =>
        {
            cutter.ClearCutterManager();
            cutter.ignoreLayers = ignoreLayers;
        });
        Bounds b = model.globalBounds;
        if (cutter.topPlane is { } top)
        {
            Vector3 p = top.transform.position;
            top.transform.position = new Vector3(p.X, b.min.Y + b.extents.Y, p.Z);
        }

        cutter.StartCutting();
        CutterSelector.Instance?.EnablePlanes(false);
        float cutHeight = b.min.Y + b.extents.Y;
        model.StoreGroundStates(cutHeight, null);
        _restore.Add(model.RestoreGroundStates);
    }

    private Task Wait() => perspectiveStepWait <= 0f ? Task.CompletedTask : WaitSeconds(perspectiveStepWait);

    private static Task WaitSeconds(float seconds)
    {
        var done = new TaskCompletionSource();
        World.Current.Coroutines.Start(null, WaitRoutine(seconds, done));
        return done.Task;
    }

    private static System.Collections.IEnumerator WaitRoutine(float seconds, TaskCompletionSource done)
    {
        yield return new WaitForSeconds(seconds);
        done.SetResult();
    }
}
