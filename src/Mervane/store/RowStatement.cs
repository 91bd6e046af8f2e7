/*
 * Turns a record class into a reusable SQLite write, and into a content hash, through one set of
 * compiled column binders. TryCreate gets a delegate per column from Binder, then prepares a
 * statement whose columns stand in the same order. Write and ContentHash both run those delegates
 * over a record; each ends in a Bind method, where the hashing flag decides whether the value goes
 * to the statement or to the hash. Statement, text buffer, hash state and flag are shared between
 * calls, so calls on one instance must not overlap. Dispose releases the statement and leaves the
 * connection to its owner.
 */
using System.IO.Hashing;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using SQLite;
using SQLitePCL;

namespace Mervane.Store;

/// <summary>
/// The insert-or-replace of one record class as one statement prepared once: every column bound straight
/// from the record through a compiled getter, texts encoded into a reused buffer. It writes what sqlite-net's
/// insert-or-replace writes (same columns, same encodings: UTF-8 texts, 0/1 booleans, integers, doubles,
/// blobs) without a value array, boxing or text copy per row. Classes with a column of another kind have no
/// statement (<see cref="TryCreate"/> gives none) and keep sqlite-net's path. Used under the store's lock only.
/// </summary>
internal sealed class RowStatement : IDisposable
{
    // A terminated empty text: an empty span would bind as NULL.
    private static readonly byte[] EmptyText = [0];

    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _statement;
    /// <summary>
    /// One delegate per column, in the order of the mapping's insert-or-replace columns; the
    /// position fixes both the SQL parameter and the place in the hash.
    /// </summary>
    private readonly Action<object, RowStatement>[] _binders;
    private byte[] _buffer = new byte[256];
    private readonly XxHash3 _hash = new();
    /// <summary>
    /// True only while ContentHash runs. Every Bind method must test it, or pass on to one that
    /// does, before touching the statement.
    /// </summary>
    private bool _hashing;
    private bool _disposed;

    private RowStatement(sqlite3 db, sqlite3_stmt statement, TableMapping mapping, Action<object, RowStatement>[] binders)
    {
        _db = db;
        _statement = statement;
        Mapping = mapping;
        _binders = binders;
    }

    public TableMapping Mapping { get; }

    /// <summary>The prepared statement of the mapping's table, or none when a column has a kind this writer does not bind.</summary>
    public static RowStatement? TryCreate(sqlite3 db, TableMapping mapping)
    {
        TableMapping.Column[] columns = mapping.InsertOrReplaceColumns;
        var binders = new Action<object, RowStatement>[columns.Length];
        for (int i = 0; i < columns.Length; i++)
        {
            // SQLite numbers parameters from 1, so column 0 binds to parameter 1. Binders come
            // before the prepare, so an unsupported column returns with no statement left to
            // release.
            Action<object, RowStatement>? binder = Binder(mapping.MappedType, columns[i], i + 1);
            if (binder is null)
            {
                return null;
            }

            binders[i] = binder;
        }

        // For a table T with columns a and b this gives: insert or replace into "T"("a","b")
        // values (?,?). The quotes let a name match an SQL keyword.
        string sql = "insert or replace into \"" + mapping.TableName + "\"(" + string.Join(",", columns.Select(c => "\"" + c.Name + "\""))
            + ") values (" + string.Join(",", columns.Select(_ => "?")) + ")";
        int result = raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt statement);
        if (result != raw.SQLITE_OK)
        {
            throw SQLiteException.New((SQLite3.Result)result, raw.sqlite3_errmsg(db).utf8_to_string());
        }

