/*
 * Exercises the record store against real SQLite files, going through the same Store,
 * DatabaseHandler and record save and delete calls as the program. A store call opens the database
 * on demand, so some tests first lay a hand-made file in the data folder and let the next query
 * pick it up, while others call DatabaseHandler.Init themselves. The tests cover the schema, the
 * upgrade of older files, replacement by key, predicate queries, nested transactions and writes
 * from several threads. Query results are sorted before comparison, because SQLite promises no row
 * order without an ORDER BY.
 */
using Mervane.Records;
using Mervane.Store;
using SQLite;

namespace Mervane.Tests.Store;

public sealed class StoreTests : StoreTest
{
    /// <summary>
    /// Each schema entry ends in these four columns, directly or through Ifc, Located or Report.
    /// The fragments are joined by exactly one space, because the schema test splits on single
    /// spaces and a double space would yield an empty column name.
    /// </summary>
    private const string Base = "id createdAt updatedAt deletedAt";
    private const string Ifc = "ifcId name " + Base;
    private const string Located = "viewId elementId reportId reportableGroupId index pinCoorX pinCoorY pinCoorZ pinRotX pinRotY pinRotZ "
        + "cameraCoorX cameraCoorY cameraCoorZ cameraDirectionX cameraDirectionY cameraDirectionZ cameraUpVectorX cameraUpVectorY cameraUpVectorZ " + Base;
    private const string Report = "viewId reportTypeId contributor name pictureFileName modelPictureFileName " + Base;

    /// <summary>
    /// Expected columns per table. The order of the keys matters, since the first test compares it
    /// with DatabaseTables.All unsorted, so a new table must go in at the same position in both.
    /// The order of the names inside a value is free, because columns are sorted on both sides.
    /// </summary>
    private static readonly Dictionary<string, string> Schema = new()
    {
        ["Annotation"] = "comment limitDate companyName verified pictureFileName " + Located,
        ["AnnotationReport"] = Report,
        ["Avancement"] = "done " + Located,
        ["AvancementReport"] = Report,
        ["MervaneConfiguration"] = "login password encryptedPassword userLoggedId cameraMode language " + Base,
        ["Building"] = "siteId " + Ifc,
        ["BuildingToProperty"] = "buildingId propertyId " + Base,
        ["Element"] = "storeyId keyXml typeId tagId parentId taskId filterId predefinedType " + Ifc,
        ["ElementToProperty"] = "elementId propertyId " + Base,
        ["ElementType"] = Ifc,
        ["Filter"] = "parentId viewId filterTypeId description fileName phase timestampIfc ifcUploadedAt show order existing needsNormalInversion " + Ifc,
        ["FilterType"] = "userId projectId name icon color specification precisionMargin " + Base,
        ["FilterTypeOverload"] = "filterTypeId userId projectId icon color " + Base,
        ["LocalisationGroup"] = "projectId name " + Base,
        ["MarkerLink"] = "viewId elementId markerId " + Base,
        ["Picture"] = "idAnnotation pictureData " + Base,
        ["Project"] = "ownerId userId name state imageUrl startDate " + Base,
        ["Property"] = "value tag " + Ifc,
        ["ReportType"] = "userId name " + Base,
        ["Reservation"] = "beforePouringStatus afterPouringStatus pictureFileName " + Located,
        ["ReservationReport"] = Report,
        ["Site"] = "filterId " + Ifc,
        ["SiteToProperty"] = "siteId propertyId " + Base,
        ["Storey"] = "buildingId globalElevation " + Ifc,
        ["StoreyToProperty"] = "storeyId propertyId " + Base,
        ["User"] = "email firstName lastName role encryptedPassword " + Base,
        ["View"] = "projectId name verificationStep " + Base,
        ["Compteur"] = "meterType comment " + Located,
        ["TestResult"] = "testSiteId testValue testDate " + Base,
        ["TestSite"] = "comment " + Located,
        ["CalibrationAnchor"] = "isNew " + Located,
        ["CalibrationLink"] = "viewId calibrationAnchorId " + Base,
        ["Customization"] = "elementId viewId customMaterialId rotation scale " + Base,
        ["CustomMaterial"] = "projectId name albedo normal roughness height ambiantOcclusion color " + Base,
        ["CustomizationRule"] = "projectId filterTypeId keyXml customMaterialId " + Base,
        ["PriceSummary"] = "projectId error totalCost floorArea concreteVolume steelWeight " + Base,
    };

