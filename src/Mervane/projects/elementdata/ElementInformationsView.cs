using System.Globalization;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Store;

namespace Mervane.Projects;

/// <summary>
/// The element information panel: the element's local data (name, smart filter, IFC class, the
/// properties stored on the device), then its properties as the platform holds them, fetched on the
/// spot, with a search field over the rows. Texts from the data are shown literally.
/// </summary>
public sealed class ElementInformationsView : Singleton<ElementInformationsView>
{
    public const string _localPropertiesTitle = "Données locales";
    public const string _onlinePropertiesTitle = "Données distantes";
    public const string _noValues = "Aucunes propriétés";
    public const string _errorNoValues = "Non connecté";

    // keys of the local rows' names in the table ("Nom" alone is a person's last name there)
    public const string ElementNameKey = "elementName";
    public const string ElementTypeKey = "elementType";
    public const string IfcTypeKey = "ifcType";

    private BimDatasManager? _subscribed;
    private int _request;
    private string? _shownElementId;

    public InputField? searchField { get; set; }

    /// <summary>Container of the rows, in display order.</summary>
    public Transform? propertiesParent { get; set; }

    /// <summary>A key/value row (carries an <see cref="ElementProperty"/>).</summary>
    public Template? propertyRowTemplate { get; set; }

    /// <summary>A separator row (carries a <see cref="Separator"/>).</summary>
    public Template? separatorRowTemplate { get; set; }

    /// <summary>The loading row while the platform's properties are fetched.</summary>
    public SceneObject? _tempLoadingItem { get; private set; }

    /// <summary>Every key/value row of the panel: the rows the search filters.</summary>
    public List<ElementProperty> _workOrderEquipmentProperties { get; } = new();

    protected override void Awake()
    {
        if (Instance is null)
        {
            Log.Error("Can't init instance !");
        }

        searchField?.onValueChanged.AddListenerSafely(SearchInProperties);
        Hide();
        _subscribed = BimDatasManager.Instance;
        if (_subscribed is not null)
        {
            _subscribed.OnActiveBimDatasChanged += Show;
            _subscribed.OnActiveBimDatasDeleted += Hide;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.OnActiveBimDatasChanged -= Show;
            _subscribed.OnActiveBimDatasDeleted -= Hide;
        }

        base.OnDestroy();
    }

    // the panel's own words in the language chosen; French where the scene has no translations
    private static string Text(string key, string french) => LocalizationManager.Instance?.GetLocalizedValue(key) ?? french;

    /// <summary>Shows the active element, whose stored properties were loaded when it became active.</summary>
    public void Show() => Fill(BimDatasManager.Instance?.activeElementHandler, propertiesLoaded: true);

    public void Hide() => sceneObject.SetActive(false);

    /// <summary>The close control: no element is active any more, which hides both element panels.</summary>
    public void Close()
    {
        if (BimDatasManager.Instance is { } bim)
        {
            bim.activeElementHandler = null;
        }
        else
        {
            Hide();
        }
    }

    /// <summary>Fills the panel for an element and asks the platform for its properties.</summary>
    public void Init(ElementHandler? handler) => Fill(handler, propertiesLoaded: false);

    private void Fill(ElementHandler? handler, bool propertiesLoaded)
    {
        Clear();
        _request++;
        _shownElementId = null;
        if (handler?.element is { } element)
        {
            CreateSeparator(Text(_localPropertiesTitle, _localPropertiesTitle));
            CreateProperty(new Property(Text(ElementNameKey, "Nom"), element.name));
            if (handler.smartFilterDatas is { } smartFilter)
            {
                CreateProperty(new Property(Text(ElementTypeKey, "Type"), smartFilter.name));
            }

            string type = element.keyXml ?? string.Empty;
            if (!string.IsNullOrEmpty(element.predefinedType))
            {
                type += " : " + element.predefinedType;
            }

            CreateProperty(new Property(Text(IfcTypeKey, "Type IFC"), type));
            // the active element's stored properties are in memory already: sorted, not read again
            if (propertiesLoaded)
            {
                element.SortPropertiesByName();
            }
            else
            {
                element.fetchProperties(true);
            }

            foreach (Property property in element.properties)
            {
                CreateProperty(property);
            }

            CreateSeparator(Text(_onlinePropertiesTitle, _onlinePropertiesTitle));
            _tempLoadingItem = CreateLoading();
            _shownElementId = element.id;
            RequestProperties(element.id, _request);
        }

        sceneObject.SetActive(true);
    }

