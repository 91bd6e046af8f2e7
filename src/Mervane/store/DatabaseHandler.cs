using Mervane.Engine;
using System.Linq.Expressions;
using SQLite;

namespace Mervane.Store;

/// <summary>
/// The single store object: typed predicate queries, insert-or-replace, delete by id and transactions over
/// one SQLite connection shared by the main thread and the workers.
/// <para>
/// Every use of the connection is serialised by one lock. A single statement holds it for its own duration;
/// <see cref="RunInTransaction"/> holds it from its savepoint to its release, so no other thread's statement
/// can run inside (and be rolled back with) another thread's transaction. The lock is re-entrant: a
/// transaction started inside a transaction on the same thread joins it. Work inside a transaction must
/// not wait for another thread that uses the store (the main thread included).
/// </para>
/// <para>
/// Predicates are LINQ expressions over the record's columns (==, != with texts, booleans or null, &amp;&amp;,
/// ||, and <c>list.Contains(x.column)</c> for SQL in with a <see cref="List{T}"/>); they become parameterised
/// SQL. Rows come back in no defined order.
/// </para>
/// </summary>
public sealed class DatabaseHandler : IDisposable
{
    private static readonly Lock InstanceGate = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, TableMapping> Mappings = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type Table, string Select, string Where, bool IsNull), string> SelectTexts = new();

    private readonly Lock _gate = new();
    private readonly SQLiteConnection _connection;
    private readonly Dictionary<Type, RowStatement?> _rowStatements = [];
    private readonly Dictionary<string, SQLitePCL.sqlite3_stmt> _textQueries = new(StringComparer.Ordinal);
    private int _depth;
    private long _unhashed = long.MinValue;
    private bool _doomed;
    private bool _disposed;

    private DatabaseHandler()
    {
        _connection = DatabaseCreation.Init();
    }

    /// <summary>The single store object, made on first use.</summary>
    public static DatabaseHandler Instance
    {
        get
        {
            DatabaseHandler? instance = Volatile.Read(ref W._instance);
            if (instance is not null)
            {
                return instance;
            }

            Init();
            return Volatile.Read(ref W._instance)!;
        }
    }

    /// <summary>Makes the single object when there is none, opening the file and creating the tables.</summary>
    public static void Init()
    {
        lock (InstanceGate)
        {
            if (W._instance is not null)
            {
                return;
            }

            var handler = new DatabaseHandler();
            try
            {
                handler.CreateTables();
            }
            catch
            {
                handler._connection.Dispose();
                throw;
            }

            Volatile.Write(ref W._instance, handler);
        }
    }

    /// <summary>
    /// Opens the store when it is not open and checks it: SQLite's quick integrity check, then a write that is
    /// rolled back (a read-only file or folder refuses it). A store that fails is closed again. Never throws
    /// for a failure of the file.
    /// </summary>
    public static StoreState Check()
    {
        try
        {
            Init();
            DatabaseHandler store = Instance;
            lock (store._gate)
            {
                string result = store._connection.ExecuteScalar<string>("PRAGMA quick_check");
                if (result != "ok")
                {
                    ForceDispose();
                    return new StoreState(StoreProblem.Damaged, result);
                }

                store._connection.Execute("savepoint \"mervane_check\"");
                try
                {
                    store._connection.Execute("create table \"mervane_check\" (x integer)");
                }
                finally
                {
                    store._connection.Execute("rollback to \"mervane_check\"");
                    store._connection.Execute("release \"mervane_check\"");
                }
            }

            return StoreState.Sound;
        }
        catch (Exception e) when (StorageFaults.IsStorageFailure(e))
        {
            ForceDispose();
            Engine.Log.Error("The store can't be used: " + e.Message);
            return new StoreState(StorageFaults.Classify(e), e.Message);
        }
    }

    /// <summary>Closes the store if it is open; a later use opens it again.</summary>
    public static void ForceDispose()
    {
        lock (InstanceGate)
        {
            W._instance?.Dispose();
        }
    }

    /// <summary>Closes the connection and forgets the single object.</summary>
    public void Dispose()
    {
        lock (InstanceGate)
        {
            lock (_gate)
            {
                if (!_disposed)
                {
                    _disposed = true;
                    foreach (RowStatement? statement in _rowStatements.Values)
                    {
                        statement?.Dispose();
                    }

                    foreach (SQLitePCL.sqlite3_stmt query in _textQueries.Values)
                    {
                        query.Dispose();
                    }

                    _rowStatements.Clear();
                    _textQueries.Clear();
                    _connection.Dispose();
                }
            }

            if (ReferenceEquals(W._instance, this))
            {
                Volatile.Write(ref W._instance, null);
            }
        }
    }

    /// <summary>Full path of the open database file.</summary>
    public string DatabasePath => _connection.DatabasePath;

    public List<T> GetAll<T>()
        where T : DatabaseObject, new()
    {
        lock (_gate)
        {
            return _connection.Table<T>().ToList();
        }
    }

    public List<T> GetWhere<T>(Expression<Func<T, bool>> predicate)
        where T : DatabaseObject, new()
    {
        lock (_gate)
        {
            return _connection.Table<T>().Where(predicate).ToList();
        }
    }

    /// <summary>The first row GetWhere would give, or null.</summary>
    public T? GetOne<T>(Expression<Func<T, bool>> predicate)
        where T : DatabaseObject, new()
    {
        lock (_gate)
        {
            return _connection.Table<T>().Where(predicate).FirstOrDefault();
        }
    }

    /// <summary>
    /// The rows whose <paramref name="column"/> (a property name of T, checked against its mapping) equals
    /// <paramref name="value"/>, a null value testing for NULL: the answer of <see cref="GetWhere{T}"/> with that
    /// predicate, without translating an expression per call.
    /// </summary>
    public List<T> GetWhereEqual<T>(string column, string? value)
        where T : DatabaseObject, new()
    {
        string sql = "select * from \"" + TableOf<T>() + "\" where " + Condition<T>(column, value);
        lock (_gate)
        {
            return value is null ? _connection.Query<T>(sql) : _connection.Query<T>(sql, value);
        }
    }

    /// <summary>
    /// The <paramref name="selectColumn"/> texts of the rows whose <paramref name="whereColumn"/> equals
    /// <paramref name="value"/> (null tests for NULL); both are property names of T, checked against its mapping.
    /// Used where a large tree asks one small question per record.
    /// </summary>
    public List<string?> SelectWhereEqual<T>(string selectColumn, string whereColumn, string? value)
        where T : DatabaseObject, new()
    {
        string sql = SelectTexts.GetOrAdd((typeof(T), selectColumn, whereColumn, value is null), static key =>
            "select \"" + ColumnOf<T>(key.Select) + "\" from \"" + TableOf<T>() + "\" where " + Condition<T>(key.Where, key.IsNull ? null : string.Empty));
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return QueryTexts(sql, value);
        }
    }

    /// <summary>The rows whose <paramref name="column"/> is one of <paramref name="values"/>, in batches below SQLite's parameter limit.</summary>
    public List<T> GetWhereIn<T>(Expression<Func<T, string?>> column, IEnumerable<string?> values)
        where T : DatabaseObject, new()
    {
        ArgumentNullException.ThrowIfNull(column);
        ArgumentNullException.ThrowIfNull(values);
        const int batch = 500;
        var result = new List<T>();
        string?[] all = values.Distinct().ToArray();
        for (int start = 0; start < all.Length; start += batch)
        {
            var chunk = new List<string?>(all.Skip(start).Take(batch));

            // The list must be reached through a member (as a captured variable is) to become SQL "in (?, ...)".
            Expression<Func<List<string?>>> list = () => chunk;
            Expression<Func<T, bool>> predicate = Expression.Lambda<Func<T, bool>>(
                Expression.Call(list.Body, typeof(List<string?>).GetMethod(nameof(List<string?>.Contains))!, column.Body),
                column.Parameters);
            result.AddRange(GetWhere(predicate));
        }

        return result;
    }

    /// <summary>Insert-or-replace of the record's row, all columns, by primary key; the number of rows changed.</summary>
    public int InsertOrUpdate(DatabaseObject record)
    {
        ArgumentNullException.ThrowIfNull(record);
        lock (_gate)
        {
            RowStatement? statement = RowStatementOf(record.GetType());
            return statement is null ? _connection.InsertOrReplace(record, record.GetType()) : statement.Write(record);
        }
    }

    /// <summary>
    /// A hash of every column value of the record's row as <see cref="InsertOrUpdate"/> would write it: equal
    /// hashes, equal rows. A class the store writes through sqlite-net gets a hash that matches no other.
    /// </summary>
    internal ulong ContentHash(DatabaseObject record)
    {
        ArgumentNullException.ThrowIfNull(record);
        lock (_gate)
        {
            return RowStatementOf(record.GetType())?.ContentHash(record) ?? (ulong)Interlocked.Increment(ref _unhashed);
        }
    }

    private RowStatement? RowStatementOf(Type type)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_rowStatements.TryGetValue(type, out RowStatement? statement))
        {
            statement = RowStatement.TryCreate(_connection.Handle, _connection.GetMapping(type));
            _rowStatements[type] = statement;
        }

        return statement;
    }

    /// <summary>Deletes the row of the record's table whose id is the record's id.</summary>
    public int Delete(DatabaseObject record)
    {
        ArgumentNullException.ThrowIfNull(record);
        lock (_gate)
        {
            TableMapping map = _connection.GetMapping(record.GetType());
            return _connection.Execute("delete from \"" + map.TableName + "\" where \"id\" = ?", record.id);
        }
    }

    /// <summary>Deletes every row of T's table that matches the predicate; the number of rows deleted.</summary>
    public int DeleteWhere<T>(Expression<Func<T, bool>> predicate)
        where T : DatabaseObject, new()
    {
        lock (_gate)
        {
            return _connection.Table<T>().Delete(predicate);
        }
    }

    /// <summary>
    /// Runs the action inside one transaction. A call made inside another on the same thread joins it as a
    /// savepoint. When the action fails, the whole transaction (the enclosing ones included) is rolled back
    /// and the failure goes to the caller; an enclosing action that catches that failure and goes on still
    /// ends in a rollback, reported by an <see cref="InvalidOperationException"/>.
    /// </summary>
    public void RunInTransaction(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            int level = ++_depth;
            if (level == 1)
            {
                _doomed = false;
            }

            string savepoint = "\"mervane_" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\"";
            try
            {
                _connection.Execute("savepoint " + savepoint);
                try
                {
                    action();
                }
                catch
                {
                    _doomed = true;
                    throw;
                }

                if (_doomed)
                {
                    if (level == 1)
                    {
                        throw new InvalidOperationException("The transaction was rolled back after a failure inside it.");
                    }
                }
                else
                {
                    _connection.Execute("release " + savepoint);
                }
            }
            catch
            {
                if (level == 1)
                {
                    RollbackQuietly();
                }

                throw;
            }
            finally
            {
                _depth--;
            }
        }
    }

    /// <summary>Names of the tables in the open file.</summary>
    public List<string> TableNames()
    {
        lock (_gate)
        {
            return _connection.QueryScalars<string>("select name from sqlite_master where type = 'table' and name not like 'sqlite_%'");
        }
    }

    /// <summary>Names of the columns of one table in the open file.</summary>
    public List<string> ColumnNames(string table)
    {
        lock (_gate)
        {
            return _connection.GetTableInfo(table).Select(c => c.Name).ToList();
        }
    }

    // One statement per query text, prepared once: the link reads of a large tree ask it once per record.
    private List<string?> QueryTexts(string sql, string? value)
    {
        if (!_textQueries.TryGetValue(sql, out SQLitePCL.sqlite3_stmt? statement))
        {
            int prepared = SQLitePCL.raw.sqlite3_prepare_v2(_connection.Handle, sql, out statement);
            if (prepared != SQLitePCL.raw.SQLITE_OK)
            {
                throw SQLiteException.New((SQLite3.Result)prepared, SQLitePCL.raw.sqlite3_errmsg(_connection.Handle).utf8_to_string());
            }

            _textQueries[sql] = statement;
        }

        try
        {
            if (value is not null)
            {
                SQLitePCL.raw.sqlite3_bind_text(statement, 1, value);
            }

            var texts = new List<string?>();
            int result;
            while ((result = SQLitePCL.raw.sqlite3_step(statement)) == SQLitePCL.raw.SQLITE_ROW)
            {
                texts.Add(SQLitePCL.raw.sqlite3_column_type(statement, 0) == SQLitePCL.raw.SQLITE_NULL
                    ? null
                    : SQLitePCL.raw.sqlite3_column_text(statement, 0).utf8_to_string());
            }

            if (result != SQLitePCL.raw.SQLITE_DONE)
            {
                throw SQLiteException.New((SQLite3.Result)result, SQLitePCL.raw.sqlite3_errmsg(_connection.Handle).utf8_to_string());
            }

            return texts;
        }
        finally
        {
            SQLitePCL.raw.sqlite3_reset(statement);
            SQLitePCL.raw.sqlite3_clear_bindings(statement);
        }
    }

    private static string TableOf<T>() => MappingOf<T>().TableName;

    private static string ColumnOf<T>(string property) =>
        MappingOf<T>().FindColumnWithPropertyName(property)?.Name
        ?? throw new ArgumentException("No column " + property + " in " + typeof(T).Name, nameof(property));

    private static string Condition<T>(string property, string? value) =>
        "\"" + ColumnOf<T>(property) + "\"" + (value is null ? " is null" : " = ?");

    private static TableMapping MappingOf<T>() => Mappings.GetOrAdd(typeof(T), static t => new TableMapping(t));

    private void RollbackQuietly()
    {
        try
        {
            _connection.Execute("rollback");
        }
        catch (SQLiteException exception)
        {
            // Nothing left to roll back when SQLite already ended the transaction on its own.
            Engine.Log.Warning("Rollback failed: " + exception.Message);
        }
    }

    private void CreateTables()
    {
        lock (_gate)
        {
            foreach (Type table in DatabaseTables.All)
            {
                _connection.CreateTable(table);
            }
        }
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>The current world's open store; closed with the world.</summary>
    private sealed class WorldStatics : IDisposable
    {
        public DatabaseHandler? _instance;

        public void Dispose() => Volatile.Read(ref _instance)?.Dispose();
    }
}