    [Fact]
    public void First_run_creates_the_database_with_exactly_the_36_tables_and_their_columns()
    {
        Assert.False(File.Exists(Path.Combine(DataPath, DatabaseCreation.databaseName)));

        DatabaseHandler.Init();

        // The file name is spelled out here instead of taken from the constant, so changing
        // databaseName fails this test; existing installations would otherwise no longer find
        // their data.
        Assert.True(File.Exists(Path.Combine(DataPath, "Mervane.db")));
        Assert.Equal(Schema.Keys.Order(), Store.TableNames().Order());
        // Unlike the line above, this compares without sorting and so pins the sequence of the
        // table list too.
        Assert.Equal(Schema.Keys, DatabaseTables.All.Select(t => t.Name));
        foreach ((string table, string columns) in Schema)
        {
            Assert.Equal(columns.Split(' ').Order(), Store.ColumnNames(table).Order());
        }

        // A separate plain connection reads the declared column types and the key, which
        // Store.ColumnNames does not report.
        using var raw = new SQLiteConnection(Store.DatabasePath);
        Assert.Equal("varchar", ColumnType(raw, "Filter", "id"));
        Assert.Equal("integer", ColumnType(raw, "Filter", "show"));
        Assert.Equal("float", ColumnType(raw, "PriceSummary", "totalCost"));
        Assert.Equal("blob", ColumnType(raw, "Picture", "pictureData"));
        Assert.Equal(1, raw.ExecuteScalar<int>("select pk from pragma_table_info('Element') where name = 'id'"));
    }

    [Fact]
    public void The_empty_database_is_copied_from_the_private_folder_first_then_the_assets()
    {
        MakeDatabase(Path.Combine(Root, "assets", DatabaseCreation.emptyDatabaseName), "create table \"FromAssets\" (x integer)");

        DatabaseHandler.Init();
        Assert.Contains("FromAssets", Store.TableNames());
        // The 36 tables of the schema plus FromAssets: the copied file is completed with the
        // missing tables and keeps what it brought.
        Assert.Equal(37, Store.TableNames().Count);

        // The store has to let go of the file before it is deleted. With the working database
        // gone, the next store call must build it again from an empty database.
        DatabaseHandler.ForceDispose();
        File.Delete(Path.Combine(DataPath, DatabaseCreation.databaseName));
        MakeDatabase(Path.Combine(DataPath, DatabaseCreation.emptyDatabaseName), "create table \"FromPrivate\" (x integer)");
        // No Init here: asking for the table names reopens the store. The assets copy still exists
        // at this point, so finding only FromPrivate proves which of the two folders is preferred.
        Assert.Contains("FromPrivate", Store.TableNames());
        Assert.DoesNotContain("FromAssets", Store.TableNames());
    }

    [Fact]
    public void An_older_file_gains_missing_columns_and_keeps_its_rows_and_extra_columns()
    {
        // A Filter table with just four columns, one of them unknown to the current schema, and
        // one row to carry through the upgrade.
        MakeDatabase(
            Path.Combine(DataPath, DatabaseCreation.databaseName),
            "create table \"Filter\" (\"id\" varchar primary key not null, \"name\" varchar, \"show\" integer, \"legacy\" varchar)",
            "insert into \"Filter\" (\"id\", \"name\", \"show\", \"legacy\") values ('f1', 'Structure', 1, 'old')");

        // This first query opens the store, which adds the missing columns before the row is read
        // into a Filter.
        Filter? filter = Store.GetOne<Filter>(f => f.id == "f1");

        Assert.Contains("needsNormalInversion", Store.ColumnNames("Filter"));
        Assert.Contains("legacy", Store.ColumnNames("Filter"));
        Assert.NotNull(filter);
        Assert.Equal("Structure", filter.name);
        Assert.True(filter.show);
        // The row was written before this column existed, so it has no value of its own there; it
        // must read as false, and the text column below as null.
        Assert.False(filter.needsNormalInversion);
        Assert.Null(filter.viewId);
    }

    [Fact]
    public void Insert_or_replace_keeps_one_row_per_id_and_one_calibration_link_per_view()
    {
        var project = new Project { name = "A" };
        // No id is set by hand. The second save must hit the same row, so the object has to keep
        // one id from its first save on; a fresh id per save would leave two rows, A and B.
        project.save(false);
        project.name = "B";
        project.save(false);
        Assert.Equal("B", Assert.Single(Store.GetAll<Project>()).name);

        var first = new CalibrationLink { viewId = "v1", calibrationAnchorId = "a1" };
        // Same view as the first link but a separate record. Saving it must remove the first one
        // by viewId, not by id, while the v2 link saved in between stays: a1 goes, a2 and a3
        // remain.
        var second = new CalibrationLink { viewId = "v1", calibrationAnchorId = "a2" };
        var other = new CalibrationLink { viewId = "v2", calibrationAnchorId = "a3" };
        first.save(false);
        other.save(false);
        second.save(false);

        Assert.Equal(["a2", "a3"], Store.GetAll<CalibrationLink>().Select(l => l.calibrationAnchorId).Order());
    }

