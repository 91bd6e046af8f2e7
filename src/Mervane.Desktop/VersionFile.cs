using System.Reflection;
using System.Text.Json;
using Mervane.Engine;

namespace Mervane.Desktop;

/// <summary>Reads the version shown by the program from "MervaneVersion.txt" in the asset folder.</summary>
internal static class VersionFile
{
    public const string FileName = "MervaneVersion.txt";

    /// <summary>The file's "version", or the program's own version when the file is missing or unreadable.</summary>
    public static string ReadVersion(string assetFolder)
    {
        string path = Path.Combine(assetFolder, FileName);
        if (File.Exists(path))
        {
            try
            {
                // the object may be spread over several lines: they are joined with nothing between them
                string text = string.Concat(File.ReadAllLines(path));
                if (text.Length == 0)
                {
                    return string.Empty;
                }

                using JsonDocument json = JsonDocument.Parse(text);
                return json.RootElement.TryGetProperty("version", out JsonElement v) && v.ValueKind == JsonValueKind.String
                    ? v.GetString() ?? string.Empty
                    : string.Empty;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Warning("Cannot read " + path + ": " + e.Message);
            }
        }

        return AssemblyVersion();
    }

    private static string AssemblyVersion()
    {
        Assembly assembly = typeof(VersionFile).Assembly;
        string? informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        return informational?.Split('+')[0] ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
