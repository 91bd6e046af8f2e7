using Mervane.Engine;
using Mervane.Frame;
using Mervane.Store;
using Newtonsoft.Json;
using SQLite;

namespace Mervane.Records;

/// <summary>A catalogue material that dresses elements: five texture names and a tint. Kept on the device only.</summary>
public sealed class CustomMaterial : DatabaseObject
{
    private static readonly (string Name, string Texture)[] Catalogue =
    [
        ("Enrobé 1", "Asphalt0"),
        ("Enrobé 2", "Asphalt4"),
        ("Enrobé 3", "Asphalt8"),
        ("Pavés anciens", "MedievalFloor4"),
        ("Pavés récents", "RegularPavement2"),
        ("Pavés en arche", "WaveCobblestone"),
    ];

    private Material? _material;
    private Texture? _albedoTexture;
    private Texture? _normalTexture;
    private Texture? _roughnessTexture;
    private Texture? _heightTexture;
    private Texture? _ambiantOcclusionTexture;

    public CustomMaterial()
    {
    }

    public CustomMaterial(string? projectId, string? name, string? albedo, string? normal, string? roughness, string? height, string? ambiantOcclusion, string? color, string? createdAt, string? updatedAt, string? deletedAt)
        : base(createdAt, updatedAt, deletedAt)
    {
        this.projectId = projectId;
        this.name = name;
        this.albedo = albedo;
        this.normal = normal;
        this.roughness = roughness;
        this.height = height;
        this.ambiantOcclusion = ambiantOcclusion;
        this.color = color;
    }

    /// <summary>A copy; with <paramref name="withId"/> it keeps the source's id, else it gets a new one.</summary>
    public CustomMaterial(CustomMaterial other, bool withId)
        : this(other?.projectId, other!.name, other.albedo, other.normal, other.roughness, other.height, other.ambiantOcclusion, other.color, other.createdAt, other.updatedAt, other.deletedAt)
    {
        if (withId)
        {
            id = other.id;
        }
    }

    /// <summary>Construction site of the material; empty for the built-in catalogue.</summary>
    public string? projectId { get; set; }

    public string? name { get; set; }

    public string? albedo { get; set; }

    public string? normal { get; set; }

    public string? roughness { get; set; }

    public string? height { get; set; }

    public string? ambiantOcclusion { get; set; }

    /// <summary>Tint as a hex colour text.</summary>
    public string? color { get; set; }

    /// <summary>The tint as a colour.</summary>
    [Ignore, JsonIgnore, NotStored]
    public Color realColor => (color ?? string.Empty).ToColor();

    [Ignore, JsonIgnore, NotStored]
    public Texture? AlbedoTexture => _albedoTexture ??= LoadPNG(albedo);

    [Ignore, JsonIgnore, NotStored]
    public Texture? NormalTexture => _normalTexture ??= string.IsNullOrEmpty(normal) ? null : LoadPNG(normal);

    [Ignore, JsonIgnore, NotStored]
    public Texture? RoughnessTexture => _roughnessTexture ??= string.IsNullOrEmpty(roughness) ? null : LoadPNG(roughness);

    [Ignore, JsonIgnore, NotStored]
    public Texture? HeightTexture => _heightTexture ??= string.IsNullOrEmpty(height) ? null : LoadPNG(height);

    [Ignore, JsonIgnore, NotStored]
    public Texture? AmbiantOcclusionTexture => _ambiantOcclusionTexture ??= string.IsNullOrEmpty(ambiantOcclusion) ? null : LoadPNG(ambiantOcclusion);

    /// <summary>The texture of that name among the application's material textures, or none (logged).</summary>
    public static Texture? LoadPNG(string? name)
    {
        IReadOnlyList<Texture> textures = CustomizationManager.Instance?.allMaterialTextures ?? [];
        foreach (Texture texture in textures)
        {
            if (texture is not null && texture.name == name)
            {
                return texture;
            }
        }

        Log.Error("Can't find texture named " + name);
        if (textures.Count > 0)
        {
            Log.Error(textures[0]?.name ?? string.Empty);
        }

        return null;
    }

