using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Frame;

/// <summary>
/// A label that writes the translation of its key and follows language changes; in per-frame
/// mode any text written into the label is taken as a key and translated on the next frame.
/// </summary>
public abstract class LocalizedLabel : Behaviour
{
    public string key = string.Empty;
    public bool ignoreLocalization;
    public bool translateInUpdate;
    public string? translatedKey;
    private Text? _label;
    private LocalizationManager? _registered;

    private Text? label => _label ??= GetComponent<Text>();

    /// <summary>Writes the translation of the key into the label (not in per-frame mode).</summary>
    public void ChangeText()
    {
        if (IsDestroyed || ignoreLocalization || translateInUpdate || label is null)
        {
            return;
        }

        label.text = LocalizationManager.Instance?.GetLocalizedValue(key, sceneObject) ?? key;
    }

    protected override void Awake()
    {
        if (ignoreLocalization)
        {
            return;
        }

        if (string.IsNullOrEmpty(key))
        {
            key = label?.text ?? string.Empty;
        }

        if (!translateInUpdate && LocalizationManager.Instance is { } manager)
        {
            manager.OnLanguageModified.AddListenerSafely(ChangeText);
            _registered = manager;
        }
    }

    protected override void Start()
    {
        if (!translateInUpdate)
        {
            ChangeText();
        }
    }

    protected override void Update()
    {
        if (!translateInUpdate || label is null)
        {
            return;
        }

        string shown = label.text;
        if (shown == key && !string.IsNullOrEmpty(translatedKey))
        {
            // the same key written again: the earlier translation is reused
            label.text = translatedKey;
            return;
        }

        if (shown == translatedKey)
        {
            return;
        }

        key = shown;
        label.text = LocalizationManager.Instance?.GetLocalizedValue(key, sceneObject) ?? key;
        translatedKey = label.text;
    }

    protected override void OnDestroy() => _registered?.OnLanguageModified.RemoveListener(ChangeText);
}

/// <summary>A plain label translated through the localisation table.</summary>
public sealed class LocalizedText : LocalizedLabel
{
}

/// <summary>A rich-text label translated through the localisation table.</summary>
public sealed class LocalizedRichText : LocalizedLabel
{
}

/// <summary>An image whose picture is the localisation table's image for its key in the current language.</summary>
public sealed class LocalizedImage : Behaviour
{
    public string key = string.Empty;
    public bool ignoreLocalization;
    private LocalizationManager? _registered;

    /// <summary>Shows the key's image; a key without an image for the language clears the picture.</summary>
    public void ChangeImage()
    {
        if (IsDestroyed || ignoreLocalization || GetComponent<Image>() is not { } image)
        {
            return;
        }

        image.sprite = LocalizationManager.Instance?.GetLocalizedImageValue(key, sceneObject);
    }

    public void SetKey(string newKey)
    {
        key = newKey;
        ChangeImage();
    }

    protected override void Awake()
    {
        if (!ignoreLocalization && LocalizationManager.Instance is { } manager)
        {
            manager.OnLanguageModified.AddListenerSafely(ChangeImage);
            _registered = manager;
        }
    }

    protected override void Start() => ChangeImage();

    protected override void OnDestroy() => _registered?.OnLanguageModified.RemoveListener(ChangeImage);
}

/// <summary>One row of the language list: the language's flag and English name; the current language's row is grey.</summary>
public sealed class UILanguageItem : Behaviour
{
    public static readonly Color CurrentColor = new(0.5f, 0.5f, 0.5f, 1f);

    public Image? background;
    public Image? flagImage;
    public Text? languageText;
    public SystemLanguage? language;
    public bool detectClick = true;

    /// <summary>Fills the row for a language: flag from the table's images under the English name, the language's own name, the background colour.</summary>
    public void SetLanguage(SystemLanguage value)
    {
        language = value;
        string englishName = value.ToString();
        flagImage?.GetComponent<LocalizedImage>()?.SetKey(englishName);
        if (languageText is not null)
        {
            // each language under its own name, whatever the interface's language: a reader finds their own
            languageText.text = SystemLanguages.OwnName(value);
        }

        if (background is not null)
        {
            background.color = value == LocalizationManager.Instance?.currentLanguage ? CurrentColor : Color.white;
        }
    }

