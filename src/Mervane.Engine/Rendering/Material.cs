using System.Collections.Concurrent;
using System.Numerics;

namespace Mervane.Engine;

/// <summary>How a shader lights its surfaces; the window's drawer picks its program by it.</summary>
public enum ShaderKind
{
    /// <summary>Lit by the scene's lights, with the blend modes of "_Mode".</summary>
    Lit = 0,

    /// <summary>Flat colour (times "_MainTex" when set), no lighting.</summary>
    Unlit = 1,

    /// <summary>Line and point sub-meshes, flat colour.</summary>
    Lines = 2,

    /// <summary>Triangle edges only, flat colour.</summary>
    Wireframe = 3,
}

/// <summary>A default value of a shader property.</summary>
public readonly record struct ShaderProperty(string name, object value);

/// <summary>
/// A named shader: the properties it declares with their defaults and its own render queue.
/// Looked up by name with <see cref="Find"/>; the set the application draws with is built in
/// and more can be registered.
/// </summary>
public sealed class Shader
{
    public const int QueueBackground = 1000;
    public const int QueueGeometry = 2000;
    public const int QueueAlphaTest = 2450;
    public const int QueueTransparent = 3000;
    public const int QueueOverlay = 4000;

    private static readonly ConcurrentDictionary<string, Shader> ByName = new(StringComparer.Ordinal);
    private static int _nextPropertyId;
    private static readonly ConcurrentDictionary<string, int> PropertyIds = new(StringComparer.Ordinal);

    private readonly Dictionary<string, object> _defaults;

    static Shader()
    {
        object white = Color.white;
        Register(new Shader("Standard", ShaderKind.Lit, QueueGeometry,
            ("_Color", white), ("_MainTex", NoTexture), ("_Cutoff", 0.5f), ("_Glossiness", 0.5f), ("_Metallic", 0f),
            ("_Mode", 0f), ("_SrcBlend", 1f), ("_DstBlend", 0f), ("_ZWrite", 1f), ("_Cull", 2f),
            ("_BumpMap", NoTexture), ("_MetallicGlossMap", NoTexture), ("_ParallaxMap", NoTexture), ("_OcclusionMap", NoTexture),
            ("_EmissionColor", Color.black)));
        Register(new Shader("Unlit/Color", ShaderKind.Unlit, QueueGeometry, ("_Color", white)));
        Register(new Shader("Unlit/Texture", ShaderKind.Unlit, QueueGeometry, ("_Color", white), ("_MainTex", NoTexture)));
        Register(new Shader("Unlit/Transparent", ShaderKind.Unlit, QueueTransparent,
            ("_Color", white), ("_MainTex", NoTexture), ("_SrcBlend", 5f), ("_DstBlend", 10f), ("_ZWrite", 0f)));
        Register(new Shader("Hidden/Lines", ShaderKind.Lines, QueueGeometry, ("_Color", white), ("_ZWrite", 1f)));
        Register(new Shader("Hidden/Wireframe", ShaderKind.Wireframe, QueueGeometry, ("_Color", white), ("_ZWrite", 1f)));
    }

    public Shader(string name, ShaderKind kind, int renderQueue, params (string name, object value)[] properties)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(properties);
        this.name = name;
        this.kind = kind;
        this.renderQueue = renderQueue;
        _defaults = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach ((string n, object v) in properties)
        {
            _defaults[n] = v;
        }
    }

    /// <summary>Stands for "no texture" among the defaults.</summary>
    public static readonly object NoTexture = new();

    public string name { get; }

    public ShaderKind kind { get; }

    /// <summary>The queue of materials that do not set their own.</summary>
    public int renderQueue { get; }

    public IEnumerable<ShaderProperty> properties => _defaults.Select(p => new ShaderProperty(p.Key, p.Value));

    public bool HasProperty(string propertyName) => _defaults.ContainsKey(propertyName);

    internal IReadOnlyDictionary<string, object> Defaults => _defaults;

    /// <summary>The shader registered under that name, or null.</summary>
    public static Shader? Find(string name) => name is not null && ByName.TryGetValue(name, out Shader? s) ? s : null;

    /// <summary>Adds (or replaces) a shader that <see cref="Find"/> answers with.</summary>
    public static Shader Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        ByName[shader.name] = shader;
        return shader;
    }

    /// <summary>A process-wide number for a property name.</summary>
    public static int PropertyToID(string name) => PropertyIds.GetOrAdd(name, _ => Interlocked.Increment(ref _nextPropertyId));

    public override string ToString() => name;
}

