/*
 * Measures how fast one generated building tree is written to and read back from a SQLite store in
 * a temporary folder. The global setup builds the tree once in memory, as an object graph and as
 * flat rows over the same instances, and each iteration reuses it. Before a write benchmark the
 * database file is deleted and initialised again; before the read benchmark it is also filled
 * through the tree save. The two raw writers close the shared handler and open their own
 * connection on the same file, so they depend on that setup having run first.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Mervane.Engine;
using Mervane.Store;
using SQLite;

namespace Mervane.Bench;

/// <summary>
/// Storing a downloaded filter tree (50,000 elements, 300,000 properties and their link rows) in one
/// transaction, against the raw insert-or-replace of the same rows through SQLite-net in one transaction
/// and against the floor below it (one prepared statement per table, bound and stepped, one transaction);
/// and rebuilding that tree through the five-query view preload.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class StoreTreeBenchmark
{
    private const int Storeys = 50;
    private const int ElementsPerStorey = 1000;
    private const int PropertiesPerElement = 6;
    private const string ViewId = "view-bench";

    /// <summary>
    /// Holds the database file; a new GUID in its name keeps runs from sharing a store.
    /// </summary>
    private string _folder = string.Empty;
    private Site _site = null!;
    /// <summary>
    /// Property ids per owner, for the tree save. The raw writers use the link rows in _rows
    /// instead.
    /// </summary>
    private List<(IFCObject Owner, string[] PropertyIds)> _links = [];
    private List<DatabaseObject> _rows = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "mervane-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        // Set before the handler is first initialised, so that the store is created in the folder
        // where FreshStore later deletes it.
        AppPaths.PrivateDataOverride = _folder;
        AppPaths.AssetOverride = Path.Combine(_folder, "no-assets");
        (_site, _links, _rows) = Generate();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The handler must release the database file before its folder is deleted.
        DatabaseHandler.ForceDispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Runs outside the measured time. Without the delete, later iterations would replace existing
    /// rows instead of inserting into an empty store.
    /// </summary>
    [IterationSetup(Targets = [nameof(TreeSave), nameof(RawInsertOrReplace), nameof(RawPreparedStatements)])]
    public void FreshStore()
    {
        DatabaseHandler.ForceDispose();
        File.Delete(Path.Combine(_folder, DatabaseCreation.databaseName));
        DatabaseHandler.Init();
    }

    /// <summary>
    /// Calls FreshStore itself, because that setup is targeted at the write benchmarks only. The
    /// save is thus kept out of the rebuild's time.
    /// </summary>
    [IterationSetup(Target = nameof(RebuildThroughPreload))]
    public void FilledStore()
    {
        FreshStore();
        TreeSave();
    }

    /// <summary>The store's own path: link rows written once per owner, then the recursive save.</summary>
    [Benchmark]
    public void TreeSave()
    {
        DatabaseHandler.Instance.RunInTransaction(() =>
        {
            // The generated rows hold no filter, so each writer adds it. Its viewId and the site's
            // filterId are what lead the rebuild from the view to the tree.
            new Filter { id = "filter-bench", viewId = ViewId }.save(true);
            foreach ((IFCObject owner, string[] ids) in _links)
            {
                // Chooses LinkProperties by the owner's runtime type; Generate lists only elements
                // as owners, so the first case is the one taken here.
                switch (owner)
                {
                    case Element element: element.LinkProperties(ids); break;
                    case Storey storey: storey.LinkProperties(ids); break;
                    case Building building: building.LinkProperties(ids); break;
                    case Site site: site.LinkProperties(ids); break;
                }
            }

            _site.save(true);
        });
    }

    /// <summary>The same rows written straight through SQLite-net.</summary>
    [Benchmark]
    public void RawInsertOrReplace()
    {
        // Read while the handler is still open, then the handler is closed so that this connection
        // has the file to itself. No table is created here: the schema comes from FreshStore.
        string path = DatabaseHandler.Instance.DatabasePath;
        DatabaseHandler.ForceDispose();
        using var connection = new SQLiteConnection(path);
        connection.RunInTransaction(() =>
        {
            connection.InsertOrReplace(new Filter { id = "filter-bench", viewId = ViewId });
            foreach (DatabaseObject row in _rows)
            {
                connection.InsertOrReplace(row, row.GetType());
            }
        });
    }

    /// <summary>
    /// The floor below SQLite-net: the same rows as <see cref="RawInsertOrReplace"/> through one prepared
    /// "INSERT OR REPLACE" statement per table of the same SQLite build, each row's values bound by their
    /// type and the statement stepped and reset, all in one transaction.
    /// </summary>
    [Benchmark]
    public void RawPreparedStatements()
    {
        string path = DatabaseHandler.Instance.DatabasePath;
        DatabaseHandler.ForceDispose();
        // Dates are declared as ticks, which matches the DateTime binding below.
        using var connection = new SQLiteConnection(new SQLiteConnectionString(path, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create, storeDateTimeAsTicks: true));
        var statements = new Dictionary<Type, (SQLitePCL.sqlite3_stmt Statement, TableMapping.Column[] Columns)>();
        connection.Execute("BEGIN");
        try
        {
            Write(new Filter { id = "filter-bench", viewId = ViewId });
            foreach (DatabaseObject row in _rows)
            {
                Write(row);
            }

            connection.Execute("COMMIT");
        }
        finally
        {
            // Runs on success and on failure, before the using disposes the connection, since
            // SQLite cannot fully close a connection that still has live statements.
            foreach ((SQLitePCL.sqlite3_stmt statement, _) in statements.Values)
            {
                SQLitePCL.raw.sqlite3_finalize(statement);
            }
        }

        void Write(object row)
        {
            Type type = row.GetType();
            // Element, property and link rows alternate, so statements are cached by row type and
            // each is prepared once, on the first row of its type.
            if (!statements.TryGetValue(type, out var prepared))
            {
                TableMapping mapping = connection.GetMapping(type);
                TableMapping.Column[] columns = mapping.InsertOrReplaceColumns;
                // Columns id and name would give ("id","name") VALUES (?,?). The column array is
                // cached with the statement because values are bound by position in this same
                // order.
                string sql = "INSERT OR REPLACE INTO \"" + mapping.TableName + "\" (" + string.Join(",", columns.Select(c => "\"" + c.Name + "\""))
                    + ") VALUES (" + string.Join(",", columns.Select(_ => "?")) + ")";
                if (SQLitePCL.raw.sqlite3_prepare_v2(connection.Handle, sql, out SQLitePCL.sqlite3_stmt statement) != SQLitePCL.raw.SQLITE_OK)
                {
                    throw new InvalidOperationException(SQLitePCL.raw.sqlite3_errmsg(connection.Handle).utf8_to_string());
                }

                statements[type] = prepared = (statement, columns);
            }

            (SQLitePCL.sqlite3_stmt stmt, TableMapping.Column[] cols) = prepared;
            for (int i = 0; i < cols.Length; i++)
            {
                // SQLite numbers parameters from 1, so column 0 binds to parameter 1.
                int at = i + 1;
                // Matches the boxed value: an empty nullable arrives as null, and a boxed enum
                // does not match int, so it needs its own case. Types not listed are stored as
                // culture-invariant text.
                switch (cols[i].GetValue(row))
                {
                    case null: SQLitePCL.raw.sqlite3_bind_null(stmt, at); break;
                    case string text: SQLitePCL.raw.sqlite3_bind_text(stmt, at, text); break;
                    case bool flag: SQLitePCL.raw.sqlite3_bind_int(stmt, at, flag ? 1 : 0); break;
                    case int number: SQLitePCL.raw.sqlite3_bind_int(stmt, at, number); break;
                    case long number: SQLitePCL.raw.sqlite3_bind_int64(stmt, at, number); break;
                    case float number: SQLitePCL.raw.sqlite3_bind_double(stmt, at, number); break;
                    case double number: SQLitePCL.raw.sqlite3_bind_double(stmt, at, number); break;
                    case DateTime date: SQLitePCL.raw.sqlite3_bind_int64(stmt, at, date.Ticks); break;
                    case Enum value: SQLitePCL.raw.sqlite3_bind_int(stmt, at, Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                    case object other: SQLitePCL.raw.sqlite3_bind_text(stmt, at, Convert.ToString(other, System.Globalization.CultureInfo.InvariantCulture)); break;
                }
            }

            // An insert returns no rows, so one step must end in DONE. Any other result throws
            // before COMMIT is reached.
            if (SQLitePCL.raw.sqlite3_step(stmt) != SQLitePCL.raw.SQLITE_DONE)
            {
                throw new InvalidOperationException(SQLitePCL.raw.sqlite3_errmsg(connection.Handle).utf8_to_string());
            }

            // A stepped statement must be reset before it can be bound again. Old bindings survive
            // a reset, but each column is rebound for the next row.
            SQLitePCL.raw.sqlite3_reset(stmt);
        }
    }

    [Benchmark]
    public int RebuildThroughPreload()
    {
        int count = 0;
        DatabaseHandler.Instance.RunInTransaction(() =>
        {
            var datas = new DatabaseDatas(ViewId);
            foreach (Filter filter in datas.allFilter)
            {
                foreach (Site site in datas.SitesOfFilter(filter.id))
                {
                    site.fetchSubDatas(true, false, datas);
                    // AllElements has to include nested sub-elements for the total to reach the
                    // expected number.
                    count += site.buildings.Sum(b => b.storeys.Sum(s => s.AllElements().Length));
                }
            }
        });
        // Expects 50 × 1000 = 50,000 elements, so an incomplete rebuild fails instead of giving a
        // flattering time.
        if (count != Storeys * ElementsPerStorey)
        {
            throw new InvalidOperationException("Rebuilt " + count + " elements");
        }

        return count;
    }

    private static (Site, List<(IFCObject, string[])>, List<DatabaseObject>) Generate()
    {
        var links = new List<(IFCObject, string[])>();
        // Ends with 1 site, 1 building, 50 storeys, 50,000 elements, 300,000 properties and
        // 300,000 link rows: 650,052 in all.
        var rows = new List<DatabaseObject>();
        var site = new Site { id = "site", filterId = "filter-bench", ifcId = "ifc-site", name = "Site" };
        var building = new Building { id = "building", siteId = site.id, ifcId = "ifc-building", name = "Bâtiment" };
        site.buildings = [building];
        rows.Add(site);
        rows.Add(building);
        var storeys = new Storey[Storeys];
        // Runs on across storeys, giving ids property-0 to property-299999, so no property
        // replaces another.
        int propertyNumber = 0;
        for (int s = 0; s < Storeys; s++)
        {
            var storey = new Storey { id = "storey-" + s, buildingId = building.id, name = "Niveau " + s, globalElevation = (s * 3.2).ToString(System.Globalization.CultureInfo.InvariantCulture) };
            rows.Add(storey);
            var top = new List<Element>();
            Element? lastTop = null;
            for (int e = 0; e < ElementsPerStorey; e++)
            {
                // One element in five is a sub-element of the previous top element.
                bool sub = e % 5 == 4 && lastTop is not null;
                // Element 4 gets element 3 as parent, element 9 gets element 8. A sub-element
                // still carries its storey's id.
                var element = new Element
                {
                    id = "element-" + s + "-" + e,
                    storeyId = storey.id,
                    parentId = sub ? lastTop!.id : null,
                    keyXml = e % 3 == 0 ? "IfcWall" : "IfcSlab",
                    ifcId = "ifc-" + s + "-" + e,
                    name = "Élément " + e,
                    filterId = "filter-bench",
                };
                var properties = new Property[PropertiesPerElement];
                for (int p = 0; p < PropertiesPerElement; p++)
                {
                    properties[p] = new Property { id = "property-" + propertyNumber++, name = "Propriété " + p, value = (e * p).ToString(System.Globalization.CultureInfo.InvariantCulture), tag = "Pset" };
                }

                element.properties = properties;
                string[] ids = properties.Select(p => p.id!).ToArray();
                links.Add((element, ids));
                rows.Add(element);
                rows.AddRange(properties);
                rows.AddRange(ids.Select(id => new ElementToProperty(element.id, id)));
                if (sub)
                {
                    // Appends by building a new array, which stays cheap because a top element
                    // receives at most one sub-element.
                    lastTop!.elements = [.. lastTop.elements, element];
                }
                else
                {
                    top.Add(element);
                    lastTop = element;
                }
            }

            // Holds 800 top elements; the other 200 are reached only through their parents.
            storey.elements = top.ToArray();
            storeys[s] = storey;
        }

        building.storeys = storeys;
        return (site, links, rows);
    }
}
