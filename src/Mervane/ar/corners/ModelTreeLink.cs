using Mervane.Projects;

namespace Mervane.AR;

/// <summary>
/// What the corner flow needs of the model tree: the storey groups after each computation of the
/// trees, the wait for a computation, the storeys tab opened and closed, its all-storeys button,
/// the item picked in it and the switch to the components sort. The scene binds them to the tree.
/// </summary>
public static class UIModelHierarchyHooks
{
    private static Action? _onSelectAllStorey;
    private static Action<object?>? _itemSelected;

    /// <summary>Raised after each computation of the trees with the storey groups.</summary>
    public static event Action<IReadOnlyList<StoreyGroup>>? computeCompleted;

    /// <summary>The tree's all-storeys button (adding a listener first removes the same one).</summary>
    public static event Action? onSelectAllStorey
    {
        add
        {
            _onSelectAllStorey -= value;
            _onSelectAllStorey += value;
        }

        remove => _onSelectAllStorey -= value;
    }

    /// <summary>An item picked in the tree, with its payload (none when the selection is cleared).</summary>
    public static event Action<object?>? itemSelected
    {
        add
        {
            _itemSelected -= value;
            _itemSelected += value;
        }

        remove => _itemSelected -= value;
    }

    /// <summary>Ends once the tree has finished computing its trees.</summary>
    public static Func<Task>? waitComputingDone { get; set; }

    /// <summary>The tree sorted by storeys without children, opened on its storeys tab with the all-storeys button.</summary>
    public static Action? openStoreys { get; set; }

    /// <summary>The tree back to its model sort with children, closed, the all-storeys button hidden.</summary>
    public static Action? closeStoreys { get; set; }

    /// <summary>Sorts the tree by components with children (after a corner is confirmed).</summary>
    public static Action? sortByComponents { get; set; }

    public static void RaiseComputeCompleted(IReadOnlyList<StoreyGroup> storeys) =>
        computeCompleted?.Invoke(storeys);

    public static void RaiseSelectAllStorey() => _onSelectAllStorey?.Invoke();

    public static void RaiseItemSelected(object? payload) => _itemSelected?.Invoke(payload);

    internal static void ResetForNewRun()
    {
        computeCompleted = null;
        _onSelectAllStorey = null;
        _itemSelected = null;
        waitComputingDone = null;
        openStoreys = null;
        closeStoreys = null;
        sortByComponents = null;
    }
}

/// <summary>A storey group of the model tree as the corner flow sees it: its id, its name and its elements.</summary>
public sealed record StoreyGroup(string id, string name, IReadOnlyList<ElementHandler> elements);
