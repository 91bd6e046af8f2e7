using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Records;

/// <summary>
/// A number drawn on a small quad: a white glyph image tinted by <see cref="color"/>. The image of each number is
/// made once and shared.
/// </summary>
public sealed class PinLabel : Behaviour
{
    private static readonly Dictionary<string, Texture2D> Images = new(StringComparer.Ordinal);
    private string _text = string.Empty;
    private Color _color = Color.white;
    private Material? _material;

    public string text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            Apply();
        }
    }

    public Color color
    {
        get => _color;
        set
        {
            _color = value;
            Apply();
        }
    }

    /// <summary>The label's own material (made on first use).</summary>
    public Material material
    {
        get
        {
            if (_material is null)
            {
                _material = new Material(Shader.Find("Unlit/Transparent")!) { name = "PinLabel" };
                _material.SetFloat("_Cull", 0f);
                if (sceneObject.GetComponent<MeshRenderer>() is { } renderer)
                {
                    renderer.sharedMaterial = _material;
                }
            }

            return _material;
        }
    }

    private void Apply()
    {
        Material m = material;
        m.color = _color;
        m.mainTexture = ImageOf(_text);
    }

    /// <summary>The shared image of a text of digits (other characters are left blank).</summary>
    internal static Texture2D ImageOf(string text)
    {
        lock (Images)
        {
            if (!Images.TryGetValue(text, out Texture2D? image))
            {
                image = DigitGlyphs.Render(text);
                Images[text] = image;
            }

            return image;
        }
    }
}

/// <summary>Digits of a 5 x 7 dot font drawn white on transparent, for the pins' numbers.</summary>
internal static class DigitGlyphs
{
    private const int Cell = 6;
    private const int Dot = 6;

    private static readonly string[] Rows =
    [
        "01110100011001110101110011000101110", // 0
        "00100011000010000100001000010001110", // 1
        "01110100010000100010001000100011111", // 2
        "11111000100010000010000011000101110", // 3
        "00010001100101010010111110001000010", // 4
        "11111100001111000001000011000101110", // 5
        "00110010001000011110100011000101110", // 6
        "11111000010001000100010000100001000", // 7
        "01110100011000101110100011000101110", // 8
        "01110100011000101111000010001001100", // 9
    ];

    public static Texture2D Render(string text)
    {
        int count = Math.Max(1, text.Length);
        int width = ((count * Cell) + 2) * Dot;
        int height = 9 * Dot;
        int side = Math.Max(width, height);
        var rgba = new byte[side * side * 4];
        int left = (side - width) / 2;
        int bottom = (side - height) / 2;
        for (int c = 0; c < text.Length; c++)
        {
            int digit = text[c] - '0';
            if (digit is < 0 or > 9)
            {
                continue;
            }

            string glyph = Rows[digit];
            for (int row = 0; row < 7; row++)
            {
                for (int col = 0; col < 5; col++)
                {
                    if (glyph[(row * 5) + col] != '1')
                    {
                        continue;
                    }

                    // row 0 of the glyph is its top; image rows run bottom to top
                    int x0 = left + (((c * Cell) + 1 + col) * Dot);
                    int y0 = bottom + ((8 - row - 1) * Dot);
                    for (int y = y0; y < y0 + Dot; y++)
                    {
                        for (int x = x0; x < x0 + Dot; x++)
                        {
                            int i = ((y * side) + x) * 4;
                            rgba[i] = rgba[i + 1] = rgba[i + 2] = rgba[i + 3] = 255;
                        }
                    }
                }
            }
        }

        var image = new Texture2D(side, side, TextureFormat.RGBA32, false) { name = "PinNumber " + text };
        image.SetPixelsRgba(0, 0, side, side, rgba);
        image.Apply();
        return image;
    }
}

/// <summary>
/// Draws a record's pin: a 3D pin standing along its element's surface normal for the viewer and AR, a flat
/// variant for the top views of reports, the record's number on both, two colour sets (Normal, Selected) and a
/// scale that follows the camera distance in the viewer and stays fixed in the mixed-reality state.
/// </summary>
public sealed class LocalisationPin : Behaviour
{
    public enum Mode
    {
        Normal = 0,
        Selected = 1,
    }

