namespace Mervane.Store;

/// <summary>
/// The record classes that have a table, in creation order. A new record kind gets its table by being
/// listed here, or, for the record kinds of the subsystems above the store, by registering itself with
/// its place in that order (<see cref="Register"/>): at start every listed table is created when missing,
/// and an existing table gains the columns its class has and the file lacks.
/// </summary>
public static class DatabaseTables
{
    private static readonly object Gate = new();

    // the store's own tables at their places; the others are registered into the gaps
    private static readonly SortedList<int, Type> Tables = new()
    {
        [5] = typeof(MervaneConfiguration),
        [6] = typeof(Building),
        [7] = typeof(BuildingToProperty),
        [8] = typeof(Element),
        [9] = typeof(ElementToProperty),
        [10] = typeof(ElementType),
        [11] = typeof(Filter),
        [12] = typeof(FilterType),
        [13] = typeof(FilterTypeOverload),
        [14] = typeof(LocalisationGroup),
        [15] = typeof(MarkerLink),
        [16] = typeof(Picture),
        [17] = typeof(Project),
        [18] = typeof(Property),
        [19] = typeof(ReportType),
        [22] = typeof(Site),
        [23] = typeof(SiteToProperty),
        [24] = typeof(Storey),
        [25] = typeof(StoreyToProperty),
        [26] = typeof(User),
        [27] = typeof(View),
        [32] = typeof(CalibrationLink),
        [36] = typeof(PriceSummary),
    };

    private static Type[] _all = [.. Tables.Values];

    public static IReadOnlyList<Type> All => Volatile.Read(ref _all);

    /// <summary>Lists a record class at its place in the creation order (again with the same class: nothing changes).</summary>
    public static void Register(int place, Type table)
    {
        ArgumentNullException.ThrowIfNull(table);
        lock (Gate)
        {
            if (Tables.TryGetValue(place, out Type? listed))
            {
                if (listed != table)
                {
                    throw new InvalidOperationException("Table place " + place + " already holds " + listed.Name);
                }

                return;
            }

            Tables.Add(place, table);
            Volatile.Write(ref _all, [.. Tables.Values]);
        }
    }
}
