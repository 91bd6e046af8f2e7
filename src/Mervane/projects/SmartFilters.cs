using Mervane.Engine;
using Mervane.Frame;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Mervane.Projects;

/// <summary>One smart filter: a named, iconed and coloured category of elements keyed by IFC class and predefined type.</summary>
public sealed class SmartFilterDatas
{
    public const string AnyPredefinedType = "*";

    /// <summary>An IFC class name with an optional predefined type ("*" for any).</summary>
    public sealed class IfcData
    {
        public string name { get; set; } = string.Empty;

        public string? predefinedType { get; set; }
    }

    /// <summary>One key of a category: the element's class and type, and optionally its type product's.</summary>
    public sealed class MappingData
    {
        public MappingData(IfcData ifcProduct, IfcData? ifcTypeProduct)
        {
            this.ifcProduct = ifcProduct ?? throw new ArgumentNullException(nameof(ifcProduct));
            this.ifcTypeProduct = ifcTypeProduct;
        }

        public IfcData ifcProduct { get; }

        public IfcData? ifcTypeProduct { get; }
    }

    public string? name { get; set; }

    public string? icon { get; set; }

    /// <summary>Hex colour "RRGGBB" or "RRGGBBAA" with an optional "#"; empty or none: no colour.</summary>
    public string? color { get; set; }

    public List<MappingData> allMappingDatas { get; } = new();

    /// <summary>True when one of its keys accepts any predefined type, in the product or in the type product.</summary>
    public bool isWildcard => allMappingDatas.Any(m =>
        m.ifcProduct.predefinedType == AnyPredefinedType || m.ifcTypeProduct?.predefinedType == AnyPredefinedType);

    /// <summary>1 when a is a wildcard definition, else -1 when b is one, else 0: wildcard definitions go last.</summary>
    public static int SortSmartFilterDatas(SmartFilterDatas a, SmartFilterDatas b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a.isWildcard)
        {
            return 1;
        }

        return b.isWildcard ? -1 : 0;
    }

    /// <summary>
    /// Reads the mapping text: one definition per JSON object of the array, keys in file order.
    /// Elements that are not objects, and keys without an "ifcProduct" object, are skipped with a warning.
    /// </summary>
    public static List<SmartFilterDatas> ParseMapping(string? mapping)
    {
        var result = new List<SmartFilterDatas>();
        if (string.IsNullOrWhiteSpace(mapping))
        {
            Log.Warning("The smart filter mapping is empty");
            return result;
        }

        JArray array;
        try
        {
            array = JArray.Parse(mapping);
        }
        catch (JsonException e)
        {
            Log.Error("Can't read the smart filter mapping : " + e.Message);
            return result;
        }

        for (int i = 0; i < array.Count; i++)
        {
            if (array[i] is not JObject definition)
            {
                Log.Warning("Smart filter " + i + " is not an object, skipped");
                continue;
            }

            var datas = new SmartFilterDatas
            {
                name = Text(definition["name"]),
                icon = Text(definition["icon"]),
                color = Text(definition["color"]),
            };
            if (definition["keys"] is not JArray keys)
            {
                Log.Warning("Smart filter " + (datas.name ?? i.ToString(System.Globalization.CultureInfo.InvariantCulture)) + " has no keys");
            }
            else
            {
                foreach (JToken key in keys)
                {
                    if (key is not JObject keyObject || keyObject["ifcProduct"] is not JObject product)
                    {
                        Log.Warning("Invalid key skipped in smart filter " + datas.name + " : " + key.ToString(Formatting.None));
                        continue;
                    }

                    datas.allMappingDatas.Add(new MappingData(ReadIfc(product), keyObject["ifcTypeProduct"] is JObject type ? ReadIfc(type) : null));
                }
            }

            result.Add(datas);
        }

        return result;
    }

    /// <summary>The definitions ordered by <see cref="SortSmartFilterDatas"/>, keeping the file order within each group.</summary>
    public static List<SmartFilterDatas> Sort(IEnumerable<SmartFilterDatas> definitions)
    {
        ArgumentNullException.ThrowIfNull(definitions);
        var list = definitions.ToList();
        return list.Where(d => !d.isWildcard).Concat(list.Where(d => d.isWildcard)).ToList();
    }

    private static IfcData ReadIfc(JObject o) => new() { name = Text(o["name"]) ?? string.Empty, predefinedType = Text(o["predefinedType"]) };

    private static string? Text(JToken? token) => token is null || token.Type == JTokenType.Null ? null : token.ToString();
}

/// <summary>
/// The smart filters of the application: the built-in mapping, read once at creation, and its
/// assignment to the element handlers of each selected view.
/// </summary>
public sealed class SmartFilterManager : Singleton<SmartFilterManager>
{
    /// <summary>Name of the built-in mapping (a file of the asset sources, built into the application).</summary>
    public const string MappingFileName = "smart-filters.json";

    private List<SmartFilterDatas> _allSmartFilterDatas = new();

    /// <summary>The JSON mapping text the scene gives.</summary>
    public string? mapping { get; set; }

    /// <summary>The parsed definitions, wildcard ones last; not changed after creation.</summary>
    public IReadOnlyList<SmartFilterDatas> allSmartFilterDatas => _allSmartFilterDatas;

    /// <summary>The built-in mapping text, carried inside the application; none, with an error, when it is missing.</summary>
    public static string? ReadBuiltInMapping()
    {
        using Stream? stream = typeof(SmartFilterManager).Assembly.GetManifestResourceStream(MappingFileName);
        if (stream is null)
        {
            Log.Error("Can't find the built-in smart filter mapping " + MappingFileName);
            return null;
        }

        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    protected override void Awake()
    {
        if (Instance is null)
        {
            Log.Error("Can't init instance !");
        }

        ProjectManager? projects = ProjectManager.Instance;
        if (projects is not null)
        {
            projects.onViewSelected -= OnViewSelected;
            projects.onViewSelected += OnViewSelected;
        }

        _allSmartFilterDatas = SmartFilterDatas.Sort(SmartFilterDatas.ParseMapping(mapping));
    }

    protected override void OnDestroy()
    {
        ProjectManager? projects = Application.isQuitting ? null : ProjectManager.Instance;
        if (projects is not null)
        {
            projects.onViewSelected -= OnViewSelected;
        }

        base.OnDestroy();
    }

    /// <summary>Gives every element handler of the loaded model the last definition, in sorted order, with a key it matches.</summary>
    public void OnViewSelected()
    {
        ElementHandler[] handlers = Model.Instance?.allElementHandler ?? [];
        Dictionary<string, List<ElementHandler>> byClass = handlers
            .GroupBy(h => h.element?.keyXml ?? string.Empty, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        foreach (SmartFilterDatas definition in _allSmartFilterDatas)
        {
            foreach (SmartFilterDatas.MappingData key in definition.allMappingDatas)
            {
                if (!byClass.TryGetValue(key.ifcProduct.name, out List<ElementHandler>? group))
                {
                    continue;
                }

                string? wanted = key.ifcProduct.predefinedType;
                foreach (ElementHandler handler in group)
                {
                    string? actual = handler.element?.predefinedType;
                    if (wanted == SmartFilterDatas.AnyPredefinedType
                        || (string.IsNullOrEmpty(wanted) && string.IsNullOrEmpty(actual))
                        || string.Equals(wanted, actual, StringComparison.Ordinal))
                    {
                        handler.smartFilterDatas = definition;
                    }
                }
            }
        }
    }
}
