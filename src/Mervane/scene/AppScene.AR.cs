/*
 * Assembles the AR half of the scene in code and stands a simulated as-built building where the
 * tablet can face it. BuildAR creates the site, device, session and origin, wires the services to
 * one another and returns the main ones in an ARSceneObjects record. When the AR manager reports a
 * start, PlaceAsBuilt gathers the current model's meshes, derives a pose from a seed and hands
 * both to the site. BuildARInterface adds the on-screen hints and needs ARManager.Instance to
 * exist by then. The remaining AppScene methods are factories for templates, and SiteControlSwitch
 * follows state changes to enable the device's controls.
 */
using System.Numerics;
using Mervane.AR;
using Mervane.Devices.AR;
using Mervane.Devices.Site;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Viewer;

namespace Mervane.Scene;

/// <summary>The AR session's part of the scene: the session, its origin and services, the site the tablet stands on, the sensors' listeners.</summary>
public static partial class AppScene
{
    /// <summary>Seed of the as-built building's true pose on the site.</summary>
    public const int SiteSeed = 24;

    /// <summary>Fill and outline of a detected plane.</summary>
    public static readonly Color PlaneFillColor = new(0.35f, 0.8f, 1f, 0.35f);

    /// <summary>
    /// Alpha is 0.9 against the fill's 0.35. Both ends of the outline get this colour, so the line
    /// looks the same all the way round.
    /// </summary>
    public static readonly Color PlaneOutlineColor = new(1f, 1f, 1f, 0.9f);

    public static readonly Color PointCloudColor = new(1f, 0.85f, 0.2f, 1f);

    /// <summary>The ground-lost hint shown while the session searches for the ground.</summary>
    public const string LostGroundText = "Balayez lentement le sol avec la tablette";

    /// <summary>The keys of the simulated tablet, shown while an AR state is on.</summary>
    public const string SiteKeysText = "Se déplacer : W A S D, Q/E, C · Regarder : I K (bas, haut) J L (gauche, droite) ou clic droit glissé · F5 suivi limité · F6 perte du suivi · F7 secousse · F8 interférence";

    /// <summary>Builds the session, its origin with the plane, point-cloud, raycast and anchor services, the site and the device, and sets the AR manager's settings.</summary>
    internal static ARSceneObjects BuildAR(SceneObject managers, Camera mainCamera)
    {
        // The manager must already stand under managers as a child named ARManager: a missing
        // child or component throws here, before anything is built.
        ARManager ar = managers.transform.Find(nameof(ARManager))!.sceneObject.GetComponent<ARManager>()!;

        // The device is a child of this root, which starts inactive like the session and origin
        // below. Nothing in this method activates them.
        var siteRoot = new SceneObject("SimulatedSite", null, active: false);
        SimulatedSite site = siteRoot.AddComponent<SimulatedSite>();
        var deviceObject = new SceneObject("SimulatedDevice", siteRoot.transform);
        SimulatedDevice device = deviceObject.AddComponent<SimulatedDevice>();
        device.site = site;
        // Clears the site layer's bit and keeps the other 31, so the main camera does not draw the
        // simulated site. For a layer 5 the bit would be 1 << 5 = 32.
        mainCamera.cullingMask &= ~(1 << SimulatedSite.SiteLayer);

        var sessionObject = new SceneObject("AR Session", null, active: false);
        ARSession session = sessionObject.AddComponent<ARSession>();

        var originObject = new SceneObject("AR Session Origin", null, active: false);
        ARSessionOrigin origin = originObject.AddComponent<ARSessionOrigin>();
        origin.camera = mainCamera;
        ARPlaneManager planes = originObject.AddComponent<ARPlaneManager>();
        // The plane manager, the point-cloud manager and the pose driver below are left disabled
        // when this method returns, with their references already set for whoever enables them.
        planes.enabled = false;
        planes.site = site;
        planes.device = device;
        // A template takes a factory method, not a finished object. The factories at the end of
        // this class supply the plane, the point cloud and the indicator.
        planes.planePrefab = new Template("ARPlane", PlaneObject);
        ARPointCloudManager clouds = originObject.AddComponent<ARPointCloudManager>();
        clouds.enabled = false;
        clouds.site = site;
        clouds.device = device;
        clouds.pointCloudPrefab = new Template("ARPointCloud", PointCloudObject);
        originObject.AddComponent<ARRaycastManager>().planeManager = planes;
        originObject.AddComponent<ARAnchorManager>();
        originObject.AddComponent<ARDetectionController>();
        TrackedPoseDriver driver = originObject.AddComponent<TrackedPoseDriver>();
        // The driver targets the main camera itself, so that camera takes the device's pose once
        // the driver is enabled.
        driver.target = mainCamera.transform;
        driver.device = device;
        driver.enabled = false;
        ARCameraBackground background = originObject.AddComponent<ARCameraBackground>();
        background.arCamera = mainCamera;
        background.device = device;

        ar.arSession = session;
        ar.arSessionOrigin = origin;
        ar.trackedPoseDriver = driver;
        ar.planeIndicatorTemplate = new Template("PlaneIndicator", PlaneIndicatorObject);
        // Upward-facing horizontal planes are the one alignment listed, so walls and ceilings are
        // left out.
        ar.allRaycastablePlaneAlignement = [PlaneAlignment.HorizontalUp];
        // Model.Instance is read when the session starts, not while the scene is built, so a model
        // loaded in between is the one placed. A call with false does nothing.
        ar.onStarted.AddListener(started =>
        {
            if (started)
            {
                PlaceAsBuilt(site, Model.Instance);
            }
        });

        var status = new SceneObject(nameof(ARStatusListener), managers.transform).AddComponent<ARStatusListener>();
        var shifting = new SceneObject(nameof(ARShiftingManager), managers.transform).AddComponent<ARShiftingManager>();
        shifting.useMainCamera = true;
        GyroscopeListener gyro = new SceneObject(nameof(GyroscopeListener), managers.transform).AddComponent<GyroscopeListener>();
        // Too fast a motion is reported twice: as a flag on the manager, which this handler only
        // raises, and as an error forced on the status listener.
        gyro.maxSpeedReached.AddListener(() =>
        {
            ar.excessiveMotionReached = true;
            status.ForceExcessiveMotionError();
        });
        mainCamera.sceneObject.AddComponent<GyroscopeCamera>();
        managers.AddComponent<SiteControlSwitch>().device = device;

        return new ARSceneObjects(site, device, session, origin, planes);
    }

