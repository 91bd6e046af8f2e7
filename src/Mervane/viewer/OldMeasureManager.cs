using System.Globalization;
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;

namespace Mervane.Viewer;

/// <summary>
/// The point-to-point measure: a cursor at the surface in the middle of the view, points placed
/// at it one after the other, a line through the points to the cursor and the length of each
/// segment written at its middle. Its operations are for scene controls.
/// </summary>
public sealed class OldMeasureManager : Singleton<OldMeasureManager>
{
    public const string PointsLabelName = "PointsDistance";
    public const string CursorLabelName = "CursorDistance";
    public const float RayLength = 5000f;
    public const int LabelFontSize = 100;

    /// <summary>The measured polyline and its segment to the cursor (the tool's own line when not set).</summary>
    public LineRenderer? lineRenderer { get; set; }

    /// <summary>The cursor; a change of its pose (its own or a parent's) brings the next update.</summary>
    public SceneObject? cursor { get; set; }

    public Color textColor { get; set; } = Color.white;

    public bool isActive { get; private set; }

    /// <summary>Turn the cursor so that its up axis follows the normal of the surface it is on.</summary>
    public bool shouldFollowHitOrientation { get; set; }

    public List<Vector3> positions { get; } = new();

    /// <summary>One label per segment between placed points.</summary>
    public List<SceneObject> allTextMesh { get; } = new();

    public Vector3 lastCursorPosition { get; private set; }

    /// <summary>The label of the segment from the last point to the cursor, once needed.</summary>
    public WorldLabel? cursorDistanceTextMesh { get; private set; }

    /// <summary>Where the labels' texts are drawn (the interface); without it the labels keep their text only.</summary>
    public Transform? labelParent { get; set; }

    protected override void Awake()
    {
        lineRenderer ??= GetComponent<LineRenderer>();
        if (Instance is null)
        {
            Log.Error("MeasureManager Error Singleton");
        }

        if (lineRenderer is not null)
        {
            lineRenderer.positionCount = 0;
        }

        SetMeasureMode(false);
    }

    public void SetMeasureMode(bool active)
    {
        isActive = active;
        cursor?.SetActive(active);
        sceneObject.SetActive(active);
        MarkCursorMoved();
    }

    /// <summary>A point where the cursor is.</summary>
    public void AddPoint()
    {
        positions.Add(lastCursorPosition);
        UpdatePositions();
        MarkCursorMoved();
    }

    public void DeleteLastPoint()
    {
        if (positions.Count == 0)
        {
            return;
        }

        positions.RemoveAt(positions.Count - 1);
        if (positions.Count == 1)
        {
            foreach (SceneObject label in allTextMesh)
            {
                EngineObject.DestroyImmediate(label);
            }

            allTextMesh.Clear();
        }
        else if (positions.Count >= 2 && allTextMesh.Count > 0)
        {
            EngineObject.DestroyImmediate(allTextMesh[^1]);
            allTextMesh.RemoveAt(allTextMesh.Count - 1);
        }
        else if (positions.Count == 0 && cursorDistanceTextMesh.IsAlive())
        {
            EngineObject.DestroyImmediate(cursorDistanceTextMesh!.sceneObject);
            cursorDistanceTextMesh = null;
        }

        UpdatePositions();
        MarkCursorMoved();
    }

    protected override void Update()
    {
        if (!isActive || cursor is null || !cursor.transform.hasChanged)
        {
            return;
        }

        Transform c = cursor.transform;
        Vector3 point = c.position;
        c.localEulerAngles = Vector3.Zero;
        if (CameraManager.Instance?.mainCamera is { } cam
            && Physics.Raycast(cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f)), out RaycastHit hit, RayLength, Model.Instance?.layerToApply ?? 1))
        {
            point = hit.point;
            if (shouldFollowHitOrientation && hit.normal != Vector3.Zero)
            {
                c.rotation = MathEx.FromToRotation(Vector3.UnitY, Vector3.Normalize(hit.normal));
            }
        }

        UpdateCursorPoint(point);
        c.hasChanged = false;
    }

    public void UpdateCursorPoint(Vector3 point)
    {
        lastCursorPosition = point;
        if (lineRenderer is not null)
        {
            if (lineRenderer.positionCount == 0)
            {
                lineRenderer.positionCount = 1;
            }

            lineRenderer.SetPosition(lineRenderer.positionCount - 1, point);
        }

        if (positions.Count > 0)
        {
            cursorDistanceTextMesh = ShowDistanceForPoints(positions[^1], point, cursorDistanceTextMesh, CursorLabelName);
        }
    }

    /// <summary>The length of a segment written at its middle, on <paramref name="label"/> or on a new label.</summary>
    public WorldLabel ShowDistanceForPoints(Vector3 a, Vector3 b, WorldLabel? label, string name = PointsLabelName)
    {
        if (!label.IsAlive())
        {
            var o = new SceneObject(name, transform);
            o.transform.localPosition = Vector3.Zero;
            o.transform.localRotation = Quaternion.Identity;
            o.transform.localScale = Vector3.One;
            label = o.AddComponent<WorldLabel>();
            o.AddComponent<PinLookAt>().rotOffset = new Vector3(0, 180, 0);
            if (labelParent.IsAlive())
            {
                Text text = UiFactory.Label(labelParent!, string.Empty, 18, textColor, TextAnchor.MiddleCenter, FontStyle.Bold, name);
                text.raycastTarget = false;
                text.rectTransform.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(140, 28), Vector2.Zero);
                label.uiText = text;
            }

            if (name == PointsLabelName)
            {
                allTextMesh.Add(o);
            }
        }

        SetTextMesh(label!, Vector3.Distance(a, b));
        Vector3 middle = (a + b) / 2f;
        label!.transform.position = middle;
        label.worldPosition = middle;
        label.Show(true);
        return label;
    }

    /// <summary>"2.46 m" in the text colour; the label at a tenth of its size, as a 3D text of font size 100.</summary>
    public void SetTextMesh(WorldLabel label, float distance)
    {
        ArgumentNullException.ThrowIfNull(label);
        label.text = DistanceText(distance);
        label.transform.localScale = new Vector3(0.1f);
        if (label.uiText.IsAlive())
        {
            label.uiText!.color = textColor;
        }
    }

    public static string DistanceText(float distance) => distance.ToString("0.00", CultureInfo.InvariantCulture) + " m";

    /// <summary>The line through the placed points to the cursor; the last segment labelled.</summary>
    private void UpdatePositions()
    {
        if (positions.Count >= 2)
        {
            int index = positions.Count - 2;
            WorldLabel? existing = index < allTextMesh.Count ? allTextMesh[index].GetComponent<WorldLabel>() : null;
            ShowDistanceForPoints(positions[^2], positions[^1], existing);
        }

        if (lineRenderer is not null)
        {
            lineRenderer.SetPositions([.. positions, lastCursorPosition]);
        }
    }

    private void MarkCursorMoved()
    {
        if (cursor is not null)
        {
            cursor.transform.hasChanged = true;
        }
    }
}
