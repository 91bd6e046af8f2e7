using System.Text;
using Mervane.Frame;
using Newtonsoft.Json;

namespace Mervane.Platform;

/// <summary>JSON reading of platform answers (date-like texts stay text) and a small local text cache.</summary>
public sealed class JSONParser : Singleton<JSONParser>
{
    private static readonly JsonSerializerSettings Settings = new() { DateParseHandling = DateParseHandling.None };

    public static T? DeserializeObject<T>(string text) => JsonConvert.DeserializeObject<T>(text, Settings);

    public static object? DeserializeObject(string text, Type type) => JsonConvert.DeserializeObject(text, type, Settings);

    /// <summary>Reads UTF-8 bytes with the reader's default settings; none when the result is not a T.</summary>
    public static T? Deserialize<T>(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var reader = new JsonTextReader(new StreamReader(new MemoryStream(bytes), Encoding.UTF8));
        object? value = JsonSerializer.CreateDefault().Deserialize(reader);
        return value is T typed ? typed : default;
    }

    /// <summary>The cache file of a key, under the private data folder's "localStorage".</summary>
    public static string FilePathForKey(string key) => Path.Combine(ServerManager.persistentDataPath, "localStorage/" + key + ".txt");

    public static void setLocally(string key, string content)
    {
        string path = FilePathForKey(key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content ?? string.Empty);
    }

    public static void clearLocally(string key) => setLocally(key, string.Empty);
}
