/*
 * Checks that labels, images and the language list follow the current language of a
 * LocalizationManager. The constructor builds a world, a French and English table and a manager,
 * and xUnit runs it anew for each test; Dispose then clears the static configuration. Tests switch
 * language through ChangeCurrentLanguage or by pressing a row, and the manager's
 * OnLanguageModified event carries the change to the components. Objects are built inactive,
 * configured and then activated, so that they start with their keys and references in place.
 */
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Tests.Frame;

namespace Mervane.Tests.Shell;

public sealed class LocalizedTests : IDisposable
{
    private readonly AppWorld _app = new AppWorld().CaptureLogs();
    private readonly LocalizationManager _manager;
    /// <summary>
    /// The same object the configuration holds, so a test can edit an entry or remove a language
    /// after the manager exists.
    /// </summary>
    private readonly LocalizationData _data;
    /// <summary>
    /// Number of language change events since the constructor subscribed; tests compare it with an
    /// earlier reading.
    /// </summary>
    private int _changes;

    /// <summary>
    /// The table and the system language are in place before the manager is created, and the tests
    /// count on it starting in French. The order of the languages matters as well: the list shows
    /// its rows in this order.
    /// </summary>
    public LocalizedTests()
    {
        _data = new LocalizationData { languages = { SystemLanguage.French, SystemLanguage.English } };
        AddText("Annotations", "Annotations", "Notes");
        AddText("Filtres", "Filtres", "Filters");
        LocalizationConfiguration.Instance = new LocalizationConfiguration { localizationData = _data };
        _app.World.Application.systemLanguage = "French";
        _manager = new SceneObject("Localization", typeof(LocalizationManager)).GetComponent<LocalizationManager>()!;
        _manager.OnLanguageModified.AddListener(() => _changes++);
    }

    /// <summary>
    /// The configuration is static and would outlive the test, so it is cleared here and cannot
    /// carry this table into the next one.
    /// </summary>
    public void Dispose()
    {
        LocalizationConfiguration.Instance = null;
        _app.Dispose();
    }

    /// <summary>
    /// Adds one key with both translations. The keys used here equal their French text, so text
    /// written in a scene can serve as its own key.
    /// </summary>
    private void AddText(string key, string fr, string en)
    {
        var item = new LocalizationTextItem { key = key };
        item.Add(SystemLanguage.French, fr);
        item.Add(SystemLanguage.English, en);
        _data.textItems.Add(item);
    }

    /// <summary>
    /// The pixels do not matter; tests tell sprites apart by reference or by name.
    /// </summary>
    private static UiSprite Sprite(string name) => new(new PixelTexture(2, 2), name: name);

    /// <summary>
    /// Creates a label the way a scene would load it. The object stays inactive until the text and
    /// the optional setup are done, so a key or flag is already set when the component starts, and
    /// the frame gives it time to translate.
    /// </summary>
    private T Label<T>(string sceneText, Action<T>? setup = null) where T : LocalizedLabel, new()
    {
        SceneObject o = UiObject.Create("Label", null, false);
        Text text = o.AddComponent<Text>();
        text.text = sceneText;
        T localized = o.AddComponent<T>();
        setup?.Invoke(localized);
        o.SetActive(true);
        _app.World.Frames(1);
        return localized;
    }

