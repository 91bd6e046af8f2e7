using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Frame;

/// <summary>
/// The interface's pictograms: glyphs of the Material Design Icons font ("fonts/materialdesignicons-webfont.ttf"
/// in the asset folder, Apache-2.0, licence beside it), drawn as text through the glyph atlas.
/// </summary>
public static class Icons
{
    public const string FontFile = "materialdesignicons-webfont.ttf";

    public const int Selection = 0xF0CFE;
    public const int Annotation = 0xF036A;
    public const int Avancement = 0xF0995;
    public const int Reservation = 0xF08A8;
    public const int Compteur = 0xF0199;
    public const int TestSite = 0xF0093;
    public const int Customization = 0xF03D8;
    public const int Sync = 0xF04E6;
    public const int Logout = 0xF0343;
    public const int Help = 0xF0625;
    public const int Offline = 0xF0164;
    public const int Close = 0xF0156;
    public const int Account = 0xF0B55;

    private static readonly Lock Gate = new();

    /// <summary>The icon font; none (logged once) when the asset folder lacks it.</summary>
    public static Font? font
    {
        get
        {
            lock (Gate)
            {
                if (W._font is null && !W._missing)
                {
                    string path = Path.Combine(AppPaths.AssetPath, "fonts", FontFile);
                    if (File.Exists(path))
                    {
                        W._font = new Font(FontFace.FromFile(path), name: "MaterialDesignIcons");
                    }
                    else
                    {
                        W._missing = true;
                        Log.Error("No icon font at " + path);
                    }
                }

                return W._font;
            }
        }
    }

    /// <summary>The text that draws one icon.</summary>
    public static string Glyph(int codepoint) => char.ConvertFromUtf32(codepoint);

    /// <summary>A label drawing the icon, centred in its rectangle; it takes no touch.</summary>
    public static Text Create(Transform parent, int codepoint, float size, Color color, string name = "Icon")
    {
        Text icon = UiFactory.Label(parent, Glyph(codepoint), size, color, TextAnchor.MiddleCenter, FontStyle.Normal, name);
        if (font is { } f)
        {
            icon.font = f;
        }

        icon.raycastTarget = false;
        icon.horizontalOverflow = HorizontalWrapMode.Overflow;
        return icon;
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public Font? _font;
        public bool _missing;
    }
}
