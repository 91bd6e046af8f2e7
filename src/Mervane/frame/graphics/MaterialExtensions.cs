/*
 * Reads and sets the blend mode of materials whose shader is the one named by defaultShader. Both
 * extension methods go through IsStandard first; on another shader it logs an error, and the
 * getter then answers Unknown while the setter changes nothing. The getter looks at the _Mode
 * float alone, whereas the setter writes that float together with the blend, depth-write, keyword
 * and queue settings that go with it. The shader name is kept per world.
 */
using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>The blend mode of materials of the standard lit shader.</summary>
public static class MaterialExtensions
{
    /// <summary>
    /// The numbers are what _Mode stores: SetBlendMode casts the member to float and GetBlendMode
    /// matches the literals 0 to 3, so renumbering a member here breaks the round trip.
    /// </summary>
    public enum BlendMode
    {
        Opaque = 0,
        Cutout = 1,
        Fade = 2,
        Transparent = 3,
        Unknown = 4,
    }

    public static string defaultShader { get => W.defaultShader; set => W.defaultShader = value; }

    public static BlendMode GetBlendMode(this Material standardShaderMaterial)
    {
        if (!IsStandard(standardShaderMaterial))
        {
            return BlendMode.Unknown;
        }

        return standardShaderMaterial.GetFloat("_Mode") switch
        {
            0f => BlendMode.Opaque,
            1f => BlendMode.Cutout,
            2f => BlendMode.Fade,
            3f => BlendMode.Transparent,
            _ => BlendMode.Unknown,
        };
    }

    public static void SetBlendMode(this Material standardShaderMaterial, BlendMode blendMode)
    {
        if (!IsStandard(standardShaderMaterial))
        {
            return;
        }

        (int src, int dst, int zWrite, bool test, bool blend, bool premultiply, int queue) = blendMode switch
        {
            BlendMode.Opaque => (1, 0, 1, false, false, false, -1),
            BlendMode.Cutout => (1, 0, 1, true, false, false, 2450),
            BlendMode.Fade => (5, 10, 0, false, true, false, 3000),
            BlendMode.Transparent => (1, 10, 0, false, false, true, 3000),
            _ => (0, 0, 0, false, false, false, int.MinValue),
        };
        // int.MinValue marks a mode without settings, such as Unknown; -1 could not, because
        // Opaque uses it as its queue. Returning here leaves the material untouched.
        if (queue == int.MinValue)
        {
            Log.Info("Unknown blendMode");
            return;
        }

        Material m = standardShaderMaterial;
        m.SetFloat("_Mode", (float)blendMode);
        m.SetInt("_SrcBlend", src);
        m.SetInt("_DstBlend", dst);
        m.SetInt("_ZWrite", zWrite);
        // Keywords that are off get disabled explicitly, so going from Fade to Opaque also drops
        // _ALPHABLEND_ON.
        SetKeyword(m, "_ALPHATEST_ON", test);
        SetKeyword(m, "_ALPHABLEND_ON", blend);
        SetKeyword(m, "_ALPHAPREMULTIPLY_ON", premultiply);
        m.renderQueue = queue;
    }

    private static bool IsStandard(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        // The shader is looked up by name on each call, so a changed defaultShader counts from the
        // next call.
        if (material.shader != Shader.Find(defaultShader))
        {
            Log.Error("shader is not the standard shader, actual shader :" + material.shader.name);
            return false;
        }

        return true;
    }

    private static void SetKeyword(Material m, string keyword, bool on)
    {
        if (on)
        {
            m.EnableKeyword(keyword);
        }
        else
        {
            m.DisableKeyword(keyword);
        }
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public string defaultShader = "Standard";
    }
}
