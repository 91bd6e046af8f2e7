using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Projects;

/// <summary>
/// One node of the model tree: a label, an optional icon and colour, the scene objects it shows,
/// hides and outlines, and its children. Its visibility is read from the scene each time (from the
/// children when it has any, else from its targets); writing it reaches every target of the subtree.
/// Nodes are built on a worker; the state is read and written on the main thread only.
/// </summary>
public sealed class HierarchyItemDatas
{
    public enum ItemType
    {
        Filter = 0,
        Site = 1,
        Building = 2,
        Storey = 3,
        Space = 4,
        Category = 5,
        Element = 6,
        Other = 7,
    }

    public HierarchyItemDatas(string name, SceneObject[] targets, ItemType itemType)
    {
        this.name = name;
        this.targets = targets;
        this.itemType = itemType;
    }

    /// <summary>Label of the row (shown literally).</summary>
    public string name { get; }

    /// <summary>Icon file name; none or empty: the default icon of the node kind.</summary>
    public string? icon { get; private set; }

    /// <summary>Hex colour "RRGGBB" or "RRGGBBAA", optional "#"; none or empty: no colour chip.</summary>
    public string? color { get; private set; }

    /// <summary>Payload for other parts: the merged storey of a storey-tree node.</summary>
    public object? datas { get; set; }

    public ItemType itemType { get; }

    public SceneObject[] targets { get; }

    /// <summary>Child nodes in display order; none for a leaf.</summary>
    public HierarchyItemDatas[]? childs { get; set; }

    /// <summary>Whether the row is shown expanded; kept here so a tree shown again opens as it was left.</summary>
    public bool isExpand { get; set; }

    public bool haveChildren => childs is { Length: > 0 };

    public bool haveTargets => targets is { Length: > 0 };

    public void SetIcon(string? value) => icon = value;

    public void SetColor(string? value) => color = value;

    /// <summary>
    /// Shown when a child is shown (asked in order, stopping at the first shown one), or, for a leaf,
    /// when a target is active in the scene. Writing applies the value to the targets of the whole subtree.
    /// </summary>
    public bool state
    {
        get
        {
            if (haveChildren)
            {
                foreach (HierarchyItemDatas child in childs!)
                {
                    if (child.state)
                    {
                        return true;
                    }
                }

                return false;
            }

            foreach (SceneObject target in targets)
            {
                if (target.IsAlive() && target.activeInHierarchy)
                {
                    return true;
                }
            }

            return false;
        }

        set
        {
            SetTargets(value);
            if (childs is null)
            {
                return;
            }

            foreach (HierarchyItemDatas child in childs)
            {
                child.state = value;
            }
        }
    }

    /// <summary>Applies a visibility to the node's own targets: showing one also activates its parents.</summary>
    public void SetTargets(bool value)
    {
        foreach (SceneObject target in targets)
        {
            if (target.IsAlive())
            {
                target.SetActiveInHierarchy(value);
            }
        }
    }

    /// <summary>Every node of the trees in display order, a node before its children.</summary>
    public static IEnumerable<HierarchyItemDatas> Flatten(IEnumerable<HierarchyItemDatas>? nodes)
    {
        if (nodes is null)
        {
            yield break;
        }

        var stack = new Stack<HierarchyItemDatas>(nodes.Reverse());
        while (stack.Count > 0)
        {
            HierarchyItemDatas node = stack.Pop();
            yield return node;
            if (node.childs is null)
            {
                continue;
            }

            for (int i = node.childs.Length - 1; i >= 0; i--)
            {
                stack.Push(node.childs[i]);
            }
        }
    }
}