    [Fact]
    public void Label_without_a_key_translates_its_own_text_and_follows_each_language_change_once()
    {
        LocalizedText label = Label<LocalizedText>("Annotations");
        Text text = label.GetComponent<Text>()!;
        Assert.Equal("Annotations", label.key);
        // Taken while one label is alive. After a language change and a second label the count may
        // rise by exactly one, which shows that a label subscribes once and not again at each
        // change.
        int listeners = _manager.OnLanguageModified.ListenerCount;

        _manager.ChangeCurrentLanguage(SystemLanguage.English);
        Assert.Equal("Notes", text.text);

        // The text "x" is no key in the table; an explicit key takes precedence over it. The label
        // is created while English is current, so it must start with "Filters" without waiting for
        // a change event.
        LocalizedRichText rich = Label<LocalizedRichText>("x", l => l.key = "Filtres");
        Assert.Equal("Filters", rich.GetComponent<Text>()!.text);
        Assert.Equal(listeners + 1, _manager.OnLanguageModified.ListenerCount);

        // a destroyed label is left alone
        EngineObject.Destroy(label.sceneObject);
        // Destroy takes effect at the end of the frame, so one has to pass before the language
        // changes again.
        _app.World.Frames(1);
        _manager.ChangeCurrentLanguage(SystemLanguage.French);
        Assert.Equal("Filtres", rich.GetComponent<Text>()!.text);
        Assert.DoesNotContain(_app.Logs, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Ignored_label_keeps_its_text()
    {
        _manager.ChangeCurrentLanguage(SystemLanguage.English);
        // English is already current here, so a label that was not ignored would turn into "Notes"
        // at once. The two changes that follow check the event path too.
        LocalizedText label = Label<LocalizedText>("Annotations", l => l.ignoreLocalization = true);
        _manager.ChangeCurrentLanguage(SystemLanguage.French);
        _manager.ChangeCurrentLanguage(SystemLanguage.English);
        Assert.Equal("Annotations", label.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Per_frame_label_translates_what_is_written_into_it_on_the_next_frame_and_reuses_a_repeated_key()
    {
        _manager.ChangeCurrentLanguage(SystemLanguage.English);
        LocalizedText label = Label<LocalizedText>(string.Empty, l => l.translateInUpdate = true);
        Text text = label.GetComponent<Text>()!;

        // With translateInUpdate the written text is itself the key. It stays visible until the
        // next frame replaces it.
        text.text = "Annotations";
        Assert.Equal("Annotations", text.text);
        _app.World.Frames(1);
        Assert.Equal("Notes", text.text);
        // Despite its name, translatedKey holds the translation, not the key.
        Assert.Equal("Notes", label.translatedKey);

        // the same key again: the stored translation comes back without a lookup
        _data.textItemForKey("Annotations")!.SetValue(SystemLanguage.English, "Changed");
        // The table now says "Changed", so getting "Notes" proves that the stored translation was
        // used.
        text.text = "Annotations";
        _app.World.Frames(1);
        Assert.Equal("Notes", text.text);

        // a language change shows only once the text changes
        _manager.ChangeCurrentLanguage(SystemLanguage.French);
        // The text still equals the stored translation, so the component sees nothing new to
        // translate, even over two frames.
        _app.World.Frames(2);
        Assert.Equal("Notes", text.text);
        // A different key forces a lookup in the current language. The French text equals the key,
        // which is why all three values below are the same.
        text.text = "Filtres";
        _app.World.Frames(1);
        Assert.Equal("Filtres", label.key);
        Assert.Equal("Filtres", text.text);
        Assert.Equal("Filtres", label.translatedKey);
    }

    [Fact]
    public void Localised_image_shows_the_languages_picture_and_is_cleared_when_the_language_has_none()
    {
        UiSprite french = Sprite("fr");
        var item = new LocalizationImageItem { key = "logo" };
        // There is deliberately no English sprite: the switch to English must empty the image
        // instead of leaving the French one in place.
        item.Add(SystemLanguage.French, french);
        _manager.imageItems.Add(item);

        SceneObject o = UiObject.Create("Logo", null, false);
        Image image = o.AddComponent<Image>();
        LocalizedImage localized = o.AddComponent<LocalizedImage>();
        localized.key = "logo";
        o.SetActive(true);
        _app.World.Frames(1);
        Assert.Same(french, image.sprite);

        _manager.ChangeCurrentLanguage(SystemLanguage.English);
        Assert.Null(image.sprite);

        // Going back to French first gives the key a picture again, so the null below comes from
        // the unknown key and not from the missing language.
        _manager.ChangeCurrentLanguage(SystemLanguage.French);
        localized.SetKey("unknown");
        Assert.Null(image.sprite);
        Assert.Contains(_app.Logs, l => l.Level == LogLevel.Error && l.Message == "Missing key unknown");
    }

    private sealed record LanguageList(UILanguageSelection Selection, Transform Rows, UILanguageItem Current, SceneObject Overlay);

    /// <summary>
    /// Builds a complete language list from the current table, so a test that wants other languages
    /// must edit the table first. It returns after one frame, when the rows exist.
    /// </summary>
    private LanguageList BuildList()
    {
        foreach (SystemLanguage language in _data.languages)
        {
            var flag = new LocalizationImageItem { key = language.ToString() };
            // Each flag is stored under every interface language, with a sprite named after the
            // language it stands for. With two languages that makes two items of two sprites each,
            // and a flag is found whichever language is current.
            foreach (SystemLanguage l in _data.languages)
            {
                flag.Add(l, Sprite(language.ToString()));
            }

            _manager.imageItems.Add(flag);
        }

        SceneObject root = UiObject.Create("Languages", null, false);
        SceneObject overlay = UiObject.Create("Overlay", root.transform);
        Transform rows = UiObject.Create("Rows", overlay.transform).transform;
        // The selection component makes its rows from this template, with a button each. The row
        // showing the current language is built directly and has none.
        var template = new Template("Row", parent => Row(parent, true).sceneObject);
        UILanguageItem current = Row(root.transform, false);
        UILanguageSelection selection = root.AddComponent<UILanguageSelection>();
        selection.languageTemplate = template;
        selection.languagesParent = rows;
        selection.selectedLanguage = current;
        selection.overlay = overlay;
        root.SetActive(true);
        _app.World.Frames(1);
        return new LanguageList(selection, rows, current, overlay);
    }

    private static UILanguageItem Row(Transform? parent, bool withButton)
    {
        SceneObject o = UiObject.Create("Language", parent, false);
        UILanguageItem item = o.AddComponent<UILanguageItem>();
        item.background = o.AddComponent<Image>();
        if (withButton)
        {
            o.AddComponent<Button>();
        }

        item.flagImage = UiObject.Create<Image>("Flag", o.transform);
        item.flagImage.sceneObject.AddComponent<LocalizedImage>();
        item.languageText = UiObject.Create<Text>("Name", o.transform);
        o.SetActive(true);
        return item;
    }

    /// <summary>
    /// Reads the children afresh at each call. After a language change the rows are replaced, so a
    /// list fetched earlier holds destroyed items.
    /// </summary>
    private static List<UILanguageItem> Rows(LanguageList list)
    {
        var rows = new List<UILanguageItem>();
        for (int i = 0; i < list.Rows.childCount; i++)
        {
            rows.Add(list.Rows.GetChild(i).sceneObject.GetComponent<UILanguageItem>()!);
        }

        return rows;
    }

    [Fact]
    public void Language_list_has_a_row_per_language_with_its_flag_and_its_own_name_and_the_current_row_grey()
    {
        LanguageList list = BuildList();
        List<UILanguageItem> rows = Rows(list);

        // each language named in itself, in either interface language; the flags keep the English names as keys
        Assert.Equal(["Français", "English"], rows.Select(r => r.languageText!.text));
        Assert.Equal(["French", "English"], rows.Select(r => r.flagImage!.sprite!.name));
        Assert.Equal(UILanguageItem.CurrentColor, rows[0].background!.color);
        Assert.Equal(Color.white, rows[1].background!.color);
        Assert.Equal("Français", list.Current.languageText!.text);
        Assert.Equal(UILanguageItem.CurrentColor, list.Current.background!.color);
        // Nothing in BuildList hides the overlay; the selection component closes it when it
        // starts.
        Assert.False(list.Overlay.activeSelf);

        list.Selection.UIToggleOverlay();
        Assert.True(list.Overlay.activeSelf);
        // ToggleOverlay sets the given state, so passing true to an open list keeps it open,
        // whereas UIToggleOverlay flips it.
        list.Selection.ToggleOverlay(true);
        Assert.True(list.Overlay.activeSelf);
        list.Selection.UIToggleOverlay();
        Assert.False(list.Overlay.activeSelf);
    }

    [Fact]
    public void Picking_a_language_in_the_list_switches_it_rebuilds_the_rows_and_closes_the_list()
    {
        LanguageList list = BuildList();
        List<UILanguageItem> rows = Rows(list);
        list.Selection.ToggleOverlay(true);
        int changes = _changes;

        // The first row is French, which is already current: pressing it raises no event and
        // leaves the list open.
        rows[0].GetComponent<Button>()!.Press();
        Assert.Equal(changes, _changes);
        Assert.Equal(SystemLanguage.French, _manager.currentLanguage);
        Assert.True(list.Overlay.activeSelf);

        // A real change raises exactly one event and closes the list in the same call, before any
        // frame runs.
        rows[1].GetComponent<Button>()!.Press();
        Assert.Equal(changes + 1, _changes);
        Assert.Equal(SystemLanguage.English, _manager.currentLanguage);
        Assert.False(list.Overlay.activeSelf);
        Assert.Equal("English", list.Current.languageText!.text);

        // The old rows leave at the end of the frame; without this step the children could still
        // include them.
        _app.World.Frames(1);
        List<UILanguageItem> rebuilt = Rows(list);
        Assert.Equal(["Français", "English"], rebuilt.Select(r => r.languageText!.text));
        Assert.True(rows.All(r => r.IsDestroyed));
        Assert.Equal(Color.white, rebuilt[0].background!.color);
        Assert.Equal(UILanguageItem.CurrentColor, rebuilt[1].background!.color);
        Assert.DoesNotContain(_app.Logs, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Single_language_table_gives_one_grey_row()
    {
        // Must come before BuildList, which reads the table for the flags and the rows. French
        // remains and is current, hence the grey row.
        _data.languages.Remove(SystemLanguage.English);
        LanguageList list = BuildList();
        UILanguageItem row = Assert.Single(Rows(list));
        Assert.Equal("Français", row.languageText!.text);
        Assert.Equal(UILanguageItem.CurrentColor, row.background!.color);
    }
}
