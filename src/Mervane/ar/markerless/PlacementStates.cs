/*
 * Guides the user through setting a model down on a real floor, in two phases told apart by
 * whether a live ground anchor exists. OnEnter gathers the model parts near the reference, then
 * LateUpdate runs the placement or the validation step, each deciding whether a tap may go on. The
 * first accepted tap creates the anchor and hangs the indicator under it, drags and turns adjust
 * that indicator, and the second tap requests the lock. CornerPlacement supplies the reference
 * pose and the indicator, and on lock aligns the model with them. RotationConstraint keeps the
 * anchored content from tilting.
 */
using System.Numerics;
using Mervane.Devices.AR;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.AR;

/// <summary>Keeps the world X and Z Euler angles its object had when it was made: it turns only about the vertical.</summary>
public sealed class RotationConstraint : Behaviour
{
    /// <summary>
    /// World angles recorded on waking, so the object's rotation must be set before this component
    /// is added.
    /// </summary>
    private Vector3 _initial;

    public bool freezeX { get; set; }

    public bool freezeY { get; set; }

    public bool freezeZ { get; set; }

    protected override void Awake() => _initial = MathEx.ToEuler(transform.rotation);

    protected override void LateUpdate()
    {
        // Runs on the final rotation of the frame. With X and Z frozen at 0, angles of (5, 90, 3)
        // become (0, 90, 0), so the turn about Y is kept.
        Vector3 e = MathEx.ToEuler(transform.rotation);
        Vector3 kept = new(freezeX ? _initial.X : e.X, freezeY ? _initial.Y : e.Y, freezeZ ? _initial.Z : e.Z);
        if (kept != e)
        {
            transform.rotation = MathEx.Euler(kept);
        }
    }
}

/// <summary>A component marking model parts that stand for a site record: placement templates leave them out.</summary>
public interface IOutOfPlacementTemplate
{
}

/// <summary>
/// Placement on site: the reference's indicator follows the validated floor at the screen centre
/// carrying a template of the nearby model parts; a first tap anchors it, gestures may slide and turn
/// it, a second tap locks, and the lock aligns the model's reference onto it under the anchor.
/// </summary>
public abstract class IPlacementState : IMarkerlessState
{
    public enum MessageState
    {
        None = 0,
        CanContinue = 1,
        AimAtTheTarget = 2,
        GetCloserToTheTarget = 3,
    }

    /// <summary>
    /// Null when no collider was near the reference, empty when none of those found was usable;
    /// neither gives a template. Filled once in OnEnter.
    /// </summary>
    private (Renderer renderer, ElementHandler element)[]? _renderers;
    /// <summary>
    /// Its being alive is what switches from placement to validation.
    /// </summary>
    private ARAnchor? _groundPlane;
    private bool _canContinue;
    private SceneObject? _template;
    /// <summary>
    /// Last state shown. Neither update step produces None, so storing None makes the next
    /// ShowState put its text out.
    /// </summary>
    private MessageState _messageState;

    /// <summary>Metres per drag unit, where the ground under the drag is out of reach.</summary>
    public float moveSpeed { get; set; } = 0.0005f;

    /// <summary>Farthest ground point a drag follows (metres from the camera).</summary>
    public const float MaxDragReach = 30f;

    /// <summary>
    /// The screen position of the pointer of the drag being passed on, set by the scene's drag
    /// listener for the time of the call; none for the arrow keys.
    /// </summary>
    public static Vector2? dragPointer { get; set; }

    public float rotationSpeed { get; set; } = 1f;

    public float sphereRadiusRaycast { get; set; } = 0.1f;

    public Material? transparencyMaterial { get; set; }

    public float transparency { get; set; } = 0.5f;

    public Material? templateMaterial { get; set; }

    public bool useWireframe { get; set; } = true;

    /// <summary>
    /// Limit in metres before anchoring. The one after it is wider, so stepping back to 2 m once
    /// anchored still allows the second tap.
    /// </summary>
    public float maxTemplatePlacementDistance { get; set; } = 1.5f;

    public float maxTemplateValidationDistance { get; set; } = 3f;

    public bool useRotationConstraintOnAnchor { get; set; } = true;

    public bool canContinue => _canContinue;

    public MessageState messageState => _messageState;

