/*
 * Checks how the localization manager picks its language, looks up texts and images, and reports
 * what is missing. Each test places a table in the static LocalizationConfiguration.Instance, or
 * null for the shipped one, then creates a manager, which reads the table and chooses its
 * language. Log messages are collected in _log, as warnings and errors are part of the behaviour
 * under test. The configuration, the stored language source and the log event are static, so
 * Dispose has to reset them after every test.
 */
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Tests.Frame;

public sealed class LocalizationTests : IDisposable
{
    private readonly World _world = new(new ManualClock());
    private readonly List<LogEntry> _log = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so this subscription and its removal in Dispose
    /// enclose exactly one test and _log starts empty.
    /// </summary>
    public LocalizationTests() => Log.MessageReceived += Record;

    public void Dispose()
    {
        // The event is static: without this line it would keep the finished instance alive and go
        // on filling its list during later tests.
        Log.MessageReceived -= Record;
        LocalizationConfiguration.Instance = null;
        LocalizationManager.storedLanguageSource = null;
        _world.Dispose();
    }

    private void Record(LogEntry e) => _log.Add(e);

    /// <summary>
    /// Builds a table that handles French and English only, in that order; without items it has
    /// languages but no texts. Tests rely on German being absent to reach the unhandled paths.
    /// </summary>
    private static LocalizationConfiguration Table(SystemLanguage defaultLanguage = SystemLanguage.French, params (string Key, string Fr, string En)[] items)
    {
        var data = new LocalizationData { defaultLanguage = defaultLanguage, languages = { SystemLanguage.French, SystemLanguage.English } };
        foreach ((string key, string fr, string en) in items)
        {
            var item = new LocalizationTextItem { key = key };
            item.Add(SystemLanguage.French, fr);
            item.Add(SystemLanguage.English, en);
            data.textItems.Add(item);
        }

        return new LocalizationConfiguration { localizationData = data };
    }

    private sealed class Stored(string? language) : IStoredLanguageSource
    {
        /// <summary>
        /// Null means that no language was stored. Any other text must be the name of an enum
        /// member, or Enum.Parse throws.
        /// </summary>
        public SystemLanguage? GetLanguage() => language is null ? null : Enum.Parse<SystemLanguage>(language);
    }

    private LocalizationManager Manager(string device = "German")
    {
        // Must come before the manager exists, because it chooses its language when created. The
        // default German is not in the tables, so the table's default language applies.
        _world.Application.systemLanguage = device;
        return new SceneObject("Localization", typeof(LocalizationManager)).GetComponent<LocalizationManager>()!;
    }