        return new RowStatement(db, statement, mapping, binders);
    }

    /// <summary>Writes the record's row; the number of rows changed.</summary>
    public int Write(object record)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        try
        {
            foreach (Action<object, RowStatement> bind in _binders)
            {
                bind(record, this);
            }

            int result = raw.sqlite3_step(_statement);
            if (result != raw.SQLITE_DONE)
            {
                // Message and extended code are read here, before the finally block resets the
                // statement, because they describe the connection's latest call.
                string message = raw.sqlite3_errmsg(_db).utf8_to_string();
                if (result == raw.SQLITE_CONSTRAINT && raw.sqlite3_extended_errcode(_db) == (int)SQLite3.ExtendedResult.ConstraintNotNull)
                {
                    throw NotNullConstraintViolationException.New((SQLite3.Result)result, message, Mapping, record);
                }

                throw SQLiteException.New((SQLite3.Result)result, message);
            }

            // SQLite does not count the rows that a replace removes, so overwriting an existing
            // row gives 1, as a plain insert does.
            return raw.sqlite3_changes(_db);
        }
        finally
        {
            // Runs on failure too: SQLite refuses new bindings on a stepped statement until it is
            // reset. Reset keeps the old bindings, so they are cleared separately and no value of
            // this record stays bound.
            raw.sqlite3_reset(_statement);
            raw.sqlite3_clear_bindings(_statement);
        }
    }

    /// <summary>A 64-bit hash of every column value of the record: two rows with the same hash hold the same values.</summary>
    public ulong ContentHash(object record)
    {
        _hash.Reset();
        _hashing = true;
        try
        {
            foreach (Action<object, RowStatement> bind in _binders)
            {
                bind(record, this);
            }

            return _hash.GetCurrentHashAsUInt64();
        }
        finally
        {
            // Cleared even when a getter throws; otherwise the next Write would feed the hash and
            // step a statement with nothing bound.
            _hashing = false;
        }
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            _statement.Dispose();
        }
    }

    // ---- binding, one method per column kind (called through the compiled getters) ----

    private void BindText(int index, string? value)
    {
        if (_hashing)
        {
            // The length goes first so that neighbouring texts cannot run together: "ab","c" gives
            // 2,ab,1,c while "a","bc" gives 1,a,2,bc. The -1 keeps null apart from an empty text.
            Add(value is null ? -1 : value.Length);
            _hash.Append(System.Runtime.InteropServices.MemoryMarshal.AsBytes((value ?? string.Empty).AsSpan()));
            return;
        }

        if (value is null)
        {
            raw.sqlite3_bind_null(_statement, index);
            return;
        }

        if (value.Length == 0)
        {
            raw.sqlite3_bind_text(_statement, index, utf8z.FromSpan(EmptyText));
            return;
        }

        // Worst-case size, (length + 1) * 3 bytes: 84 characters need 255 and fit the first
        // 256-byte buffer, 85 need 258 and grow it to 512. Only the bytes actually written are
        // bound.
        int most = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (_buffer.Length < most)
        {
            _buffer = new byte[Math.Max(most, _buffer.Length * 2)];
        }

        int length = Encoding.UTF8.GetBytes(value, _buffer);
        raw.sqlite3_bind_text(_statement, index, _buffer.AsSpan(0, length));
    }

    private void BindBoolean(int index, bool value) => BindInteger(index, value ? 1 : 0);

    private void BindInteger(int index, int value)
    {
        if (_hashing)
        {
            Add(value);
            return;
        }

        raw.sqlite3_bind_int(_statement, index, value);
    }

    private void BindLong(int index, long value)
    {
        if (_hashing)
        {
            Add(value);
            return;
        }

        raw.sqlite3_bind_int64(_statement, index, value);
    }

    private void BindDouble(int index, double value)
    {
        if (_hashing)
        {
            // Hashes the exact bit pattern, without rounding or text conversion.
            Add(BitConverter.DoubleToInt64Bits(value));
            return;
        }

        raw.sqlite3_bind_double(_statement, index, value);
    }

    /// <summary>
    /// Widened to double for both the row and the hash, so 0.1f is stored as about 0.10000000149.
    /// </summary>
    private void BindSingle(int index, float value) => BindDouble(index, value);

    private void BindBytes(int index, byte[]? value)
    {
        if (_hashing)
        {
            Add(value is null ? -1 : value.Length);
            _hash.Append(value ?? []);
        }
        else if (value is null)
        {
            raw.sqlite3_bind_null(_statement, index);
        }
        else
        {
            raw.sqlite3_bind_blob(_statement, index, value);
        }
    }

    /// <summary>
    /// Reached only for empty optional value types; texts and blobs handle null in their own
    /// methods. When hashing, a fixed marker takes the value's place.
    /// </summary>
    private void BindNull(int index)
    {
        if (_hashing)
        {
            Add(long.MinValue);
            return;
        }

        raw.sqlite3_bind_null(_statement, index);
    }

    /// <summary>
    /// Eight bytes in a fixed byte order, so the hash does not depend on the machine. Integers and
    /// booleans are widened to this size as well.
    /// </summary>
    private void Add(long value)
    {
        Span<byte> bytes = stackalloc byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        _hash.Append(bytes);
    }

    /// <summary>
    /// The supported column kinds. A new kind needs an entry here and a private instance method
    /// taking (int, that kind) that also covers the hashing mode.
    /// </summary>
    private static readonly Dictionary<Type, string> BinderNames = new()
    {
        [typeof(string)] = nameof(BindText),
        [typeof(bool)] = nameof(BindBoolean),
        [typeof(int)] = nameof(BindInteger),
        [typeof(long)] = nameof(BindLong),
        [typeof(double)] = nameof(BindDouble),
        [typeof(float)] = nameof(BindSingle),
        [typeof(byte[])] = nameof(BindBytes),
    };

    // (record, writer) => writer.BindX(index, ((T)record).Property), an optional value bound as NULL when empty
    private static Action<object, RowStatement>? Binder(Type recordType, TableMapping.Column column, int index)
    {
        PropertyInfo? property = column.PropertyInfo;
        Type? type = property?.PropertyType;
        Type? inner = type is null ? null : Nullable.GetUnderlyingType(type);
        // Optional types are looked up by their inner type, so int? uses the int entry. Kinds not
        // listed, such as enums, and properties without a getter give null, which makes TryCreate
        // give up the whole class.
        if (property?.GetMethod is null || !BinderNames.TryGetValue(inner ?? type!, out string? name))
        {
            return null;
        }

        // Found by name and exact parameter types, so changing a Bind method's signature or making
        // it static breaks this lookup at run time, not at compile time.
        MethodInfo bind = typeof(RowStatement).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int), inner ?? type!])!;
        ParameterExpression record = Expression.Parameter(typeof(object), "record");
        ParameterExpression writer = Expression.Parameter(typeof(RowStatement), "writer");
        Expression value = Expression.Property(Expression.Convert(record, recordType), property);
        Expression at = Expression.Constant(index);
        Expression body;
        if (inner is null)
        {
            body = Expression.Call(writer, bind, at, value);
        }
        else
        {
            // Holds the optional value so that the property getter runs once per binding, not once
            // for HasValue and again for Value.
            ParameterExpression held = Expression.Variable(type!, "held");
            MethodInfo bindNull = typeof(RowStatement).GetMethod(nameof(BindNull), BindingFlags.NonPublic | BindingFlags.Instance)!;
            body = Expression.Block(
                [held],
                Expression.Assign(held, value),
                Expression.IfThenElse(
                    Expression.Property(held, nameof(Nullable<int>.HasValue)),
                    Expression.Call(writer, bind, at, Expression.Property(held, nameof(Nullable<int>.Value))),
                    Expression.Call(writer, bindNull, at)));
        }

        return Expression.Lambda<Action<object, RowStatement>>(body, record, writer).Compile();
    }
}
