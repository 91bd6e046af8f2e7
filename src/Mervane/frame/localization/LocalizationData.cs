using Mervane.Engine;
using Mervane.Engine.Ui;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace Mervane.Frame;

/// <summary>One language's text of a key.</summary>
public sealed class LocalizationTextValue
{
    [JsonConverter(typeof(StringEnumConverter))]
    public SystemLanguage language { get; set; }

    public string? value { get; set; }
}

/// <summary>One language's image of a key.</summary>
public sealed class LocalizationImageValue
{
    public SystemLanguage language { get; set; }

    public UiSprite? value { get; set; }
}

/// <summary>A key and its texts, one entry per language.</summary>
public sealed class LocalizationTextItem
{
    public LocalizationTextItem()
    {
    }

    /// <summary>One empty text per listed language, in list order.</summary>
    public LocalizationTextItem(string key, IEnumerable<SystemLanguage> languages)
    {
        this.key = key;
        foreach (SystemLanguage l in languages)
        {
            values.Add(new LocalizationTextValue { language = l, value = string.Empty });
        }
    }

    public string key { get; set; } = string.Empty;

    public List<LocalizationTextValue> values { get; set; } = new();

    public string? Value(SystemLanguage language) => values.FirstOrDefault(v => v.language == language)?.value;

    public void Add(SystemLanguage language, string? value) => values.Add(new LocalizationTextValue { language = language, value = value });

    public bool ContainsLanguage(SystemLanguage language) => values.Exists(v => v.language == language);

    public void RemoveLanguage(SystemLanguage language) => values.RemoveAll(v => v.language == language);

    public void SetValue(SystemLanguage language, string? value)
    {
        foreach (LocalizationTextValue v in values.Where(v => v.language == language))
        {
            v.value = value;
        }
    }

    public bool HasEmptyOrNullValue() => values.Exists(v => string.IsNullOrEmpty(v.value));
}

/// <summary>A key and its images, one entry per language.</summary>
public sealed class LocalizationImageItem
{
    public LocalizationImageItem()
    {
    }

    public LocalizationImageItem(string key, IEnumerable<SystemLanguage> languages)
    {
        this.key = key;
        foreach (SystemLanguage l in languages)
        {
            values.Add(new LocalizationImageValue { language = l });
        }
    }

    public string key { get; set; } = string.Empty;

    public List<LocalizationImageValue> values { get; set; } = new();

    public UiSprite? Value(SystemLanguage language) => values.FirstOrDefault(v => v.language == language)?.value;

    public void Add(SystemLanguage language, UiSprite? value) => values.Add(new LocalizationImageValue { language = language, value = value });

    public bool ContainsLanguage(SystemLanguage language) => values.Exists(v => v.language == language);

    public void RemoveLanguage(SystemLanguage language) => values.RemoveAll(v => v.language == language);

    public void SetValue(SystemLanguage language, UiSprite? value)
    {
        foreach (LocalizationImageValue v in values.Where(v => v.language == language))
        {
            v.value = value;
        }
    }

    public bool HasEmptyOrNullValue() => values.Exists(v => v.value is null);
}

/// <summary>The table: handled languages (in the order the language list shows them), the default one and the texts.</summary>
public sealed class LocalizationData
{
    [JsonConverter(typeof(StringEnumConverter))]
    public SystemLanguage defaultLanguage { get; set; } = SystemLanguage.French;

    [JsonProperty(ItemConverterType = typeof(StringEnumConverter))]
    public List<SystemLanguage> languages { get; set; } = new();

    public List<LocalizationTextItem> textItems { get; set; } = new();

    /// <summary>The first text item with exactly that key, or none.</summary>
    public LocalizationTextItem? textItemForKey(string key)
    {
        foreach (LocalizationTextItem item in textItems)
        {
            if (string.Equals(item.key, key, StringComparison.Ordinal))
            {
                return item;
            }
        }

        return null;
    }
}

/// <summary>
/// The built-in localisation table of the application, read from "localization/Localization.json"
/// in the asset folder on first use.
/// </summary>
public sealed class LocalizationConfiguration
{
    public const string AssetFile = "localization/Localization.json";

    private static readonly object Gate = new();

    public LocalizationData localizationData { get; set; } = new();

    /// <summary>The application's table; set by tests or by a program with its own table.</summary>
    public static LocalizationConfiguration? Instance
    {
        get
        {
            lock (Gate)
            {
                if (W._instance is null && !W._loadTried)
                {
                    W._loadTried = true;
                    W._instance = Load(Path.Combine(AppPaths.AssetPath, AssetFile));
                }

                if (W._instance is null)
                {
                    Log.Error("Can't find mervane localization ! You need to create one !");
                }

                return W._instance;
            }
        }
        set
        {
            lock (Gate)
            {
                W._instance = value;
                W._loadTried = value is null ? false : W._loadTried;
            }
        }
    }

    /// <summary>Reads a table file; none when it is missing or unreadable (logged).</summary>
    public static LocalizationConfiguration? Load(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            LocalizationData? data = JsonConvert.DeserializeObject<LocalizationData>(File.ReadAllText(path));
            return data is null ? null : new LocalizationConfiguration { localizationData = data };
        }
        catch (JsonException e)
        {
            Log.Error("Localization table unreadable (" + path + "): " + e.Message);
            return null;
        }
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public LocalizationConfiguration? _instance;
        public bool _loadTried;
    }
}
