using Newtonsoft.Json.Linq;

namespace Mervane.Store;

/// <summary>
/// A kind of site record kept on views (annotations, reservations...): how a view reads its rows from
/// the store and from the platform's view answer, and whether they are saved and deleted with the view.
/// The record kinds register themselves once, before any view is read; views hold their rows by kind
/// (<see cref="View.GetRecords{T}"/>) in the order the kinds were registered.
/// </summary>
public sealed class ViewRecordKind
{
    private static readonly object Gate = new();
    private static ViewRecordKind[] _all = [];

    private ViewRecordKind(Type type) => this.type = type;

    /// <summary>The registered kinds, in registration order.</summary>
    public static IReadOnlyList<ViewRecordKind> All => Volatile.Read(ref _all);

    public Type type { get; }

    /// <summary>The view's rows of this kind read from the store; none for a kind only received from the platform.</summary>
    public Func<View, Array>? load { get; private init; }

    /// <summary>The member of the platform's view answer holding rows of this kind, if any.</summary>
    public string? jsonMember { get; private init; }

    public Func<JToken?, Array>? parse { get; private init; }

    /// <summary>Saved and deleted with the view (otherwise only read with it).</summary>
    public bool keptWithView { get; private init; }

    /// <summary>Registers a kind (a second registration of the same type changes nothing).</summary>
    public static void Register<T>(Func<View, T[]>? load, string? jsonMember, bool keptWithView) where T : DatabaseObject
    {
        var kind = new ViewRecordKind(typeof(T))
        {
            load = load is null ? null : v => load(v),
            jsonMember = jsonMember,
            parse = jsonMember is null ? null : j => DatabaseObject.ParseToDatabaseObjectArray<T>(j),
            keptWithView = keptWithView,
        };
        lock (Gate)
        {
            if (_all.Any(k => k.type == kind.type))
            {
                return;
            }

            Volatile.Write(ref _all, [.. _all, kind]);
        }
    }
}