    public SceneObject? pin3D;
    public SceneObject? pin2D;
    public MeshRenderer? baseRenderer;
    public MeshRenderer? pinRenderer;
    public PinLabel? pinNumber;
    public PinLabel? pin2dNumber;
    public Color normalPin = new(0, 0, 0, 1);
    public Color normalNumber = new(1, 1, 1, 1);
    public Color selectedPin = new(0, 1, 0, 1);
    public Color selectedNumber = new(1, 0, 1, 1);
    public float viewerScaleFactor = 1f;
    public float viewerMaxScaleFactor = 1f;
    public float arScale = 0.1f;
    public LookRotation? lookRotation;

    public Mode currentMode { get; set; } = Mode.Normal;

    /// <summary>The upper bound of the viewer scale last computed.</summary>
    public float maxPinScale { get; private set; }

    private static StateReflection.StateType _stateType => StateManager.Instance?.currentStateType ?? StateReflection.StateType.ViewerState;

    /// <summary>Places the pin at the record's local pose, writes its number and names the object after the record.</summary>
    public void FillWithLocalisation(Localisation3d localisation)
    {
        ArgumentNullException.ThrowIfNull(localisation);
        transform.localEulerAngles = localisation.pinRot;
        transform.localPosition = localisation.pinCoor;
        string number = localisation.index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (pinNumber is not null)
        {
            pinNumber.text = number;
        }

        if (pin2dNumber is not null)
        {
            pin2dNumber.text = number;
        }

        sceneObject.name = KindWord(localisation) + " - " + localisation.id;
        ApplyScale();
    }

    /// <summary>The word naming a pin object of the record's kind.</summary>
    public static string KindWord(Localisation3d localisation) => localisation switch
    {
        Annotation => "Annotation",
        Compteur => "Compteur",
        TestSite => "TestSite",
        _ => "Generic",
    };

    public void SetColor(Mode mode)
    {
        currentMode = mode;
        (Color pin, Color number) = mode switch
        {
            Mode.Selected => (selectedPin, selectedNumber),
            Mode.Normal => (normalPin, normalNumber),
            _ => (Color.clear, Color.clear),
        };
        if (mode is not (Mode.Selected or Mode.Normal))
        {
            return;
        }

        Tint(baseRenderer, pin);
        Tint(pinRenderer, pin);
        if (pinNumber is not null)
        {
            pinNumber.color = number;
        }
    }

    public void SetMode(Mode mode) => SetColor(mode);

    public void UpdateUI()
    {
        SetColor(currentMode);
        SwitchPin(false);
    }

    /// <summary>The 3D variant, or the flat one (which then lies flat, facing up, whatever the surface).</summary>
    public void SwitchPin(bool mode2d)
    {
        pin3D?.SetActive(!mode2d);
        if (pin2D is not null)
        {
            pin2D.SetActive(mode2d);
            if (mode2d)
            {
                pin2D.transform.rotation = Quaternion.Identity;
            }
        }
    }

    /// <summary>Fixed in the mixed-reality state; otherwise the camera distance times the factor, bounded by the model's size.</summary>
    public void ApplyScale()
    {
        if (_stateType == StateReflection.StateType.MRState)
        {
            transform.localScale = new Vector3(arScale);
            return;
        }

        Camera? camera = CameraManager.Instance?.mainCamera;
        float d = camera is null ? 0f : Vector3.Distance(camera.transform.position, transform.position);
        maxPinScale = ModelSize() * viewerMaxScaleFactor;
        float s = Math.Clamp(d * viewerScaleFactor, 0f, Math.Max(0f, maxPinScale));
        SetWorldScale(s);
    }

    /// <summary>The scale of a pin in a top-view report picture: the size of the bounds (in the model's scale) times the factor.</summary>
    public void SetScale(float scaleFactor, Bounds bounds)
    {
        Vector3 root = Model.Instance?.transform.lossyScale ?? Vector3.One;
        SetWorldScale((root * bounds.size).Length() * scaleFactor);
    }

    protected override void Start() => ApplyScale();

    protected override void Update()
    {
        if (_stateType != StateReflection.StateType.MRState)
        {
            ApplyScale();
        }
    }

    protected override void OnEnable()
    {
        StateManager.onCurrentStateTypechanged += OnStateType;
    }

    protected override void OnDisable()
    {
        StateManager.onCurrentStateTypechanged -= OnStateType;
    }

