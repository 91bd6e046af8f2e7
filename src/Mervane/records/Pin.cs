using System.Numerics;
using Mervane.AR;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Records;

/// <summary>
/// A standalone numbered marker: two coloured parts and a number, placed from an annotation's pose. In the viewer
/// (and in AR once the model is placed) it grows with the camera distance up to the model's size; otherwise it
/// keeps a fixed scale. Nothing in the application makes one: a scene may carry it.
/// </summary>
public sealed class Pin : Behaviour
{
    private ARManager? _ar;

    public MeshRenderer? baseRenderer;
    public MeshRenderer? pinRenderer;
    public PinLabel? pinNumberText;

    /// <summary>The number shown.</summary>
    public int pinNumber;
    public Color normalPin = new(0, 0, 0, 1);
    public Color normalNumber = new(1, 1, 1, 1);
    public float viewerScaleFactor = 1f;
    public float viewerMaxScaleFactor = 1f;
    public float arScale = 0.1f;

    /// <summary>The upper bound of the distance scale last computed.</summary>
    public float maxPinScale { get; private set; }

    private static StateReflection.StateType _stateType => StateManager.Instance?.currentStateType ?? StateReflection.StateType.ViewerState;

    private ARManager.State? _state => ARManager.Instance?.state;

    /// <summary>Takes the annotation's local pose and number, then scales again.</summary>
    public void FillWithAnnotation(Annotation annotation)
    {
        ArgumentNullException.ThrowIfNull(annotation);
        transform.localEulerAngles = annotation.pinRot;
        transform.localPosition = annotation.pinCoor;
        pinNumber = annotation.index;
        UpdateUI();
        ApplyScale();
    }

    /// <summary>Both parts in <see cref="normalPin"/>, the number in <see cref="normalNumber"/>.</summary>
    public void SetColor()
    {
        Tint(baseRenderer, normalPin);
        Tint(pinRenderer, normalPin);
        if (pinNumberText is not null)
        {
            pinNumberText.color = normalNumber;
        }
    }

    /// <summary>The number written and the colours applied, when the number text is there.</summary>
    public void UpdateUI()
    {
        if (pinNumberText is null)
        {
            return;
        }

        pinNumberText.text = pinNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetColor();
    }

    /// <summary>
    /// Outside AR, or in AR once the model is placed: the camera distance times the factor, bounded by the model's
    /// size times <see cref="viewerMaxScaleFactor"/>; otherwise <see cref="arScale"/> on every axis.
    /// </summary>
    public void ApplyScale()
    {
        if (_stateType != StateReflection.StateType.ARState || _state == ARManager.State.AR)
        {
            Camera? camera = CameraManager.Instance?.mainCamera;
            float d = camera is null ? 0f : Vector3.Distance(camera.transform.position, transform.position);
            maxPinScale = (Model.Instance?.globalBounds.size ?? Vector3.Zero).Length() * viewerMaxScaleFactor;
            transform.localScale = new Vector3(Math.Clamp(d * viewerScaleFactor, 0f, Math.Max(0f, maxPinScale)));
            return;
        }

        transform.localScale = new Vector3(arScale);
    }

    protected override void Start()
    {
        UpdateUI();
        ApplyScale();
    }

    protected override void Update()
    {
        if (_stateType == StateReflection.StateType.ViewerState || _state == ARManager.State.AR)
        {
            ApplyScale();
        }
    }

    protected override void OnEnable()
    {
        StateManager.onCurrentStateTypechanged += OnStateType;
        _ar = ARManager.Instance;
        if (_ar is not null)
        {
            _ar.onNewState += OnARState;
        }
    }

    protected override void OnDisable()
    {
        StateManager.onCurrentStateTypechanged -= OnStateType;
        if (_ar is not null)
        {
            _ar.onNewState -= OnARState;
            _ar = null;
        }
    }

    private void OnStateType(StateReflection.StateType state) => ApplyScale();

    private void OnARState(ARManager.State state) => ApplyScale();

    private static void Tint(MeshRenderer? renderer, Color color)
    {
        if (renderer?.sharedMaterial is { } material)
        {
            material.color = color;
        }
    }
}
