/*
 * Lists the languages a device can report and turns an English language name into one of them, as
 * the localisation manager does when it picks its starting language.
 */
namespace Mervane.Frame;

/// <summary>The languages a device can report, by their English names.</summary>
public enum SystemLanguage
{
    Afrikaans,
    Arabic,
    Basque,
    Belarusian,
    Bulgarian,
    Catalan,
    Chinese,
    Czech,
    Danish,
    Dutch,
    English,
    Estonian,
    Faroese,
    Finnish,
    French,
    German,
    Greek,
    Hebrew,
    Hungarian,
    Icelandic,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Latvian,
    Lithuanian,
    Norwegian,
    Polish,
    Portuguese,
    Romanian,
    Russian,
    SerboCroatian,
    Slovak,
    Slovenian,
    Spanish,
    Swedish,
    Thai,
    Turkish,
    Ukrainian,
    Vietnamese,
    ChineseSimplified,
    ChineseTraditional,
    Unknown,
}

public static class SystemLanguages
{
    /// <summary>Reads a language by its English name ("French"); false for anything else.</summary>
    public static bool TryParse(string? englishName, out SystemLanguage language)
    {
        language = SystemLanguage.Unknown;
        // Case counts and outer spaces do not: " French " is read, "french" is not. The integer
        // test refuses "14", which Enum.TryParse would accept as French. Use the out value only
        // after a true result.
        return !string.IsNullOrWhiteSpace(englishName)
            && !int.TryParse(englishName, out _)
            && Enum.TryParse(englishName.Trim(), false, out language)
            && Enum.IsDefined(language);
    }
}