    /// <summary>The hints of the AR states on the interface: the ground-lost hint and the tablet's keys.</summary>
    private static void BuildARInterface(Transform canvas)
    {
        ARManager? ar = ARManager.Instance;
        if (ar is null)
        {
            return;
        }

        Image hint = UiFactory.Panel(canvas, new Color(0, 0, 0, 0.55f), 12, "LostGroundHint");
        // Neither the panel nor its text is a raycast target, so the hint does not catch taps
        // meant for the scene behind it.
        hint.raycastTarget = false;
        // Anchored to the canvas centre: 520 wide and 50 high, with its top edge 100 below the
        // middle.
        hint.rectTransform.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-260, -150), new Vector2(260, -100));
        Text text = UiFactory.Label(hint.transform, LostGroundText, 20, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        text.raycastTarget = false;
        text.rectTransform.Stretch();
        Localize.Fixed(text);
        hint.sceneObject.SetActive(false);
        ar.lostGround = hint.sceneObject;

        Text keys = UiFactory.Label(canvas, SiteKeysText, 13, new Color(1, 1, 1, 0.85f), TextAnchor.MiddleCenter, FontStyle.Normal, "SiteKeys");
        keys.raycastTarget = false;
        keys.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 92), new Vector2(0, 112));
        Localize.Fixed(keys);
        ARStateHandler shown = keys.sceneObject.AddComponent<ARStateHandler>();
        // With containState false the list works as an exclusion: Off is the state in which the
        // keys are not shown.
        shown.states = [ARManager.State.Off];
        shown.containState = false;

        // only where those keys act: the AR states, not the 3D view
        shown.statesType = [StateReflection.StateType.ARState, StateReflection.StateType.CornerSelection, StateReflection.StateType.MRState];
        shown.goToEnable = [keys.sceneObject];
        _ = shown;
    }

    /// <summary>
    /// The as-built building of the loaded model at its true pose (bare terrain without a model),
    /// drawn from the site's seed; with another seed it stands again at that seed's pose.
    /// </summary>
    internal static void PlaceAsBuilt(SimulatedSite site, Model? model, int? seed = null)
    {
        // A null model leaves this list empty and the extent null, which yields an empty building
        // at the seeded pose.
        var meshes = new List<SiteMesh>();
        Bounds? extent = null;
        if (model is not null)
        {
            Matrix4x4 toModel = model.transform.worldToLocalMatrix;
            foreach (MeshRenderer r in model.allMeshRenderer)
            {
                // Destroyed renderers and missing or empty meshes are skipped, so they add neither
                // geometry nor bounds.
                if (!r.IsAlive() || r.mesh is not { vertexCount: > 0 } mesh)
                {
                    continue;
                }

                // System.Numerics applies the left matrix first: mesh to world, then world to
                // model. This cancels any move of the model in the viewer: with the model shifted
                // by 5 along X, a wall at world X 7 comes out at 2.
                Matrix4x4 m = r.transform.localToWorldMatrix * toModel;
                meshes.Add(new SiteMesh(mesh, m));
                Bounds b = mesh.bounds.Transformed(m);
                // The first mesh sets the bounds, so the origin is not drawn into them by default.
                // The pattern works on a copy, hence the assignment back after growing it.
                if (extent is { } e)
                {
                    e.Encapsulate(b);
                    extent = e;
                }
                else
                {
                    extent = b;
                }
            }
        }

        // Only a call without a seed can stop here. An explicit seed places the building again,
        // even when it equals SiteSeed.
        if (seed is null && site.building is not null && meshes.Count == site.building.transform.childCount)
        {
            return; // this model is already standing there
        }

        // the tablet starts outside, facing the building: its near side a few metres ahead, whatever its heading
        (Vector3 seeded, float heading) = SimulatedSite.SeededTruthPose(seed ?? SiteSeed);
        // Stays as seeded when there is no mesh to measure. The heading is used in both cases.
        Vector3 position = seeded;
        if (extent is { } box)
        {
            Quaternion turn = MathEx.Euler(0, heading, 0);
            float minX = float.PositiveInfinity, maxX = float.NegativeInfinity, minZ = float.PositiveInfinity;
            // The footprint is measured after the turn because width and depth change with it: a
            // box 10 by 4 turned by 90 degrees is 4 wide. Heights are left at 0, as a turn about Y
            // does not alter them.
            foreach (Vector3 corner in new[] { new Vector3(box.min.X, 0, box.min.Z), new Vector3(box.max.X, 0, box.min.Z), new Vector3(box.min.X, 0, box.max.Z), new Vector3(box.max.X, 0, box.max.Z) })
            {
                Vector3 c = Vector3.Transform(corner, turn);
                minX = MathF.Min(minX, c.X);
                maxX = MathF.Max(maxX, c.X);
                minZ = MathF.Min(minZ, c.Z);
            }

            float near = seeded.Z - 2f;
            // Centres the building on half the seeded X, puts its base at height 0 and its near
            // side 2 short of the seeded Z. With seeded X 4 and Z 8, turned X from -1 to 5, minZ
            // -3 and min.Y -0.5, the position is (0, 0.5, 9): the centre lands at X 2 and the near
            // side at Z 6.
            position = new Vector3((seeded.X / 2f) - ((minX + maxX) / 2f), -box.min.Y, near - minZ);
        }

        site.SetBuilding(meshes, position, heading);
    }

    private static SceneObject PlaneObject(Transform? parent)
    {
        var o = new SceneObject("ARPlane", parent);
        o.AddComponent<ARPlane>();
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Transparent")!) { color = PlaneFillColor };
        o.AddComponent<MeshCollider>();
        LineRenderer line = o.AddComponent<LineRenderer>();
        // Outline points are in the plane's own space, so the line moves with the plane. The loop
        // joins the last point to the first.
        line.useWorldSpace = false;
        line.loop = true;
        line.widthMultiplier = 0.02f;
        line.startColor = PlaneOutlineColor;
        line.endColor = PlaneOutlineColor;
        o.AddComponent<CustomARPlaneMeshVisualizer>();
        return o;
    }

    private static SceneObject PointCloudObject(Transform? parent)
    {
        var o = new SceneObject("ARPointCloud", parent);
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = PointCloudColor };
        o.AddComponent<ARPointCloud>();
        return o;
    }

    private static SceneObject PlaneIndicatorObject(Transform? parent)
    {
        var o = new SceneObject("PlaneIndicator", parent);
        var ring = new SceneObject("Ring", o.transform);
        // The quad is laid flat on a child, so the root's own rotation stays free for posing the
        // indicator.
        ring.transform.localRotation = MathEx.Euler(90, 0, 0);
        ring.transform.localScale = new Vector3(0.3f);
        ring.AddComponent<MeshFilter>().sharedMesh = Primitives.Quad();
        ring.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Transparent")!) { color = new Color(1, 1, 1, 0.8f) };
        var target = new SceneObject("Cible", o.transform);
        o.AddComponent<PlaneIndicator>().cible = target;
        return o;
    }
}

/// <summary>The keyboard and mouse move the simulated tablet while an AR state is on.</summary>
internal sealed class SiteControlSwitch : Behaviour
{
    public SimulatedDevice? device { get; set; }

    /// <summary>
    /// The event is static and would keep a destroyed switch subscribed, so OnDestroy must mirror
    /// this line. Only later changes are heard; the state type at this moment is not read.
    /// </summary>
    protected override void Awake() => StateManager.onCurrentStateTypechanged += OnStateType;

    protected override void OnDestroy() => StateManager.onCurrentStateTypechanged -= OnStateType;

    private void OnStateType(StateReflection.StateType type)
    {
        // A change arriving before the device is assigned, or after it is destroyed, is ignored.
        if (device.IsAlive())
        {
            // State types other than these two switch the controls off.
            device.controlsEnabled = type is StateReflection.StateType.ARState or StateReflection.StateType.MRState;
        }
    }
}

/// <summary>The AR objects of the scene.</summary>
public sealed record ARSceneObjects(SimulatedSite Site, SimulatedDevice Device, ARSession Session, ARSessionOrigin Origin, ARPlaneManager Planes);
