using Mervane.Records;

namespace Mervane.Store;

/// <summary>
/// The record classes that have a table, in creation order. A new record kind gets its table by being
/// added here: at start every listed table is created when missing, and an existing table gains the
/// columns its class has and the file lacks.
/// </summary>
public static class DatabaseTables
{
    public static readonly IReadOnlyList<Type> All =
    [
        typeof(Annotation),
        typeof(AnnotationReport),
        typeof(Avancement),
        typeof(AvancementReport),
        typeof(MervaneConfiguration),
        typeof(Building),
        typeof(BuildingToProperty),
        typeof(Element),
        typeof(ElementToProperty),
        typeof(ElementType),
        typeof(Filter),
        typeof(FilterType),
        typeof(FilterTypeOverload),
        typeof(LocalisationGroup),
        typeof(MarkerLink),
        typeof(Picture),
        typeof(Project),
        typeof(Property),
        typeof(ReportType),
        typeof(Reservation),
        typeof(ReservationReport),
        typeof(Site),
        typeof(SiteToProperty),
        typeof(Storey),
        typeof(StoreyToProperty),
        typeof(User),
        typeof(View),
        typeof(Compteur),
        typeof(TestResult),
        typeof(TestSite),
        typeof(CalibrationAnchor),
        typeof(CalibrationLink),
        typeof(Customization),
        typeof(CustomMaterial),
        typeof(CustomizationRule),
        typeof(PriceSummary),
    ];
}