    /// <summary>
    /// Reads as null once the object is destroyed, so callers need only a null test.
    /// </summary>
    public SceneObject? template => _template.IsAlive() ? _template : null;

    public ARAnchor? groundPlane => _groundPlane.IsAlive() ? _groundPlane : null;

    /// <summary>The validation phase: the indicator is anchored.</summary>
    public bool _templateIsPlaced => groundPlane is not null;

    /// <summary>
    /// The reference's position in the model as it stands after Reset: NearParts searches around it
    /// there, and the lock uses it as the pose to be moved onto the target.
    /// </summary>
    public abstract Vector3 selectedPosition { get; }

    public abstract Quaternion selectedRotation { get; }

    public abstract Transform? placementIndicator { get; }

    public abstract Transform? templateParent { get; }

    protected abstract string _msgPlacement { get; }

    protected abstract string _msgContinue { get; }

    protected abstract string _msgTooFar { get; }

    protected abstract string _msgCanValidateTemplate { get; }

    public override void OnEnter()
    {
        base.OnEnter();
        // Removing first keeps a single subscription when the state is entered twice.
        ARManager.onLock -= OnLock;
        ARManager.onLock += OnLock;
        if (_groundPlane.IsAlive())
        {
            DestroyImmediate(_groundPlane!.sceneObject);
        }

        // With no anchor the state begins again in the placement phase.
        _groundPlane = null;
        DestroyTemplate();
        _messageState = MessageState.None;
        _renderers = NearParts(selectedPosition);
        ARManager.Instance?.SetState(ARManager.State.Markerless);
        ARDetectionController.Instance?.SetAllPlanesActive(true);
    }

    public override void OnExit()
    {
        base.OnExit();
        // The anchor is not destroyed here, since after a lock the model hangs under its content.
        ARManager.onLock -= OnLock;
        DestroyTemplate();
        HideMessages();
        ARDetectionController.Instance?.SetAllPlanesActive(false);
    }

    protected override void LateUpdate()
    {
        if (!isActive)
        {
            return;
        }

        if (_templateIsPlaced)
        {
            TemplateValidationUpdate();
        }
        else
        {
            TemplatePlacementUpdate();
        }
    }

    /// <summary>The model parts near a point, taken with the model at the origin and shown for the query.</summary>
    private (Renderer, ElementHandler)[]? NearParts(Vector3 p)
    {
        Model? m = _model;
        // The selected pose refers to the reset model, so the reset has to come before the query.
        // The model is shown because colliders of inactive objects are not found, then hidden so
        // that only the template is seen while placing.
        m?.Reset();
        m?.Show(true);
        (Renderer, ElementHandler)[]? parts = GetRenderers(p, sphereRadiusRaycast);
        m?.Show(false);
        return parts;
    }

    public virtual (Renderer renderer, ElementHandler element)[]? GetRenderers(Vector3 position, float radius)
    {
        // Passes the transform changes just made by the reset on to the physics scene; otherwise
        // the query could test the colliders at their former positions.
        Physics.SyncTransforms();
        Collider[] colliders = Physics.OverlapSphere(position, radius, Physics.AllLayers);
        if (colliders.Length == 0)
        {
            return null;
        }

        var parts = new List<(Renderer, ElementHandler)>();
        foreach (Collider c in colliders)
        {
            ElementHandler? element = c.GetComponentInParent<ElementHandler>(true);
            // A collider counts only if an element stands at or above it, it belongs to no
            // reservation and a renderer sits on the same object.
            if (element is null || IsReservation(c.sceneObject) || c.GetComponent<Renderer>() is not { } renderer)
            {
                continue;
            }

            parts.Add((renderer, element));
        }

        return parts.ToArray();
    }

    /// <summary>Whether the object or a parent carries a reservation (those parts stay out of the template).</summary>
    private static bool IsReservation(SceneObject o) => o.GetComponentInParent<IOutOfPlacementTemplate>(true) is not null;