    private void OnStateType(StateReflection.StateType state) => ApplyScale();

    private static float ModelSize()
    {
        Model? model = Model.Instance;
        if (model is null)
        {
            return 0f;
        }

        return (model.transform.lossyScale * model.globalBounds.size).Length();
    }

    private void SetWorldScale(float s)
    {
        Vector3 parent = transform.parent?.lossyScale ?? Vector3.One;
        static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
        transform.localScale = new Vector3(Div(s, parent.X), Div(s, parent.Y), Div(s, parent.Z));
    }

    private static void Tint(MeshRenderer? renderer, Color color)
    {
        if (renderer?.sharedMaterial is { } material)
        {
            material.color = color;
        }
    }

    /// <summary>
    /// A pin template: the 3D variant (a base disc on the surface, a stem along the normal, a head with the
    /// number turned towards the camera, and a sphere collider round the head) and the flat variant (a disc with
    /// its number seen from above). Each pin gets its own materials.
    /// </summary>
    public static Template Template(float viewerScaleFactor, float viewerMaxScaleFactor, float arScale) => new("Pin", parent =>
    {
        var root = new SceneObject("Pin", parent);
        LocalisationPin pin = root.AddComponent<LocalisationPin>();
        pin.viewerScaleFactor = viewerScaleFactor;
        pin.viewerMaxScaleFactor = viewerMaxScaleFactor;
        pin.arScale = arScale;
        Material body = new(Shader.Find("Unlit/Color")!) { name = "PinBody" };
        Material foot = new(Shader.Find("Unlit/Color")!) { name = "PinBase" };

        var pin3D = new SceneObject("Pin3D", root.transform);
        pin.pin3D = pin3D;
        pin.baseRenderer = Part(pin3D, "Base", Primitives.Sphere(16, 8), new Vector3(0, 0.01f, 0), new Vector3(0.35f, 0.02f, 0.35f), foot);
        Part(pin3D, "Stem", Primitives.Cube(), new Vector3(0, 0.35f, 0), new Vector3(0.06f, 0.7f, 0.06f), body);
        pin.pinRenderer = Part(pin3D, "Head", Primitives.Sphere(), new Vector3(0, 0.85f, 0), new Vector3(0.5f, 0.5f, 0.5f), body);
        SphereCollider collider = pin.pinRenderer.sceneObject.AddComponent<SphereCollider>();
        collider.radius = 0.6f;
        var pivot = new SceneObject("NumberPivot", pin3D.transform);
        pivot.transform.localPosition = new Vector3(0, 0.85f, 0);
        LookRotation look = pivot.AddComponent<LookRotation>();
        look.useMainCamera = true;
        pin.lookRotation = look;
        pin.pinNumber = Label(pivot, new Vector3(0, 0, -0.3f), 0.42f);

        var pin2D = new SceneObject("Pin2D", root.transform, active: false);
        pin.pin2D = pin2D;
        Part(pin2D, "Disc", Primitives.Sphere(16, 8), Vector3.Zero, new Vector3(1f, 0.02f, 1f), body);
        var flat = new SceneObject("NumberFlat", pin2D.transform);
        flat.transform.localPosition = new Vector3(0, 0.05f, 0);

        // seen from above with north (+Z) up
        flat.transform.localEulerAngles = new Vector3(90, 0, 0);
        pin.pin2dNumber = Label(flat, Vector3.Zero, 0.8f);
        pin.pin2dNumber.color = Color.white;
        pin.SetColor(Mode.Normal);
        return root;
    });

    private static MeshRenderer Part(SceneObject parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Material material)
    {
        var part = new SceneObject(name, parent.transform);
        part.transform.localPosition = position;
        part.transform.localScale = scale;
        part.AddComponent<MeshFilter>().sharedMesh = mesh;
        MeshRenderer renderer = part.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        return renderer;
    }

    private static PinLabel Label(SceneObject parent, Vector3 position, float size)
    {
        var quad = new SceneObject("Number", parent.transform);
        quad.transform.localPosition = position;
        quad.transform.localScale = new Vector3(size, size, 1f);
        quad.AddComponent<MeshFilter>().sharedMesh = Primitives.Quad();
        quad.AddComponent<MeshRenderer>();
        PinLabel label = quad.AddComponent<PinLabel>();
        label.color = Color.white;
        return label;
    }
}