    /// <summary>The row's click: switches to the row's language unless it is the current one.</summary>
    public void SelectLanguage()
    {
        if (IsDestroyed || language is not SystemLanguage chosen || LocalizationManager.Instance is not { } manager || chosen == manager.currentLanguage)
        {
            return;
        }

        manager.ChangeCurrentLanguage(chosen);
    }

    protected override void Awake()
    {
        if (detectClick && GetComponentInChildren<Button>(true) is { } button)
        {
            button.onClick.AddListenerSafely(SelectLanguage);
        }
    }
}

/// <summary>The language list: one row per language of the table, rebuilt on every language change, in an overlay that closes after it.</summary>
public sealed class UILanguageSelection : Behaviour
{
    public Template? languageTemplate;
    public Transform? languagesParent;
    public UILanguageItem? selectedLanguage;
    public SceneObject? overlay;
    private LocalizationManager? _registered;

    /// <summary>Rebuilds the rows, updates the current-language row and closes the list.</summary>
    public void UpdateLanguagesScroll()
    {
        if (IsDestroyed || LocalizationManager.Instance is not { } manager)
        {
            return;
        }

        if (languagesParent is not null)
        {
            for (int i = 0; i < languagesParent.childCount; i++)
            {
                Destroy(languagesParent.GetChild(i).sceneObject);
            }

            if (languageTemplate is not null)
            {
                foreach (SystemLanguage language in manager.localizationConfiguration?.localizationData.languages ?? [])
                {
                    SceneObject row = languageTemplate.Instantiate(languagesParent);
                    row.transform.localPosition = System.Numerics.Vector3.Zero;
                    row.transform.localRotation = System.Numerics.Quaternion.Identity;
                    row.GetComponent<UILanguageItem>()?.SetLanguage(language);
                }
            }
        }

        selectedLanguage?.SetLanguage(manager.currentLanguage);
        ToggleOverlay(false);
    }

    /// <summary>Shows (true) or hides (false) the list; without a value its visibility is inverted.</summary>
    public void ToggleOverlay(bool? forced = null)
    {
        if (overlay is null)
        {
            return;
        }

        overlay.SetActive(forced ?? !overlay.activeSelf);
    }

    /// <summary>Bound to the button that opens and closes the list.</summary>
    public void UIToggleOverlay() => ToggleOverlay();

    protected override void Awake()
    {
        UpdateLanguagesScroll();
        if (LocalizationManager.Instance is { } manager)
        {
            manager.OnLanguageModified.AddListenerSafely(UpdateLanguagesScroll);
            _registered = manager;
        }
    }

    protected override void OnDestroy() => _registered?.OnLanguageModified.RemoveListener(UpdateLanguagesScroll);
}

/// <summary>Puts the interface's fixed texts through the localisation table.</summary>
public static class Localize
{
    /// <summary>The label's current text becomes its key: it shows the key's translation and follows language changes.</summary>
    public static Text Fixed(Text label)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (!string.IsNullOrEmpty(label.text) && label.GetComponent<LocalizedLabel>() is null && LocalizationManager.IfPresent is not null)
        {
            label.sceneObject.AddComponent<LocalizedText>();
        }

        return label;
    }

    /// <summary>The caption of a button (its first label) as a fixed text.</summary>
    public static Button Fixed(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (button.GetComponentInChildren<Text>(true) is { } caption)
        {
            Fixed(caption);
        }

        return button;
    }

    /// <summary>Gives a translated label another key and shows its translation at once.</summary>
    public static void SetKey(Text label, string key)
    {
        ArgumentNullException.ThrowIfNull(label);
        label.text = Text(key);
        if (label.GetComponent<LocalizedLabel>() is { } localized)
        {
            localized.key = key;
        }
        else if (LocalizationManager.IfPresent is not null)
        {
            label.sceneObject.AddComponent<LocalizedText>().key = key;
        }
    }

    /// <summary>The key's text in the current language (the key itself without a table).</summary>
    public static string Text(string key) => LocalizationManager.IfPresent is { } manager ? manager.GetLocalizedValue(key) : key;
}
