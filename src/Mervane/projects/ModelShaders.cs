using Mervane.Engine;

namespace Mervane.Projects;

/// <summary>
/// The shaders the model's display modes draw with, registered by name beside the engine's own:
/// the transparent one, its mask variant for opaque coloured surfaces, the section cut (opaque and
/// transparent) with its plane arrays, and the tolerance volume.
/// </summary>
public static class ModelShaders
{
    public const string Transparent = "Mervane/Transparent";
    public const string TransparentMask = "Mervane/TransparentMask";
    public const string SectionOpaque = "GenericThreePlanesBSP";
    public const string SectionTransparent = "GenericThreePlanesBSP/Transparent";
    public const string Tolerance = "Mervane/Tolerance";

    /// <summary>Number of section planes the cut shader reads (its arrays hold this many entries).</summary>
    public const int MaxPlanes = 6;

    private static readonly Lock Gate = new();
    private static bool _registered;

    /// <summary>Registers the shaders once per process; later calls do nothing.</summary>
    public static void EnsureRegistered()
    {
        lock (Gate)
        {
            if (_registered)
            {
                return;
            }

            object white = Color.white;
            Shader.Register(new Shader(Transparent, ShaderKind.Lit, Shader.QueueTransparent,
                ("_Color", white), ("_MainTex", Shader.NoTexture), ("_Glossiness", 0.5f), ("_Metallic", 0f),
                ("_Mode", 3f), ("_SrcBlend", 5f), ("_DstBlend", 10f), ("_ZWrite", 0f), ("_Cull", 2f)));

            // the mask variant writes depth in a first pass so that the surfaces of one opaque
            // object hide each other and only the nearest one is blended over the scene
            Shader.Register(new Shader(TransparentMask, ShaderKind.Lit, Shader.QueueTransparent,
                ("_Color", white), ("_MainTex", Shader.NoTexture), ("_Glossiness", 0.5f), ("_Metallic", 0f),
                ("_Mode", 3f), ("_SrcBlend", 5f), ("_DstBlend", 10f), ("_ZWrite", 0f), ("_Cull", 2f), ("_DepthPrepass", 1f)));

            Shader.Register(new Shader(SectionOpaque, ShaderKind.Lit, Shader.QueueGeometry,
                ("_Color", white), ("_Glossiness", 0.5f), ("_Metallic", 0f), ("_Mode", 0f),
                ("_SrcBlend", 1f), ("_DstBlend", 0f), ("_ZWrite", 1f), ("_Cull", 0f), ("_RealArraySize", 0f)));
            Shader.Register(new Shader(SectionTransparent, ShaderKind.Lit, Shader.QueueTransparent,
                ("_Color", white), ("_Glossiness", 0.5f), ("_Metallic", 0f), ("_Mode", 3f),
                ("_SrcBlend", 5f), ("_DstBlend", 10f), ("_ZWrite", 0f), ("_Cull", 0f), ("_RealArraySize", 0f)));

            Shader.Register(new Shader(Tolerance, ShaderKind.Lit, Shader.QueueTransparent,
                ("_Color", white), ("_Scale", 0f), ("_OutlineColor", (object)Color.red), ("_CornerOutlines", 0f),
                ("_Mode", 3f), ("_SrcBlend", 5f), ("_DstBlend", 10f), ("_ZWrite", 0f), ("_Cull", 2f)));
            _registered = true;
        }
    }

    public static Shader Get(string name)
    {
        EnsureRegistered();
        return Shader.Find(name) ?? throw new InvalidOperationException("Shader not registered: " + name);
    }

    /// <summary>A new template material of one of these shaders.</summary>
    public static Material NewTemplate(string shaderName) => new(Get(shaderName)) { name = shaderName };
}