    public void CreateTemplate()
    {
        DestroyTemplate();
        _template = CreateTemplate(selectedPosition, selectedRotation, null);
        if (_template is not null && templateParent is { } parent)
        {
            // Hung with an identity local pose, the template's reference point coincides with the
            // parent, and the parts lie around it as they do in the model.
            _template.transform.SetParent(parent, false);
            _template.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
    }

    public virtual SceneObject? CreateTemplate(Vector3 position, Quaternion rotation, Func<ElementHandler, bool>? condition)
    {
        if (_renderers is null)
        {
            return null;
        }

        var root = new SceneObject("template");
        // The root takes the reference pose while the copies take the world poses of their parts,
        // which makes their local poses relative to the reference. With the reference at (2, 0,
        // 3), unrotated, a part at (2.5, 0, 3) gets the offset (0.5, 0, 0).
        root.transform.SetPositionAndRotation(position, rotation);
        // Without a model, -1 matches no layer and nothing is left out as an annotation.
        int annotationLayer = _model?.pinLayer ?? -1;
        foreach ((Renderer renderer, ElementHandler element) in _renderers)
        {
            // Parts were collected in OnEnter and may have been destroyed since. The copy draws
            // the collision mesh, so a part without one cannot be shown.
            if (!renderer.IsAlive() || renderer.GetComponent<MeshCollider>() is not { sharedMesh: { } collisionMesh } || renderer.sceneObject.layer == annotationLayer)
            {
                continue;
            }

            var copy = new SceneObject(renderer.sceneObject.name, root.transform);
            copy.transform.SetPositionAndRotation(renderer.transform.position, renderer.transform.rotation);
            copy.transform.localScale = renderer.transform.localScale;
            copy.AddComponent<MeshFilter>().sharedMesh = collisionMesh;
            MeshRenderer r = copy.AddComponent<MeshRenderer>();
            r.enabled = true;
            // The one look is repeated for each material slot of the source, with at least one
            // slot.
            int slots = Math.Max(1, renderer.sharedMaterials.Length);
            Material? look;
            // The condition matters only with the wireframe on; with it off, each copy gets the
            // transparent material.
            if (useWireframe && (condition is null || condition(element)))
            {
                look = templateMaterial;
            }
            else
            {
                if (transparencyMaterial is not null)
                {
                    Color c = transparencyMaterial.color;
                    // Changes the assigned material itself, so whatever else uses that material
                    // takes on this alpha too.
                    transparencyMaterial.color = new Color(c.r, c.g, c.b, transparency);
                }

                look = transparencyMaterial;
            }

            r.sharedMaterials = Enumerable.Repeat(look, slots).ToArray();
        }

        // Returning null instead of an empty root keeps template null, and the placement step
        // tries again on the next frame.
        if (root.transform.childCount == 0)
        {
            DestroyImmediate(root);
            return null;
        }

        // Moves the root to the origin and carries the copies along; their offsets from the
        // reference stay.
        root.transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        return root;
    }

    public virtual void TemplatePlacementUpdate()
    {
        if (template is null)
        {
            CreateTemplate();
        }

        Camera? cam = CameraManager.Instance?.mainCamera ?? Camera.main;
        ARManager? ar = ARManager.Instance;
        MessageState next = MessageState.AimAtTheTarget;
        // Permission is earned anew each frame: a lost floor, camera or hit at once stops taps
        // from going on.
        _canContinue = false;
        if (cam is not null && ar is not null && placementIndicator is { } indicator && arRaycastHit is { } ground)
        {
            ar.RaycastAll(cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0)), out List<ARRaycastHit> hits, false);
            foreach (ARRaycastHit hit in hits)
            {
                // Of the hits under the screen centre, only the first on the same plane as the
                // validated floor hit is used.
                if (hit.trackableId != ground.trackableId)
                {
                    continue;
                }

                indicator.rotation = hit.pose.rotation;
                indicator.position = hit.pose.position;
                float d = Vector3.Distance(cam.transform.position, indicator.position);
                // The indicator has already moved by now, so it follows the floor even when too
                // far: at 1.8 m with a limit of 1.5 the user is asked to come closer, while
                // exactly 1.5 is accepted.
                if (d > maxTemplatePlacementDistance)
                {
                    next = MessageState.GetCloserToTheTarget;
                }
                else
                {
                    next = MessageState.CanContinue;
                    _canContinue = true;
                }

                break;
            }
        }

