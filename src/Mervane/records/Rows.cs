/*
 * Declares the rows as auto-properties on top of DatabaseObject, with inheritance deciding which
 * columns a kind has. Kinds placed on an element take their view, element, pin and camera columns
 * from Localisation3d, and annotations and reservations add a picture name. Rows point to one
 * another by string ids and not by object references, so a related row has to be looked up, as the
 * reservation mode does with elementId. The setters check nothing, so valid ids and date texts are
 * up to the callers.
 */
using Mervane.Store;

namespace Mervane.Records;

// Stored columns of the site records, lots and customizations; their behaviour lives with their features.

/// <summary>Base of the records placed on a model element.</summary>
public abstract class Localisation3d : DatabaseObject
{
    public string? viewId { get; set; }

    public string? elementId { get; set; }

    public string? reportId { get; set; }

    public string? reportableGroupId { get; set; }

    /// <summary>
    /// The number shown to the user: the test-site panel writes it after its number label.
    /// </summary>
    public int index { get; set; }

    /// <summary>
    /// The coordinates are plain floats, so a row where they were never set reads 0 and can't be
    /// told from a pin really placed at 0.
    /// </summary>
    public float pinCoorX { get; set; }

    public float pinCoorY { get; set; }

    public float pinCoorZ { get; set; }

    public float pinRotX { get; set; }

    public float pinRotY { get; set; }

    public float pinRotZ { get; set; }

    public float cameraCoorX { get; set; }

    public float cameraCoorY { get; set; }

    public float cameraCoorZ { get; set; }

    public float cameraDirectionX { get; set; }

    public float cameraDirectionY { get; set; }

    public float cameraDirectionZ { get; set; }

    public float cameraUpVectorX { get; set; }

    public float cameraUpVectorY { get; set; }

    public float cameraUpVectorZ { get; set; }
}

/// <summary>A located record with a picture.</summary>
public abstract class Localisation3dWithPicture : Localisation3d
{
    public string? pictureFileName { get; set; }
}

public sealed class Annotation : Localisation3dWithPicture
{
    public string? comment { get; set; }

    public string? limitDate { get; set; }

    public string? companyName { get; set; }

    public bool verified { get; set; }
}

public sealed class Reservation : Localisation3dWithPicture
{
    /// <summary>
    /// Three states: null is still waiting (white outline), true is conform (green), false is
    /// non-conform (red). Testing it as a plain bool would lose the waiting state.
    /// </summary>
    public bool? beforePouringStatus { get; set; }

    /// <summary>
    /// Independent of beforePouringStatus; the outline reads this one only while the manager's
    /// showAfterPouring is true.
    /// </summary>
    public bool? afterPouringStatus { get; set; }
}

public sealed class Avancement : Localisation3d
{
    public bool? done { get; set; }
}

public sealed class Compteur : Localisation3d
{
    public string? meterType { get; set; }

    public string? comment { get; set; }
}

public sealed class TestSite : Localisation3d
{
    public string? comment { get; set; }
}

/// <summary>
/// Has no position of its own: it belongs to the test site whose id is in testSiteId.
/// </summary>
public sealed class TestResult : DatabaseObject
{
    public string? testSiteId { get; set; }

    public string? testValue { get; set; }

    /// <summary>
    /// Kept as text; the test-site panel writes it as dd/MM/yyyy.
    /// </summary>
    public string? testDate { get; set; }
}

public sealed class AnnotationReport : Report
{
}

public sealed class AvancementReport : Report
{
}

public sealed class ReservationReport : Report
{
}

/// <summary>A lot of a construction site.</summary>
public sealed class LocalisationGroup : DatabaseObject
{
    public string? projectId { get; set; }

    public string? name { get; set; }
}

public sealed class Customization : DatabaseObject
{
    public string? elementId { get; set; }

    public string? viewId { get; set; }

    public string? customMaterialId { get; set; }

    public float rotation { get; set; }

    public float scale { get; set; }
}

public sealed class CustomMaterial : DatabaseObject
{
    public string? projectId { get; set; }

    public string? name { get; set; }

    public string? albedo { get; set; }

    public string? normal { get; set; }

    public string? roughness { get; set; }

    public string? height { get; set; }

    public string? ambiantOcclusion { get; set; }

    public string? color { get; set; }
}

public sealed class CustomizationRule : DatabaseObject
{
    public string? projectId { get; set; }

    public string? filterTypeId { get; set; }

    public string? keyXml { get; set; }

    public string? customMaterialId { get; set; }
}
