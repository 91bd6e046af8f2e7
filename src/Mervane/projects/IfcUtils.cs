using Mervane.Store;

namespace Mervane.Projects;

/// <summary>The anchoring class of model elements (floors and walls for AR placement).</summary>
public static class IfcUtils
{
    public enum IfcType
    {
        Other = 0,
        Ground = 1,
        Wall = 2,
    }

    /// <summary>One row of the classification table.</summary>
    public sealed class IfcDatas
    {
        /// <summary>An IFC class name, or a part of it.</summary>
        public string? ifcProduct { get; set; }

        /// <summary>True: the element's class must equal <see cref="ifcProduct"/>; false: it must contain it.</summary>
        public bool strictIfcProductCheck { get; set; }

        public string[]? allPredefinedType { get; set; }

        public bool usePredefinedType { get; set; }

        /// <summary>Whether an element without predefined type passes the predefined-type test.</summary>
        public bool allowEmptyPredefinedType { get; set; }

        public IfcType ifcType { get; set; } = IfcType.Other;
    }

    /// <summary>The class of the first matching row, in table order; Other when none matches.</summary>
    public static IfcType FindIfcType(IfcDatas[]? table, Element element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (table is null)
        {
            return IfcType.Other;
        }

        string keyXml = element.keyXml ?? string.Empty;
        foreach (IfcDatas row in table)
        {
            if (Matches(row, keyXml, element.predefinedType))
            {
                return row.ifcType;
            }
        }

        return IfcType.Other;
    }

    private static bool Matches(IfcDatas row, string keyXml, string? predefinedType)
    {
        string product = row.ifcProduct ?? string.Empty;
        bool classMatches = row.strictIfcProductCheck
            ? string.Equals(keyXml, product, StringComparison.Ordinal)
            : keyXml.Contains(product, StringComparison.Ordinal);
        if (!classMatches)
        {
            return false;
        }

        if (!row.usePredefinedType)
        {
            return true;
        }

        // a row that tests the predefined type without a list of accepted types matches nothing
        if (row.allPredefinedType is null)
        {
            return false;
        }

        if (string.IsNullOrEmpty(predefinedType) && row.allowEmptyPredefinedType)
        {
            return true;
        }

        return row.allPredefinedType.Contains(predefinedType ?? string.Empty, StringComparer.Ordinal);
    }

    /// <summary>The classification table the application comes with: floors (slabs, coverings of floors) and walls and columns.</summary>
    public static IfcDatas[] DefaultTable() =>
    [
        new() { ifcProduct = "IfcSlab", strictIfcProductCheck = false, usePredefinedType = true, allowEmptyPredefinedType = true, allPredefinedType = ["FLOOR", "BASESLAB", "LANDING", "NOTDEFINED", "USERDEFINED"], ifcType = IfcType.Ground },
        new() { ifcProduct = "IfcCovering", strictIfcProductCheck = true, usePredefinedType = true, allowEmptyPredefinedType = false, allPredefinedType = ["FLOORING"], ifcType = IfcType.Ground },
        new() { ifcProduct = "IfcWall", strictIfcProductCheck = false, ifcType = IfcType.Wall },
        new() { ifcProduct = "IfcColumn", strictIfcProductCheck = false, ifcType = IfcType.Wall },
        new() { ifcProduct = "IfcCurtainWall", strictIfcProductCheck = true, ifcType = IfcType.Wall },
    ];
}
