/*
 * Holds cost and quantity figures as plain stored values tied to a project by id; nothing here
 * computes or checks them.
 */
namespace Mervane.Store;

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