    [Fact]
    public void Shipped_table_has_French_by_default_and_English_for_its_keys()
    {
        LocalizationConfiguration.Instance = null;
        LocalizationManager m = Manager();
        Assert.Equal(SystemLanguage.French, m.currentLanguage);
        // The doubled backslash puts a backslash and the letter n in the key, not a line break;
        // lookup needs that same spelling.
        string key = "Echec lors de la création du rapport ! \\n Contactez le support !";
        Assert.Equal(key, m.GetLocalizedValue(key));
        m.ChangeCurrentLanguage(SystemLanguage.English);
        Assert.Equal("Report creation failed! \\n Contact support!", m.GetLocalizedValue(key));
        Assert.Equal("CANCEL", m.GetLocalizedValue("ANNULER"));
        Assert.Equal("Step {0} / {1}", m.GetLocalizedValue("step"));
        Assert.DoesNotContain(_log, e => e.Level >= LogLevel.Warning);

        LocalizationData data = m.localizationConfiguration!.localizationData;
        Assert.All(data.textItems, item => Assert.False(item.HasEmptyOrNullValue(), item.key));
        // Lookup stops at the first item with a key, so a duplicate in the shipped table would be
        // unreachable.
        Assert.Equal(data.textItems.Count, data.textItems.Select(i => i.key).Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Missing_or_empty_text_gives_the_key_and_a_warning_and_the_first_duplicate_wins()
    {
        // The first "Lot" has an empty English text and the second has "First". Lookup settles on
        // the first item and does not search on, so English gives the key "Lot".
        LocalizationConfiguration.Instance = Table(SystemLanguage.French, ("Lot", "Lot", ""), ("Lot", "Premier", "First"), ("Oui", "Oui", "Yes"));
        LocalizationManager m = Manager();
        m.ChangeCurrentLanguage(SystemLanguage.English);

        Assert.Equal("Lot", m.GetLocalizedValue("Lot"));
        Assert.Equal("Inconnu", m.GetLocalizedValue("Inconnu"));
        // Keys are case-sensitive: "oui" is not found although "Oui" exists.
        Assert.Equal("oui", m.GetLocalizedValue("oui"));
        Assert.Equal(new[] { "Missing key Lot", "Missing key Inconnu", "Missing key oui" }, _log.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
        Assert.Equal("Yes", m.GetLocalizedValue("Oui"));
    }

    [Fact]
    public void Adding_missing_keys_adds_one_empty_item_silently()
    {
        LocalizationConfiguration.Instance = Table();
        LocalizationManager m = Manager();
        m.addMissingKeyOnFound = true;
        Assert.Equal("Nouveau", m.GetLocalizedValue("Nouveau"));
        // The second lookup meets the empty item added by the first, returns the key again and
        // must not add another one.
        Assert.Equal("Nouveau", m.GetLocalizedValue("Nouveau"));
        LocalizationTextItem item = Assert.Single(m.localizationConfiguration!.localizationData.textItems);
        // The new item gets one value per table language, in the table's order, ready to be filled
        // in.
        Assert.Equal(new[] { SystemLanguage.French, SystemLanguage.English }, item.values.Select(v => v.language));
        Assert.True(item.HasEmptyOrNullValue());
        Assert.DoesNotContain(_log, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// A handled device language beats the default (row one), an unhandled one falls back to it
    /// (row two), and a stored one beats both and raises the event (row three). A stored but
    /// unhandled language is logged and leaves French without an event, even with device and
    /// default both English.
    /// </summary>
    [Theory]
    [InlineData(null, "English", SystemLanguage.French, SystemLanguage.English, 0)]
    [InlineData(null, "German", SystemLanguage.English, SystemLanguage.English, 0)]
    [InlineData("English", "French", SystemLanguage.French, SystemLanguage.English, 1)]
    [InlineData("German", "English", SystemLanguage.English, SystemLanguage.French, 0)]
    public void Language_at_creation_is_the_stored_one_else_the_device_one_else_the_default(string? stored, string device, SystemLanguage tableDefault, SystemLanguage expected, int events)
    {
        LocalizationConfiguration.Instance = Table(tableDefault);
        LocalizationManager.storedLanguageSource = new Stored(stored);
        _world.Application.systemLanguage = device;
        // Created inactive so that the listener can be attached before activation, which is when
        // the language is chosen; on an active object the event would already be over.
        var o = new SceneObject("Localization", null, false);
        LocalizationManager m = o.AddComponent<LocalizationManager>();
        int raised = 0;
        m.OnLanguageModified.AddListener(() => raised++);
        o.SetActive(true);
        Assert.Equal(expected, m.currentLanguage);
        Assert.Equal(events, raised);
        Assert.Equal(stored == "German", _log.Exists(e => e.Message == "This language is not handled"));
    }

    [Fact]
    public void Changing_language_raises_the_event_even_when_unchanged_and_refuses_unhandled_ones()
    {
        LocalizationConfiguration.Instance = Table();
        LocalizationManager m = Manager();
        int raised = 0;
        m.OnLanguageModified.AddListener(() => raised++);
        m.ChangeCurrentLanguage(SystemLanguage.French);
        m.ChangeCurrentLanguage(SystemLanguage.German);
        // Setting French again raises the event once; the refused German adds nothing and leaves
        // the language as it was.
        Assert.Equal(1, raised);
        Assert.Equal(SystemLanguage.French, m.currentLanguage);
        Assert.Contains(_log, e => e.Level == LogLevel.Error && e.Message == "This language is not handled");
    }

    [Fact]
    public void Image_lookup_reports_an_unknown_key_as_an_error_and_an_absent_language_silently()
    {
        LocalizationConfiguration.Instance = Table();
        LocalizationManager m = Manager();
        // "English" is only the item's key here. Its single value is for English while the current
        // language is French, so the item is found but the language is absent.
        var item = new LocalizationImageItem { key = "English" };
        item.Add(SystemLanguage.English, null);
        m.imageItems.Add(item);
        Assert.Null(m.GetLocalizedImageValue("English"));
        // Has to stand before the lookup of "Flag", which writes an error to the same log.
        Assert.Empty(_log);
        Assert.Null(m.GetLocalizedImageValue("Flag"));
        Assert.Contains(_log, e => e.Level == LogLevel.Error && e.Message == "Missing key Flag");
    }

    [Fact]
    public void Without_a_manager_the_lookup_logs_and_gives_none()
    {
        // Merely reading Instance without a manager in the scene writes the message; it returns
        // null and creates nothing.
        Assert.Null(LocalizationManager.Instance);
        Assert.Contains(_log, e => e.Message == "Can't find mervane LocalizationManager ! You need to create one !");
    }
}
