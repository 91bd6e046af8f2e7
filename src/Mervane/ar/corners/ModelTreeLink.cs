using Mervane.Engine;
using Mervane.Projects;

namespace Mervane.AR;

/// <summary>
/// What the corner flow needs of the model tree: the storey groups after each computation of the
/// trees, the wait for a computation, the storeys tab opened and closed, its all-storeys button,
/// the item picked in it and the switch to the components sort. The scene binds them to the tree.
/// </summary>
public static class UIModelHierarchyHooks
{
    /// <summary>Raised after each computation of the trees with the storey groups.</summary>
    public static event Action<IReadOnlyList<StoreyGroup>>? computeCompleted
    {
        add => W.computeCompleted += value;
        remove => W.computeCompleted -= value;
    }

    /// <summary>The tree's all-storeys button (adding a listener first removes the same one).</summary>
    public static event Action? onSelectAllStorey
    {
        add
        {
            W._onSelectAllStorey -= value;
            W._onSelectAllStorey += value;
        }

        remove => W._onSelectAllStorey -= value;
    }

    /// <summary>An item picked in the tree, with its payload (none when the selection is cleared).</summary>
    public static event Action<object?>? itemSelected
    {
        add
        {
            W._itemSelected -= value;
            W._itemSelected += value;
        }

        remove => W._itemSelected -= value;
    }

    /// <summary>Ends once the tree has finished computing its trees.</summary>
    public static Func<Task>? waitComputingDone { get => W.waitComputingDone; set => W.waitComputingDone = value; }

    /// <summary>The tree sorted by storeys without children, opened on its storeys tab with the all-storeys button.</summary>
    public static Action? openStoreys { get => W.openStoreys; set => W.openStoreys = value; }

    /// <summary>The tree back to its model sort with children, closed, the all-storeys button hidden.</summary>
    public static Action? closeStoreys { get => W.closeStoreys; set => W.closeStoreys = value; }

    /// <summary>Sorts the tree by components with children (after a corner is confirmed).</summary>
    public static Action? sortByComponents { get => W.sortByComponents; set => W.sortByComponents = value; }

    public static void RaiseComputeCompleted(IReadOnlyList<StoreyGroup> storeys) =>
        W.computeCompleted?.Invoke(storeys);

    public static void RaiseSelectAllStorey() => W._onSelectAllStorey?.Invoke();

    public static void RaiseItemSelected(object? payload) => W._itemSelected?.Invoke(payload);

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public Action<IReadOnlyList<StoreyGroup>>? computeCompleted;
        public Action? _onSelectAllStorey;
        public Action<object?>? _itemSelected;
        public Func<Task>? waitComputingDone;
        public Action? openStoreys;
        public Action? closeStoreys;
        public Action? sortByComponents;
    }
}

/// <summary>A storey group of the model tree as the corner flow sees it: its id, its name and its elements.</summary>
public sealed record StoreyGroup(string id, string name, IReadOnlyList<ElementHandler> elements);