        ShowState(next, _msgPlacement + "\n" + _msgContinue);
    }

    public virtual void TemplateValidationUpdate()
    {
        Camera? cam = CameraManager.Instance?.mainCamera ?? Camera.main;
        if (cam is null || placementIndicator is not { } indicator)
        {
            // Leaves the permission and the message as they last were.
            return;
        }

        float d = Vector3.Distance(cam.transform.position, indicator.position);
        Vector3 v = cam.WorldToViewportPoint(indicator.position);
        // Viewport coordinates run from 0 to 1 across the screen, edges included.
        bool inView = v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1;
        bool near = d <= maxTemplateValidationDistance;
        _canContinue = inView && near;
        // Being out of view outranks distance: an indicator 4 m away asks to come closer only if
        // it is on screen, otherwise to aim again.
        MessageState next = !near ? (inView ? MessageState.GetCloserToTheTarget : MessageState.AimAtTheTarget)
            : inView ? MessageState.CanContinue : MessageState.AimAtTheTarget;
        ShowState(next, _msgCanValidateTemplate);
    }

    private void ShowState(MessageState next, string canContinueText)
    {
        // Called each frame, so a message goes out only when the state changes. The text is not
        // compared, which is why a change of phase must reset the state.
        if (next == _messageState)
        {
            return;
        }

        _messageState = next;
        ShowMessage(next switch
        {
            MessageState.CanContinue => canContinueText,
            MessageState.GetCloserToTheTarget => _msgTooFar,
            _ => _msgPlacement,
        });
    }

    public override void OnTap(Vector2 position)
    {
        if (!_canContinue)
        {
            return;
        }

        if (_templateIsPlaced)
        {
            Confirm();
            return;
        }

        // Both phases can reach CanContinue with different texts; without this reset the
        // validation text would be held back as already shown.
        _messageState = MessageState.None;
        // The second tap must wait until the validation step has judged the anchored indicator.
        _canContinue = false;
        // If no anchor results, the state stays in the placement phase and the indicator remains
        // where it was in the hierarchy.
        _groundPlane = _model?.CreateARAnchor();
        SceneObject? content = MakeContent();
        if (content is not null && placementIndicator is { } indicator)
        {
            // Keeps the world pose, so the indicator does not jump when it is anchored.
            indicator.SetParent(content.transform, true);
        }

        ARDetectionController? detection = ARDetectionController.Instance;
        detection?.SetAllPlanesActive(false);
        detection?.SetPointCloudDetection(false, true);
    }

    /// <summary>The anchor's content: its old children destroyed, a "content" child that turns only about the vertical.</summary>
    private SceneObject? MakeContent()
    {
        if (!_groundPlane.IsAlive())
        {
            return null;
        }

        Transform anchor = _groundPlane!.transform;
        // Runs backwards because each immediate destruction shortens the child list. On the lock
        // this also removes the earlier content together with the indicator under it.
        for (int i = anchor.childCount - 1; i >= 0; i--)
        {
            DestroyImmediate(anchor.GetChild(i).sceneObject);
        }

        var content = new SceneObject("content", anchor);
        content.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        if (useRotationConstraintOnAnchor)
        {
            // Added after the local pose is set, so the angles it records are those of the anchor.
            RotationConstraint constraint = content.AddComponent<RotationConstraint>();
            constraint.freezeX = true;
            constraint.freezeZ = true;
        }

        return content;
    }

    public override void OnTranslate(Vector2 delta)
    {
        if (!_templateIsPlaced || placementIndicator is not { } indicator)
        {
            return;
        }

        Camera? cam = CameraManager.Instance?.mainCamera ?? Camera.main;
        if (cam is null)
        {
            return;
        }

        // the drag's end on the screen: the pointer, or for the arrow keys a drag from the screen's centre
        Rect view = cam.pixelRect;
        // For arrow keys in a 1000 by 800 view at the origin, a delta of (10, 0) gives the end
        // (510, 400) and the start (500, 400).
        Vector2 to = dragPointer ?? (new Vector2(view.x + (view.width / 2), view.y + (view.height / 2)) + delta);
        Vector2 from = to - delta;

        // the indicator moves by what the pointer moved over the horizontal plane it stands on, so
        // the ground under the finger at the press stays under it
        float height = indicator.position.Y;
        if (GroundUnder(cam, from, height) is { } start && GroundUnder(cam, to, height) is { } end)
        {
            // Only X and Z change, so the indicator stays at its floor height.
            indicator.position += new Vector3(end.X - start.X, 0, end.Z - start.Z);
            return;
        }

        // towards or above the horizon the ground is out of reach: the camera's right and up then
        Vector3 d = cam.transform.TransformDirection(new Vector3(delta.X, delta.Y, 0));
        // Again without the height part. A sideways drag of 200 units at 0.0005 moves it about 0.1
        // m.
        indicator.position += new Vector3(d.X, 0, d.Z) * moveSpeed;
    }

    /// <summary>Where the ray through a screen point meets the horizontal plane at a height, in front of the camera and within reach.</summary>
    private static Vector3? GroundUnder(Camera cam, Vector2 screen, float height)
    {
        Ray ray = cam.ScreenPointToRay(screen);
        // A nearly level ray would divide by almost zero below.
        if (MathF.Abs(ray.direction.Y) < 1e-6f)
        {
            return null;
        }

        // Steps along the ray until the height is met. From 1.5 down to 0 with a Y direction of
        // -0.5, t is 3. With +0.5 it is -3, behind the camera, and with -0.04 it is 37.5, beyond
        // reach; both give null.
        float t = (height - ray.origin.Y) / ray.direction.Y;
        return t > 0 && t < MaxDragReach ? ray.origin + (ray.direction * t) : null;
    }

    public override void OnRotate(float delta)
    {
        if (_templateIsPlaced && placementIndicator is { } indicator)
        {
            // Turns about the indicator's own Y axis, against the sign of the drag: a delta of 10
            // at speed 1 gives -10 degrees.
            indicator.localRotation *= MathEx.Euler(0, -(rotationSpeed * delta), 0);
        }
    }

    /// <summary>The placement confirmed: the flag set, then the lock asked for.</summary>
    public void Confirm()
    {
        // Set before the lock so that handlers reacting to it already find the flag raised.
        MarkerlessManager.modelPlacementDone = true;
        ARManager.Instance?.Lock(true);
    }

    /// <summary>
    /// Leaves markerless mode whatever the argument; an override that should ignore unlocks has to
    /// filter them before calling this.
    /// </summary>
    public virtual void OnLock(bool state)
    {
        MarkerlessManager.Instance?.SetState(false);
        ARDetectionController? detection = ARDetectionController.Instance;
        detection?.SetPointCloudDetection(false, true);
        detection?.SetAllPlanesActive(false);
    }

    /// <summary>Moves the model so that the child pose lands on the target pose, then hangs it under the anchor and shows it.</summary>
    public void LockModel(Vector3 childPosition, Quaternion childRotation, Vector3 targetPos, Quaternion targetRot)
    {
        Model? m = _model;
        if (m is null)
        {
            return;
        }

        // Aligned before being parented, because SetParent then keeps the world pose. MakeContent
        // destroys the old content, so the target pose must come in as values read beforehand.
        Utils.AlignRootToTarget(childPosition, childRotation, targetPos, targetRot, m.transform);
        if (MakeContent() is { } content)
        {
            m.transform.SetParent(content.transform, true);
        }

        // The bounds have to be taken again after the move. This and Show also run without an
        // anchor, in which case the model is not parented to one.
        m.RefreshGlobalBounds();
        m.Show(true);
    }

    private void DestroyTemplate()
    {
        // The template may already have gone with the indicator it hung under.
        if (_template.IsAlive())
        {
            DestroyImmediate(_template);
        }

        _template = null;
    }
}