    /// <summary>The material that shows this entry, built once from <paramref name="defaultMaterial"/>.</summary>
    public Material Material(Material defaultMaterial)
    {
        if (_material is not null)
        {
            return _material;
        }

        ArgumentNullException.ThrowIfNull(defaultMaterial);
        var material = new Material(defaultMaterial) { name = name ?? string.Empty };
        SetSlot(material, "_MainTex", AlbedoTexture);
        SetSlot(material, "_BumpMap", NormalTexture);
        SetSlot(material, "_MetallicGlossMap", RoughnessTexture);
        SetSlot(material, "_ParallaxMap", HeightTexture);
        SetSlot(material, "_OcclusionMap", AmbiantOcclusionTexture);
        material.color = realColor;
        _material = material;
        return material;
    }

    /// <summary>Equal by value: every stored field and the id, as texts.</summary>
    public bool Equals(CustomMaterial? other) => other is not null
        && id == other.id && projectId == other.projectId && name == other.name && albedo == other.albedo
        && normal == other.normal && roughness == other.roughness && height == other.height
        && ambiantOcclusion == other.ambiantOcclusion && color == other.color && createdAt == other.createdAt
        && updatedAt == other.updatedAt && deletedAt == other.deletedAt;

    /// <summary>Takes every field of <paramref name="other"/> but the id.</summary>
    public void InitFromCustomMaterial(CustomMaterial other)
    {
        ArgumentNullException.ThrowIfNull(other);
        projectId = other.projectId;
        name = other.name;
        albedo = other.albedo;
        normal = other.normal;
        roughness = other.roughness;
        height = other.height;
        ambiantOcclusion = other.ambiantOcclusion;
        color = other.color;
        createdAt = other.createdAt;
        updatedAt = other.updatedAt;
        deletedAt = other.deletedAt;
    }

    /// <summary>Saves the six built-in materials when the store holds no material at all; answers whether it did.</summary>
    public static bool SeedCatalogueIfEmpty()
    {
        if (DatabaseHandler.Instance.GetOne<CustomMaterial>(m => m.id != null) is not null)
        {
            return false;
        }

        DatabaseHandler.Instance.RunInTransaction(() =>
        {
            foreach ((string name, string texture) in Catalogue)
            {
                new CustomMaterial(string.Empty, name, texture + "_albedo", texture + "_normal", string.Empty, texture + "_height", texture + "_ao", "#FFFFFF", null, null, null).save(false);
            }
        });
        return true;
    }

    private static void SetSlot(Material material, string slot, Texture? texture)
    {
        if (texture is not null)
        {
            material.SetTexture(slot, texture);
        }
    }

    /// <summary>The stored material of that id, or none.</summary>
    internal static CustomMaterial? Find(string? materialId) => DatabaseHandler.Instance.GetOne<CustomMaterial>(m => m.id == materialId);
}

/// <summary>One element dressed with a catalogue material in a view, at its own texture rotation and scale.</summary>
public sealed class Customization : DatabaseObject
{
    private CustomMaterial? _customMaterial;
    private Element? _element;

    public Customization()
    {
    }

    public Customization(string? elementId, string? viewId, string? customMaterialId, float rotation, float scale, string? createdAt, string? updatedAt, string? deletedAt)
        : base(createdAt, updatedAt, deletedAt)
    {
        this.elementId = elementId;
        this.viewId = viewId;
        this.customMaterialId = customMaterialId;
        this.rotation = rotation;
        this.scale = scale;
    }

    /// <summary>A copy (with the source's id when asked) that also takes the source's resolved material.</summary>
    public Customization(Customization other, bool withId)
        : this(other?.elementId, other!.viewId, other.customMaterialId, other.rotation, other.scale, other.createdAt, other.updatedAt, other.deletedAt)
    {
        if (withId)
        {
            id = other.id;
        }

        if (!string.IsNullOrEmpty(other.customMaterialId))
        {
            _customMaterial = other.CustomMaterial;
        }
    }

    public string? elementId { get; set; }

    public string? viewId { get; set; }

    /// <summary>The material; none while no material is chosen.</summary>
    public string? customMaterialId { get; set; }

    /// <summary>Texture rotation in degrees.</summary>
    public float rotation { get; set; }

    /// <summary>Texture tiling factor.</summary>
    public float scale { get; set; } = 1;

