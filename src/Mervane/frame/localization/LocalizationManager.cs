using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Frame;

/// <summary>Where the language saved for the signed-in user comes from (the data holder).</summary>
public interface IStoredLanguageSource
{
    /// <summary>The saved language, or none (an unreadable one counts as none).</summary>
    SystemLanguage? GetLanguage();
}

/// <summary>
/// The localisation manager of the scene: chooses the interface language when it is created,
/// answers text and image lookups in that language, and raises <see cref="OnLanguageModified"/>
/// after every language change.
/// </summary>
public sealed class LocalizationManager : Behaviour
{
    /// <summary>The source of the stored language; none until the data holder provides one.</summary>
    public static IStoredLanguageSource? storedLanguageSource { get => W.storedLanguageSource; set => W.storedLanguageSource = value; }

    public static LocalizationManager? Instance
    {
        get
        {
            if (!W._cached.IsAlive())
            {
                W._cached = World.Current.FindObjectOfType<LocalizationManager>(includeInactive: true);
                if (W._cached is null)
                {
                    Log.Error("Can't find mervane LocalizationManager ! You need to create one !");
                }
            }

            return W._cached;
        }
    }

    /// <summary>The manager when the scene has one, found without reporting its absence (interface building asks it).</summary>
    public static LocalizationManager? IfPresent
    {
        get
        {
            if (!W._cached.IsAlive() && World.HasCurrent)
            {
                W._cached = World.Current.FindObjectOfType<LocalizationManager>(includeInactive: true);
            }

            return W._cached.IsAlive() ? W._cached : null;
        }
    }

    public SystemLanguage currentLanguage { get; private set; } = SystemLanguage.French;

    public SceneEvent OnLanguageModified { get; } = new();

    public LocalizationConfiguration? localizationConfiguration { get; private set; }

    public List<LocalizationImageItem> imageItems { get; } = new();

    /// <summary>Unknown keys are added to the table in memory instead of being reported.</summary>
    public bool addMissingKeyOnFound { get; set; }

    private LocalizationData data => localizationConfiguration?.localizationData ?? EmptyData;

    private static readonly LocalizationData EmptyData = new();

    /// <summary>The text of the key in the current language; the key itself when there is none.</summary>
    public string GetLocalizedValue(string key, SceneObject? context = null)
    {
        key ??= string.Empty;
        LocalizationTextItem? item = data.textItemForKey(key);
        string? value = item?.Value(currentLanguage);
        if (!string.IsNullOrEmpty(value))
        {
            return value;
        }

        if (addMissingKeyOnFound)
        {
            if (item is null && localizationConfiguration is not null)
            {
                data.textItems.Add(new LocalizationTextItem(key, data.languages));
            }

            return key;
        }

        Log.Warning("Missing key " + key, context);
        return key;
    }

    /// <summary>The image of the key in the current language, or none.</summary>
    public UiSprite? GetLocalizedImageValue(string key, SceneObject? context = null)
    {
        LocalizationImageItem? item = imageItemForKey(key);
        if (item is null)
        {
            if (!addMissingKeyOnFound)
            {
                Log.Error("Missing key " + key, context);
                return null;
            }

            item = new LocalizationImageItem(key, data.languages);
            imageItems.Add(item);
        }

        return item.Value(currentLanguage);
    }

    public LocalizationImageItem? imageItemForKey(string key)
    {
        foreach (LocalizationImageItem item in imageItems)
        {
            if (string.Equals(item.key, key, StringComparison.Ordinal))
            {
                return item;
            }
        }

        return null;
    }

    /// <summary>Switches the interface language (listeners are told even when it was already the current one).</summary>
    public void ChangeCurrentLanguage(SystemLanguage language)
    {
        if (!data.languages.Contains(language))
        {
            Log.Error("This language is not handled");
            return;
        }

        currentLanguage = language;
        OnLanguageModified.Invoke();
    }

    public void SetEnglishLanguage() => ChangeCurrentLanguage(SystemLanguage.English);

    protected override void Awake()
    {
        localizationConfiguration = LocalizationConfiguration.Instance;
        SystemLanguage? stored = storedLanguageSource?.GetLanguage();
        if (stored is SystemLanguage storedLanguage)
        {
            ChangeCurrentLanguage(storedLanguage);
            return;
        }

        currentLanguage = SystemLanguages.TryParse(World.Current.Application.systemLanguage, out SystemLanguage device) && data.languages.Contains(device)
            ? device
            : data.defaultLanguage;
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public LocalizationManager? _cached;
        public IStoredLanguageSource? storedLanguageSource;
    }
}