    [Fact]
    public void Predicate_queries_cover_values_null_lists_and_their_combinations()
    {
        // The parentId values separate null (a, d), empty text (b) and a real value (c), so a
        // query that confuses null with empty text returns the wrong ids.
        Save(new Element { id = "a", storeyId = "s1", parentId = null, keyXml = "IfcWall" });
        Save(new Element { id = "b", storeyId = "s1", parentId = "", keyXml = "IfcSlab" });
        Save(new Element { id = "c", storeyId = "s1", parentId = "a", keyXml = "IfcWall" });
        Save(new Element { id = "d", storeyId = "s2", parentId = null, keyXml = "IfcDoor" });
        Save(new Filter { id = "f", show = true });
        Save(new Filter { id = "g", show = false });
        // A captured variable reaches the query as a member access, not as a literal null, so the
        // translation has to evaluate it first and then test for null. In SQL, "= NULL" matches no
        // row.
        string? none = null;
        var storeys = new List<string?> { "s2", "s9" };

        Assert.Equal(["a", "d"], Ids(Store.GetWhere<Element>(e => e.parentId == none)));
        // Row b is included, because empty text is not null.
        Assert.Equal(["b", "c"], Ids(Store.GetWhere<Element>(e => e.parentId != null)));
        Assert.Equal(["d"], Ids(Store.GetWhere<Element>(e => storeys.Contains(e.storeyId))));
        // d comes in through the left side, a and b through the right one, and c fails both: it is
        // in s1 but excluded by id, and it is no door.
        Assert.Equal(["a", "b", "d"], Ids(Store.GetWhere<Element>(e => e.keyXml == "IfcDoor" || (e.storeyId == "s1" && e.id != "c"))));
        // The ids run from s0 to s1199 and so include s1 and s2, which hold all four elements.
        // 1200 values are more than the 999 bound parameters that older SQLite builds accept in
        // one statement.
        Assert.Equal(["a", "b", "c", "d"], Ids(Element.GetAll(Enumerable.Range(0, 1200).Select(i => "s" + i))));
        Assert.Equal("f", Store.GetOne<Filter>(f => f.show == true)?.id);
        Assert.Null(Store.GetOne<Element>(e => e.id == "zz"));
        Assert.Empty(Store.GetWhere<Element>(e => e.storeyId == "zz"));

        Assert.Equal(["a", "d"], Ids(Store.GetWhereEqual<Element>(nameof(Element.parentId), null)));
        Assert.Equal(["c"], Ids(Store.GetWhereEqual<Element>(nameof(Element.parentId), "a")));
        // Storey s1 holds a, b and c, giving IfcWall, IfcSlab and IfcWall. Both walls must come
        // back, so the selection may not drop duplicate values.
        Assert.Equal(["IfcWall", "IfcWall"], Store.SelectWhereEqual<Element>(nameof(Element.keyXml), nameof(Element.storeyId), "s1").Where(k => k == "IfcWall"));
        // SQLite cannot bind a column name as a parameter, so it has to become part of the SQL
        // text. A name that is not a column must therefore be refused with an exception before any
        // query runs.
        Assert.Throws<ArgumentException>(() => Store.GetWhereEqual<Element>("id\" or 1=1 --", "x"));

        // A quote in a value stays a value.
        Assert.Empty(Store.GetWhere<Element>(e => e.id == "a' or '1'='1"));

        // Deleting a record that was never stored neither throws nor touches the four stored rows.
        new Element { id = "missing" }.delete();
        Assert.Equal(4, Store.GetAll<Element>().Count);
    }

