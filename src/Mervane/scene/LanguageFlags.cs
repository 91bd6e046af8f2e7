using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;

namespace Mervane.Scene;

/// <summary>
/// The flags of the language list: pictures drawn once and registered in the localisation
/// manager's images under each language's English name, the same picture for every language.
/// </summary>
public static class LanguageFlags
{
    private const int Width = 72;
    private const int Height = 48;
    private const int Samples = 4;

    private static readonly Color32 White = new(0xFF, 0xFF, 0xFF);
    private static readonly Color32 FrenchBlue = new(0x00, 0x55, 0xA4);
    private static readonly Color32 FrenchRed = new(0xEF, 0x41, 0x35);
    private static readonly Color32 UnionBlue = new(0x01, 0x21, 0x69);
    private static readonly Color32 UnionRed = new(0xC8, 0x10, 0x2E);
    private static readonly Color32 Neutral = new(0xB8, 0xBE, 0xC8);

    /// <summary>Adds a flag for each language of the table that has no image yet.</summary>
    public static void Register(LocalizationManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        List<SystemLanguage> languages = manager.localizationConfiguration?.localizationData.languages ?? [];
        foreach (SystemLanguage language in languages)
        {
            string key = language.ToString();
            if (manager.imageItemForKey(key) is not null)
            {
                continue;
            }

            UiSprite flag = Draw(language);
            var item = new LocalizationImageItem { key = key };
            foreach (SystemLanguage shownIn in languages)
            {
                item.Add(shownIn, flag);
            }

            manager.imageItems.Add(item);
        }
    }

    /// <summary>The flag of a language; a plain neutral card for a language without one.</summary>
    public static UiSprite Draw(SystemLanguage language)
    {
        Func<float, float, Color32> paint = language switch
        {
            SystemLanguage.French => French,
            SystemLanguage.English => Union,
            _ => static (_, _) => Neutral,
        };
        var texture = new PixelTexture(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // averaged sub-samples keep the diagonals smooth at small sizes
                int r = 0, g = 0, b = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        Color32 c = paint(x + ((sx + 0.5f) / Samples), y + ((sy + 0.5f) / Samples));
                        r += c.r;
                        g += c.g;
                        b += c.b;
                    }
                }

                const int n = Samples * Samples;
                texture.SetPixel(x, y, new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), 255));
            }
        }

        texture.Apply();
        return new UiSprite(texture, name: "Flag " + language);
    }

    private static Color32 French(float x, float y) => x < Width / 3f ? FrenchBlue : x < Width * 2f / 3f ? White : FrenchRed;

    /// <summary>Blue field, white and red saltires, white-edged red cross (proportions of a 30-unit-high flag).</summary>
    private static Color32 Union(float x, float y)
    {
        float unit = Height / 30f;
        float cx = Math.Abs(x - (Width / 2f));
        float cy = Math.Abs(y - (Height / 2f));
        if (cx < 3 * unit || cy < 3 * unit)
        {
            return UnionRed;
        }

        if (cx < 5 * unit || cy < 5 * unit)
        {
            return White;
        }

        float diagonal = Math.Abs((cx * Height) - (cy * Width)) / MathF.Sqrt((Width * Width) + (Height * Height));
        if (diagonal < 1 * unit)
        {
            return UnionRed;
        }

        return diagonal < 3 * unit ? White : UnionBlue;
    }
}
