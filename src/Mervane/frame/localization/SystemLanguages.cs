using Mervane.Engine;

namespace Mervane.Frame;

public static class SystemLanguages
{
    /// <summary>Reads a language by its English name ("French"); false for anything else.</summary>
    public static bool TryParse(string? englishName, out SystemLanguage language)
    {
        language = SystemLanguage.Unknown;
        return !string.IsNullOrWhiteSpace(englishName)
            && !int.TryParse(englishName, out _)
            && Enum.TryParse(englishName.Trim(), false, out language)
            && Enum.IsDefined(language);
    }

    private static readonly Dictionary<SystemLanguage, string> OwnNames = new()
    {
        [SystemLanguage.French] = "Français",
        [SystemLanguage.English] = "English",
        [SystemLanguage.German] = "Deutsch",
        [SystemLanguage.Spanish] = "Español",
        [SystemLanguage.Italian] = "Italiano",
        [SystemLanguage.Portuguese] = "Português",
        [SystemLanguage.Dutch] = "Nederlands",
    };

    /// <summary>The language's name in the language itself ("Français"), as a language list shows it; the English name for others.</summary>
    public static string OwnName(SystemLanguage language) => OwnNames.TryGetValue(language, out string? name) ? name : language.ToString();
}
