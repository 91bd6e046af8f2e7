using SQLite;

namespace Mervane.Store;

// Stored columns of the record kinds whose behaviour lives with their own features.

/// <summary>A layer of a view's model.</summary>
public sealed class Filter : IFCObject
{
    public string? parentId { get; set; }

    [Indexed]
    public string? viewId { get; set; }

    public string? filterTypeId { get; set; }

    public string? description { get; set; }

    public string? fileName { get; set; }

    public string? phase { get; set; }

    public string? timestampIfc { get; set; }

    public string? ifcUploadedAt { get; set; }

    public bool show { get; set; }

    public int order { get; set; }

    public bool existing { get; set; }

    public bool needsNormalInversion { get; set; }
}

/// <summary>Name, icon, colour and kind of filters.</summary>
public sealed class FilterType : DatabaseObject
{
    public string? userId { get; set; }

    public string? projectId { get; set; }

    public string? name { get; set; }

    public string? icon { get; set; }

    public string? color { get; set; }

    public int specification { get; set; }

    public float? precisionMargin { get; set; }
}

/// <summary>A construction site's or a user's override of a filter type's icon and colour.</summary>
public sealed class FilterTypeOverload : DatabaseObject
{
    public string? filterTypeId { get; set; }

    public string? userId { get; set; }

    public string? projectId { get; set; }

    public string? icon { get; set; }

    public string? color { get; set; }
}

/// <summary>A construction site.</summary>
public sealed class Project : DatabaseObject
{
    public string? ownerId { get; set; }

    public string? userId { get; set; }

    public string? name { get; set; }

    public string? state { get; set; }

    public string? imageUrl { get; set; }

    public string? startDate { get; set; }
}

/// <summary>One view of a construction site.</summary>
public sealed class View : DatabaseObject
{
    public string? projectId { get; set; }

    public string? name { get; set; }

    public int verificationStep { get; set; }
}

/// <summary>An account of the web platform.</summary>
public sealed class User : DatabaseObject
{
    public string? email { get; set; }

    public string? firstName { get; set; }

    public string? lastName { get; set; }

    public string? role { get; set; }

    public string? encryptedPassword { get; set; }
}

/// <summary>The device's single configuration row.</summary>
public sealed class MervaneConfiguration : DatabaseObject
{
    public string? login { get; set; }

    /// <summary>Always written empty: the password lives in the protected credential storage.</summary>
    public string? password { get; set; }

    public string? encryptedPassword { get; set; }

    public string? userLoggedId { get; set; }

    public int cameraMode { get; set; }

    public string? language { get; set; }
}

/// <summary>Price figures of a construction site.</summary>
public sealed class PriceSummary : DatabaseObject
{
    public string? projectId { get; set; }

    public bool error { get; set; }

    public float totalCost { get; set; }

    public float floorArea { get; set; }

    public float concreteVolume { get; set; }

    public float steelWeight { get; set; }
}

/// <summary>Base of the named reports.</summary>
public abstract class Report : DatabaseObject
{
    public string? viewId { get; set; }

    public string? reportTypeId { get; set; }

    public string? contributor { get; set; }

    public string? name { get; set; }

    public string? pictureFileName { get; set; }

    public string? modelPictureFileName { get; set; }
}

public sealed class ReportType : DatabaseObject
{
    public string? userId { get; set; }

    public string? name { get; set; }
}

public sealed class Picture : DatabaseObject
{
    public string? idAnnotation { get; set; }

#pragma warning disable CA1819 // a stored blob column
    public byte[]? pictureData { get; set; }
#pragma warning restore CA1819
}

public sealed class MarkerLink : DatabaseObject
{
    public string? viewId { get; set; }

    public string? elementId { get; set; }

    public string? markerId { get; set; }
}

/// <summary>The calibration anchor used by a view; a view has at most one.</summary>
public sealed class CalibrationLink : DatabaseObject
{
    [Unique]
    public string? viewId { get; set; }

    public string? calibrationAnchorId { get; set; }
}

/// <summary>A calibration anchor on a survey-station element.</summary>
public sealed class CalibrationAnchor : Records.Localisation3d
{
    public bool isNew { get; set; }
}