    /// <summary>The platform's properties, sorted by lower-case name from z to a, after the local ones.</summary>
    public void OnPropertiesDownloaded(Property[] properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        if (properties.Length == 0)
        {
            CreateSeparator(Text(_noValues, _noValues));
        }
        else
        {
            foreach (Property property in properties.OrderByDescending(p => (p.name ?? string.Empty).ToLowerInvariant(), StringComparer.Create(CultureInfo.InvariantCulture, false)))
            {
                CreateProperty(property);
            }
        }

        DropLoading();
    }

    /// <summary>The fetch failed or the device is offline: the local part stays, "Non connecté" replaces the loading row.</summary>
    public void OnPropertiesFetchError(ServerManager.WebError? error)
    {
        _ = error;
        CreateSeparator(Text(_errorNoValues, _errorNoValues));
        DropLoading();
    }

    /// <summary>Shows the rows whose name or value contains the text, in any case; every row for an empty text.</summary>
    public void SearchInProperties(string text)
    {
        string wanted = (text ?? string.Empty).ToLowerInvariant();
        foreach (ElementProperty row in _workOrderEquipmentProperties)
        {
            if (!row.IsAlive())
            {
                continue;
            }

            bool shown = wanted.Length == 0
                || (row.property?.name ?? string.Empty).ToLowerInvariant().Contains(wanted, StringComparison.Ordinal)
                || (row.property?.value ?? string.Empty).ToLowerInvariant().Contains(wanted, StringComparison.Ordinal);
            row.sceneObject.SetActive(shown);
        }
    }

    /// <summary>A copy of a row template as the last child of the parent, at the origin without rotation.</summary>
    public static T Instantiate<T>(Template template, Transform parent) where T : class
    {
        ArgumentNullException.ThrowIfNull(template);
        T component = template.Instantiate<T>(parent);
        if (component is Component c)
        {
            c.transform.SetAsLastSibling();
            c.transform.SetPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        }

        return component;
    }

    // each request carries the panel's build number: an answer for an earlier build (another
    // element, or the same one shown again) is dropped
    private void RequestProperties(string? elementId, int request)
    {
        if (ServerManager.Instance is not { } server || elementId is null)
        {
            OnPropertiesFetchError(null);
            return;
        }

        server.GetPropertiesForElement(
            elementId,
            properties =>
            {
                if (IsCurrent(elementId, request))
                {
                    OnPropertiesDownloaded(properties ?? []);
                }
            },
            error =>
            {
                if (IsCurrent(elementId, request))
                {
                    OnPropertiesFetchError(error);
                }
            });
    }

    private bool IsCurrent(string elementId, int request)
    {
        if (this.IsAlive() && request == _request && _shownElementId == elementId)
        {
            return true;
        }

        Log.Info("Properties of element " + elementId + " came after the panel moved on: dropped");
        return false;
    }

    private void Clear()
    {
        if (propertiesParent is not null)
        {
            for (int i = propertiesParent.childCount - 1; i >= 0; i--)
            {
                EngineObject.DestroyImmediate(propertiesParent.GetChild(i).sceneObject);
            }
        }

        _workOrderEquipmentProperties.Clear();
        _tempLoadingItem = null;
        if (searchField is not null)
        {
            searchField.text = string.Empty;
        }
    }

    private ElementProperty? CreateProperty(Property property)
    {
        if (propertyRowTemplate is null || propertiesParent is null)
        {
            return null;
        }

        ElementProperty row = Instantiate<ElementProperty>(propertyRowTemplate, propertiesParent);
        row.InitWithProperty(property);
        row.sceneObject.name = property.name ?? string.Empty;
        _workOrderEquipmentProperties.Add(row);
        return row;
    }

