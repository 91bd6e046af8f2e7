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
}