    [Fact]
    public void A_failure_inside_nested_transactions_rolls_back_the_whole()
    {
        // The inner failure is swallowed by the outer body, which carries on and ends normally.
        // The outer call must still throw, since otherwise the caller would believe that its two
        // saves were kept.
        var error = Assert.Throws<InvalidOperationException>(() => Store.RunInTransaction(() =>
        {
            Save(new Project { id = "outer-before" });
            try
            {
                Store.RunInTransaction(() =>
                {
                    Save(new Project { id = "inner" });
                    throw new IOException("disk");
                });
            }
            catch (IOException)
            {
            }

            Save(new Project { id = "outer-after" });
        }));
        Assert.Contains("rolled back", error.Message, StringComparison.Ordinal);
        Assert.Empty(Store.GetAll<Project>());

        // The reverse case: the inner transaction succeeds, yet its row must vanish with the outer
        // failure, so an inner end may not commit by itself. The caller gets its own IOException
        // back, not a wrapper.
        Assert.Throws<IOException>(() => Store.RunInTransaction(() =>
        {
            Store.RunInTransaction(() => Save(new Project { id = "inner-ok" }));
            Save(new Project { id = "outer" });
            throw new IOException("late");
        }));
        Assert.Empty(Store.GetAll<Project>());

        // Runs after two rollbacks on the same store, so it also shows that no failed state or
        // nesting depth is left over.
        Store.RunInTransaction(() =>
        {
            Store.RunInTransaction(() => Save(new Project { id = "p1" }));
            Save(new Project { id = "p2" });
        });
        Assert.Equal(["p1", "p2"], Store.GetAll<Project>().Select(p => p.id).Order());
    }

    [Fact]
    public async Task Main_thread_writes_never_join_a_worker_transaction()
    {
        // A dedicated thread instead of a task, because the test needs its ThreadState to see it
        // blocked and Join to wait for its end.
        var writer = new Thread(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                Save(new Project { id = "main-" + i });
            }
        });
        bool writerHeldBack = false;
        Task worker = Task.Run(() => Store.RunInTransaction(() =>
        {
            Save(new Project { id = "worker-1" });
            // Started inside the open transaction, so the writer's first save is bound to meet it.
            writer.Start();

            // the other thread's first write has begun and waits while this transaction is open
            writerHeldBack = SpinWait.SpinUntil(() => (writer.ThreadState & ThreadState.WaitSleepJoin) != 0, TimeSpan.FromSeconds(10));
            Save(new Project { id = "worker-2" });
            throw new IOException("worker failed");
        }));

        // The order matters: the writer can go on only once the worker's transaction has ended, so
        // the worker is awaited before the writer is joined.
        await Assert.ThrowsAsync<IOException>(() => worker);
        Assert.True(writer.Join(TimeSpan.FromSeconds(30)));
        Assert.True(writerHeldBack);
        List<string?> ids = Store.GetAll<Project>().Select(p => p.id).ToList();
        // Had main-0 slipped into the worker's transaction, it would have been rolled back too and
        // 19 rows would be left.
        Assert.Equal(20, ids.Count);
        Assert.All(ids, id => Assert.StartsWith("main-", id, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Concurrent_transactions_and_single_writes_lose_nothing()
    {
        Task[] workers = Enumerable.Range(0, 4).Select(w => Task.Run(() =>
        {
            for (int t = 0; t < 10; t++)
            {
                Store.RunInTransaction(() =>
                {
                    for (int r = 0; r < 20; r++)
                    {
                        Save(new LocalisationGroup { projectId = "w" + w });
                    }
                });
            }
        })).ToArray();
        // Runs on the test's own flow without a transaction, while the four workers open and
        // commit theirs.
        for (int i = 0; i < 200; i++)
        {
            Save(new LocalisationGroup { projectId = "main" });
        }

        await Task.WhenAll(workers);
        // 4 workers x 10 transactions x 20 rows = 800, plus the 200 single writes. No id is set,
        // so two records sharing one would replace each other and lower the count.
        Assert.Equal(1000, Store.GetAll<LocalisationGroup>().Count);
        Assert.Equal(200, Store.GetWhere<LocalisationGroup>(g => g.projectId == "main").Count);
    }

    [Fact]
    public void The_store_reopens_after_being_disposed()
    {
        Save(new User { id = "u1", email = "a@b.c" });
        DatabaseHandler.ForceDispose();

        // The query itself reopens the store; the row must come from the file, as the disposed
        // connection is gone.
        Assert.Equal("a@b.c", Store.GetOne<User>(u => u.id == "u1")?.email);
    }

    private static void Save(DatabaseObject record) => record.save(false);

    private static string[] Ids(IEnumerable<Element> elements) => elements.Select(e => e.id!).Order().ToArray();

    private static string ColumnType(SQLiteConnection connection, string table, string column) =>
        connection.ExecuteScalar<string>("select lower(type) from pragma_table_info(?) where name = ?", table, column);

    /// <summary>
    /// Opening the connection creates the file if it is missing, but not its folder. Statements are
    /// passed one by one, as Execute runs a single statement, and the connection is closed on
    /// return so that the store can copy or open the file.
    /// </summary>
    private static void MakeDatabase(string path, params string[] statements)
    {
        using var connection = new SQLiteConnection(path);
        foreach (string statement in statements)
        {
            connection.Execute(statement);
        }
    }
}