    private Separator? CreateSeparator(string text)
    {
        if (separatorRowTemplate is null || propertiesParent is null)
        {
            return null;
        }

        Separator separator = Instantiate<Separator>(separatorRowTemplate, propertiesParent);
        separator.InitWithText(text, true, null);
        return separator;
    }

    private SceneObject? CreateLoading()
    {
        if (separatorRowTemplate is null || propertiesParent is null)
        {
            return null;
        }

        Separator separator = Instantiate<Separator>(separatorRowTemplate, propertiesParent);
        separator.InitWithLoading();
        return separator.sceneObject;
    }

    private void DropLoading()
    {
        if (_tempLoadingItem.IsAlive())
        {
            EngineObject.DestroyImmediate(_tempLoadingItem);
        }

        _tempLoadingItem = null;
    }
}

/// <summary>One key/value row of the element information panel; a click shows the whole property.</summary>
public sealed class ElementProperty : Behaviour
{
    public Text? key { get; set; }

    public Text? value { get; set; }

    public Property? property { get; private set; }

    public void InitWithProperty(Property shown)
    {
        property = shown;
        if (key is not null)
        {
            key.text = RichText.Escape(shown?.name);
        }

        if (value is not null)
        {
            value.text = RichText.Escape(shown?.value);
        }
    }

    /// <summary>An OK popup with the property's full name and value (shown literally).</summary>
    public void ShowFullProperty()
    {
        UIPopup.Instance?.Show(
            "<size=130%>Détail de la propriété</size><size=100%>\n\n" + RichText.Escape(property?.name) + "\n" + RichText.Escape(property?.value) + " </size>",
            UIPopup.TypeInformation.OK);
    }
}

/// <summary>The simpler BIM data panel: the element's name and its stored properties as one text.</summary>
public sealed class BimDatasViewer : Singleton<BimDatasViewer>
{
    public static string NoTitle { get => W.NoTitle; set => W.NoTitle = value; }

    /// <summary>Localisation key of the text shown for an element without stored properties.</summary>
    public static string NoDetails { get => W.NoDetails; set => W.NoDetails = value; }

    private BimDatasManager? _subscribed;

    public Button? closeButton { get; set; }

    public Text? title { get; set; }

    public Text? DetailField { get; set; }

    /// <summary>The element shown.</summary>
    public Element? currentElement { get; private set; }

    protected override void Awake()
    {
        _subscribed = BimDatasManager.Instance;
        if (_subscribed is not null)
        {
            _subscribed.OnActiveBimDatasChanged += SetBimDatas;
            _subscribed.OnActiveBimDatasDeleted += Hide;
        }

        sceneObject.SetActive(_subscribed?.panelActiveAtStart ?? false);
    }

    protected override void Start() => closeButton?.onClick.AddListener(CloseView);

    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.OnActiveBimDatasChanged -= SetBimDatas;
            _subscribed.OnActiveBimDatasDeleted -= Hide;
        }

        base.OnDestroy();
    }

    public void SetBimDatas()
    {
        if (BimDatasManager.Instance?.activeElementHandler?.element is not { } element)
        {
            Hide();
            return;
        }

        currentElement = element;
        UpdateInfos();
        sceneObject.SetActive(true);
    }

    public void Hide() => sceneObject.SetActive(false);

    /// <summary>Keeps the element in the store, drops the selection (which clears the active element in the Selection mode), hides.</summary>
    public void CloseView()
    {
        currentElement?.save(false);
        registry.Find<IElementSelection>()?.UnSelectCurrent();
        Hide();
    }

    public void UpdateInfos()
    {
        if (currentElement is null)
        {
            return;
        }

        string name = string.IsNullOrEmpty(currentElement.name) ? NoTitle : currentElement.name;
        if (title is not null)
        {
            title.text = RichText.Escape(name.ToUpperInvariant());
        }

        string details = currentElement.GetPropertiesFormatted();
        if (DetailField is not null)
        {
            DetailField.text = details.Length == 0 ? ProjectManager.Localized(NoDetails) : RichText.Escape(details);
        }
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public string NoTitle = string.Empty;
        public string NoDetails = "Pas d'informations sur cet élément";
    }
}