/// <summary>
/// A shader with values for its named properties: floats (integers are held as floats), colours,
/// vectors, arrays of vectors and of floats, textures with scale and offset, keywords and a render
/// queue. A property that the material never set reads as the shader's default.
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4[]> _vectorArrays = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float[]> _floatArrays = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> _matrices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _textureST = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private string _name = string.Empty;
    private Shader _shader;
    private int _renderQueue = -1;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
    }

    /// <summary>A copy of another material: shader, every property, keywords, queue and name.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        _name = source._name;
        _renderQueue = source._renderQueue;
        CopyPropertiesFromMaterial(source);
    }

    public override string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public Shader shader
    {
        get => _shader;
        set
        {
            _shader = value ?? throw new ArgumentNullException(nameof(value));
            RenderChanges.Note();
        }
    }

    /// <summary>The queue the material draws in: its own when set, else the shader's. Setting −1 gives it back to the shader.</summary>
    public int renderQueue
    {
        get => _renderQueue < 0 ? _shader.renderQueue : _renderQueue;
        set
        {
            _renderQueue = value < 0 ? -1 : value;
            RenderChanges.Note();
        }
    }

    /// <summary>The queue as set on the material (−1 when the shader's own is used).</summary>
    public int rawRenderQueue => _renderQueue;

    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale("_MainTex");
        set => SetTextureScale("_MainTex", value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset("_MainTex");
        set => SetTextureOffset("_MainTex", value);
    }

    public string[] shaderKeywords
    {
        get => _keywords.OrderBy(k => k, StringComparer.Ordinal).ToArray();
        set
        {
            _keywords.Clear();
            foreach (string k in value ?? [])
            {
                _keywords.Add(k);
            }

            RenderChanges.Note();
        }
    }

    /// <summary>True when the shader declares the property or the material holds a value for it.</summary>
    public bool HasProperty(string name) =>
        _shader.HasProperty(name) || _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name)
        || _textures.ContainsKey(name) || _vectorArrays.ContainsKey(name) || _floatArrays.ContainsKey(name) || _matrices.ContainsKey(name);

    public float GetFloat(string name)
    {
        if (_floats.TryGetValue(name, out float f))
        {
            return f;
        }

        return _shader.Defaults.TryGetValue(name, out object? d) ? d switch
        {
            float v => v,
            int i => i,
            _ => 0f,
        } : 0f;
    }

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        RenderChanges.Note();
    }

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetInt(string name, int value) => SetFloat(name, value);

    public int GetInteger(string name) => GetInt(name);

    public void SetInteger(string name, int value) => SetInt(name, value);

    public Color GetColor(string name)
    {
        if (_colors.TryGetValue(name, out Color c))
        {
            return c;
        }

        if (_vectors.TryGetValue(name, out Vector4 v))
        {
            return Color.FromVector4(v);
        }

        return _shader.Defaults.TryGetValue(name, out object? d) && d is Color dc ? dc : default;
    }

    public void SetColor(string name, Color value)
    {
        _colors[name] = value;
        _vectors.Remove(name);
        RenderChanges.Note();
    }

    public Vector4 GetVector(string name)
    {
        if (_vectors.TryGetValue(name, out Vector4 v))
        {
            return v;
        }

        if (_colors.TryGetValue(name, out Color c))
        {
            return c.ToVector4();
        }

        return _shader.Defaults.TryGetValue(name, out object? d) ? d switch
        {
            Vector4 dv => dv,
            Color dc => dc.ToVector4(),
            _ => Vector4.Zero,
        } : Vector4.Zero;
    }

    public void SetVector(string name, Vector4 value)
    {
        _vectors[name] = value;
        _colors.Remove(name);
        RenderChanges.Note();
    }

    /// <summary>A copy of the vector array (empty when never set).</summary>
    public Vector4[] GetVectorArray(string name) => _vectorArrays.TryGetValue(name, out Vector4[]? a) ? (Vector4[])a.Clone() : [];

    /// <summary>The vector array itself, to read without a copy (empty when never set).</summary>
    public ReadOnlySpan<Vector4> ReadVectorArray(string name) => _vectorArrays.TryGetValue(name, out Vector4[]? a) ? a : [];

    public void SetVectorArray(string name, Vector4[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        _vectorArrays[name] = (Vector4[])values.Clone();
        RenderChanges.Note();
    }

    public void SetVectorArray(string name, IReadOnlyList<Vector4> values) => SetVectorArray(name, values.ToArray());

    public float[] GetFloatArray(string name) => _floatArrays.TryGetValue(name, out float[]? a) ? (float[])a.Clone() : [];

    public void SetFloatArray(string name, float[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        _floatArrays[name] = (float[])values.Clone();
        RenderChanges.Note();
    }

    public Matrix4x4 GetMatrix(string name) => _matrices.TryGetValue(name, out Matrix4x4 m) ? m : Matrix4x4.Identity;

    public void SetMatrix(string name, Matrix4x4 value)
    {
        _matrices[name] = value;
        RenderChanges.Note();
    }

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out Texture? t) ? t : null;

    public void SetTexture(string name, Texture? value)
    {
        _textures[name] = value;
        RenderChanges.Note();
    }

    public bool HasTexture(string name) => _textures.ContainsKey(name) || (_shader.Defaults.TryGetValue(name, out object? d) && d == Shader.NoTexture);

    /// <summary>Names of the texture properties the shader declares or the material set.</summary>
    public string[] GetTexturePropertyNames() =>
        _shader.Defaults.Where(p => p.Value == Shader.NoTexture).Select(p => p.Key).Union(_textures.Keys).ToArray();

    public Vector2 GetTextureScale(string name) => _textureST.TryGetValue(name, out Vector4 st) ? new Vector2(st.X, st.Y) : Vector2.One;

    public void SetTextureScale(string name, Vector2 value)
    {
        Vector2 offset = GetTextureOffset(name);
        _textureST[name] = new Vector4(value, offset.X, offset.Y);
        RenderChanges.Note();
    }

    public Vector2 GetTextureOffset(string name) => _textureST.TryGetValue(name, out Vector4 st) ? new Vector2(st.Z, st.W) : Vector2.Zero;

    public void SetTextureOffset(string name, Vector2 value)
    {
        Vector2 scale = GetTextureScale(name);
        _textureST[name] = new Vector4(scale.X, scale.Y, value.X, value.Y);
        RenderChanges.Note();
    }

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword))
        {
            RenderChanges.Note();
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword))
        {
            RenderChanges.Note();
        }
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Takes every property value and keyword of another material; the shader and queue stay.</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this))
        {
            return;
        }

        Copy(other._floats, _floats, static v => v);
        Copy(other._colors, _colors, static v => v);
        Copy(other._vectors, _vectors, static v => v);
        Copy(other._vectorArrays, _vectorArrays, static v => (Vector4[])v.Clone());
        Copy(other._floatArrays, _floatArrays, static v => (float[])v.Clone());
        Copy(other._matrices, _matrices, static v => v);
        Copy(other._textures, _textures, static v => v);
        Copy(other._textureST, _textureST, static v => v);
        _keywords.Clear();
        _keywords.UnionWith(other._keywords);
        RenderChanges.Note();
    }

    internal override void DestroyNow() => IsDestroyed = true;

    private static void Copy<T>(Dictionary<string, T> from, Dictionary<string, T> to, Func<T, T> clone)
    {
        to.Clear();
        foreach (KeyValuePair<string, T> p in from)
        {
            to[p.Key] = clone(p.Value);
        }
    }
}

/// <summary>Per-renderer property values drawn over those of its materials (without copying them).</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public bool isEmpty => _values.Count == 0;

    public void SetColor(string name, Color value) => _values[name] = value;

    public void SetFloat(string name, float value) => _values[name] = value;

    public void SetVector(string name, Vector4 value) => _values[name] = value;

    public void SetTexture(string name, Texture value) => _values[name] = value;

    public Color GetColor(string name) => _values.TryGetValue(name, out object? v) && v is Color c ? c : default;

    public float GetFloat(string name) => _values.TryGetValue(name, out object? v) && v is float f ? f : 0f;

    public Vector4 GetVector(string name) => _values.TryGetValue(name, out object? v) && v is Vector4 x ? x : default;

    public Texture? GetTexture(string name) => _values.TryGetValue(name, out object? v) ? v as Texture : null;

    public bool HasProperty(string name) => _values.ContainsKey(name);

    public void Clear() => _values.Clear();

    internal IEnumerable<KeyValuePair<string, object>> Values => _values;

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        _values.Clear();
        foreach (KeyValuePair<string, object> p in other._values)
        {
            _values[p.Key] = p.Value;
        }
    }
}