    /// <summary>The linked material, read again whenever <see cref="customMaterialId"/> changed; none is logged.</summary>
    [Ignore, JsonIgnore, NotStored]
    public CustomMaterial? CustomMaterial
    {
        get
        {
            if (_customMaterial is null || _customMaterial.id != customMaterialId)
            {
                _customMaterial = CustomMaterial_Find(customMaterialId);
            }

            if (_customMaterial is null)
            {
                Log.Error("Null CustomMaterial");
            }

            return _customMaterial;
        }
    }

    /// <summary>The linked element, read again whenever <see cref="elementId"/> changed.</summary>
    [Ignore, JsonIgnore, NotStored]
    public Element? Element
    {
        get
        {
            if (_element is null || _element.id != elementId)
            {
                string? element = elementId;
                _element = DatabaseHandler.Instance.GetOne<Element>(e => e.id == element);
            }

            return _element;
        }
    }

    public void SetCustomMaterial(CustomMaterial? material)
    {
        _customMaterial = material;
        customMaterialId = material?.id;
    }

    /// <summary>Equal by value: the id and every stored field (the floats exactly).</summary>
    public bool Equals(Customization? other) => other is not null
        && id == other.id && elementId == other.elementId && viewId == other.viewId && customMaterialId == other.customMaterialId
        && rotation.Equals(other.rotation) && scale.Equals(other.scale) && createdAt == other.createdAt
        && updatedAt == other.updatedAt && deletedAt == other.deletedAt;

    /// <summary>Takes every stored field of <paramref name="other"/> but the id, and its resolved material.</summary>
    public void InitFromCustomization(Customization other)
    {
        ArgumentNullException.ThrowIfNull(other);
        elementId = other.elementId;
        viewId = other.viewId;
        customMaterialId = other.customMaterialId;
        scale = other.scale;
        rotation = other.rotation;
        createdAt = other.createdAt;
        updatedAt = other.updatedAt;
        deletedAt = other.deletedAt;
        _customMaterial = other.CustomMaterial;
    }

    private static CustomMaterial? CustomMaterial_Find(string? materialId) => Records.CustomMaterial.Find(materialId);
}

/// <summary>An IFC class that a material is given to; a rule without construction site applies to every one.</summary>
public sealed class CustomizationRule : DatabaseObject
{
    private CustomMaterial? _customMaterial;

    public CustomizationRule()
    {
    }

    public CustomizationRule(string? projectId, string? filterTypeId, string? keyXml, string? customMaterialId, string? createdAt, string? updatedAt, string? deletedAt)
        : base(createdAt, updatedAt, deletedAt)
    {
        this.projectId = projectId;
        this.filterTypeId = filterTypeId;
        this.keyXml = keyXml;
        this.customMaterialId = customMaterialId;
    }

    public string? projectId { get; set; }

    public string? filterTypeId { get; set; }

    /// <summary>IFC class name the rule matches.</summary>
    public string? keyXml { get; set; }

    public string? customMaterialId { get; set; }

    /// <summary>The linked material, read again whenever <see cref="customMaterialId"/> changed; none is logged.</summary>
    [Ignore, JsonIgnore, NotStored]
    public CustomMaterial? CustomMaterial
    {
        get
        {
            if (_customMaterial is null || _customMaterial.id != customMaterialId)
            {
                _customMaterial = Records.CustomMaterial.Find(customMaterialId);
            }

            if (_customMaterial is null)
            {
                Log.Error("Null CustomMaterial");
            }

            return _customMaterial;
        }
    }

    /// <summary>Equal by value: the id and every stored field.</summary>
    public bool Equals(CustomizationRule? other) => other is not null
        && id == other.id && projectId == other.projectId && filterTypeId == other.filterTypeId && keyXml == other.keyXml
        && customMaterialId == other.customMaterialId && createdAt == other.createdAt && updatedAt == other.updatedAt
        && deletedAt == other.deletedAt;

    /// <summary>Takes every field of <paramref name="other"/> but the id.</summary>
    public void InitFromCustomizationRule(CustomizationRule other)
    {
        ArgumentNullException.ThrowIfNull(other);
        projectId = other.projectId;
        filterTypeId = other.filterTypeId;
        keyXml = other.keyXml;
        customMaterialId = other.customMaterialId;
        createdAt = other.createdAt;
        updatedAt = other.updatedAt;
        deletedAt = other.deletedAt;
    }
}