/// <summary>Placement on the selected wall corner.</summary>
public sealed class CornerPlacement : IPlacementState
{
    private CornerIndicator? _cornerIndicator;

    public static event Action? onCornerInverted
    {
        add
        {
            // Removing before adding means a handler subscribed twice is still called once.
            W._onCornerInverted -= value;
            W._onCornerInverted += value;
        }

        remove => W._onCornerInverted -= value;
    }

    public Template? cornerIndicatorTemplate { get; set; }

    public CornerIndicator? cornerIndicator => _cornerIndicator.IsAlive() ? _cornerIndicator : null;

    /// <summary>
    /// With nothing selected this is the default corner, whose null edges make selectedRotation
    /// fall back to the identity.
    /// </summary>
    private static CornerHelpers.Corner _selectedCorner => CornerManager.selectedCorner ?? default;

    public override Vector3 selectedPosition => _selectedCorner.pos;

    public override Quaternion selectedRotation => _selectedCorner.edges is null ? Quaternion.Identity : _selectedCorner.GetRotation(Vector3.UnitY);

    public override Transform? placementIndicator => cornerIndicator?.transform;

    /// <summary>
    /// The template hangs on the indicator's part, and OnLock reads the target pose from that same
    /// part.
    /// </summary>
    public override Transform? templateParent => cornerIndicator?.part;

    protected override string _msgPlacement => CornerManager.Localized("Visez l'angle sélectionné");

    protected override string _msgContinue => CornerManager.Localized("Touchez l'écran pour valider");

    protected override string _msgTooFar => CornerManager.Localized("Rapprochez-vous de l'angle");

    protected override string _msgCanValidateTemplate => CornerManager.LocalizedLines("Vous pouvez déplacer ou pivoter la maquette\n") + _msgContinue;

    /// <summary>
    /// Does nothing while no handler is subscribed, as OnEnter adds one and OnExit takes it off.
    /// </summary>
    public static void InvertCorner() => W._onCornerInverted?.Invoke();

    public override void OnEnter()
    {
        base.OnEnter();
        onCornerInverted += OnInverted;
    }

    public override void OnExit()
    {
        base.OnExit();
        DestroyIndicator();
        onCornerInverted -= OnInverted;
    }

    public override void OnTap(Vector2 position)
    {
        // Must be read before the base call, which clears canContinue on the first tap.
        if (canContinue && cornerIndicator?.lookAtAxis is { } look)
        {
            look.enabled = false;
        }

        base.OnTap(position);
    }

    public override SceneObject? CreateTemplate(Vector3 position, Quaternion rotation, Func<ElementHandler, bool>? condition)
    {
        SceneObject[] grounds = CornerManager.Instance?.grounds ?? [];
        // Replaces the condition passed in: ground elements get the transparent material and the
        // others the wireframe. With no manager the list is empty and no element is treated as
        // ground.
        return base.CreateTemplate(position, rotation, e => !grounds.Contains(e.sceneObject));
    }

    public override void TemplatePlacementUpdate()
    {
        // Made before the base step, which attaches the new template to the indicator's part and
        // moves the indicator.
        if (cornerIndicator is null)
        {
            MakeIndicator();
        }

        base.TemplatePlacementUpdate();
        // The marker is visible only while a tap would be accepted.
        cornerIndicator?.root?.sceneObject.SetActive(canContinue);
    }

    public override void OnLock(bool state)
    {
        // An unlock leaves the indicator and the markerless mode untouched.
        if (!state)
        {
            return;
        }

        if (cornerIndicator?.part is { } p)
        {
            // Flattens the part's forward onto the horizontal: (0, 0.6, 0.8) gives a = (-1, 0, 0)
            // and b = (0, 0, 1), so the model is set down upright even if the part leans. The
            // forward must not be vertical, since its cross product with Y would be zero.
            Vector3 f = p.forward;
            Vector3 a = Vector3.Normalize(Vector3.Cross(f, Vector3.UnitY));
            Vector3 b = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, a));
            LockModel(selectedPosition, selectedRotation, p.position, MathEx.LookRotation(b, Vector3.UnitY));
        }

        // The lock may already have destroyed the indicator along with the old content; this then
        // only clears the reference.
        DestroyIndicator();
        base.OnLock(true);
    }

    private void MakeIndicator()
    {
        DestroyIndicator();
        if (cornerIndicatorTemplate is null)
        {
            return;
        }

        SceneObject o = cornerIndicatorTemplate.Instantiate(null);
        if (arRaycastHit is { } hit)
        {
            o.transform.SetPositionAndRotation(hit.pose.position, hit.pose.rotation);
        }

        _cornerIndicator = o.GetComponent<CornerIndicator>();
        // Hidden until the placement step has found a spot close enough.
        _cornerIndicator?.root?.sceneObject.SetActive(false);
    }

    private void DestroyIndicator()
    {
        if (_cornerIndicator.IsAlive())
        {
            DestroyImmediate(_cornerIndicator!.sceneObject);
        }

        _cornerIndicator = null;
    }

    private void OnInverted()
    {
        if (cornerIndicator?.root is { } root)
        {
            // A quarter turn about the root's own Y axis; four inversions bring it back.
            root.rotation *= MathEx.Euler(0, -90, 0);
        }
    }

    /// <summary>
    /// Looked up on each access instead of being cached, so the static event works on the handlers
    /// held for the current world.
    /// </summary>
    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public Action? _onCornerInverted;
    }
}
