/*
 * Splits the floor area into a grid of square cells and lets the user pick one to limit where wall
 * corners are searched. The manager takes a world-space box, from the floor's meshes or from the
 * caller, and rebuilds the cells from it; each cell keeps the objects of the walls that overlap
 * it. A tap on a cell raises a static event whose handlers are kept per world. The manager,
 * subscribed from Awake to OnDestroy, then recolours the old and new selection and passes the
 * cell's walls to CornerManager, which starts the detection.
 */
using System.Globalization;
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.AR;

/// <summary>The plain record of one cell.</summary>
public sealed class AreaCell
{
    public AreaCell(string id) => this.id = id;

    public string id { get; }
}

/// <summary>The tappable object of one cell: its own colour, the walls it overlaps.</summary>
public sealed class AreaCellBehaviour : Behaviour
{
    public delegate void OnSelectAreaCell(AreaCellBehaviour cell);

    private TapGesture? _tapGesture;
    private Renderer? _renderer;
    private MaterialPropertyBlock? _propBlock;
    private Color _initialColor;

    public static event OnSelectAreaCell? onSelectAreaCell
    {
        add
        {
            OnSelectAreaCell? current;
            do
            {
                current = W._onSelectAreaCell;
            }
            while (Interlocked.CompareExchange(ref W._onSelectAreaCell, (OnSelectAreaCell?)Delegate.Combine(current, value), current) != current);
        }

        remove
        {
            OnSelectAreaCell? current;
            do
            {
                current = W._onSelectAreaCell;
            }
            while (Interlocked.CompareExchange(ref W._onSelectAreaCell, (OnSelectAreaCell?)Delegate.Remove(current, value), current) != current);
        }
    }

    public string id { get; private set; } = string.Empty;

    public SceneObject[] walls { get; set; } = [];

    public Color initialColor => _initialColor;

    public Color currentColor { get; private set; }

    protected override void Awake()
    {
        // Kept in a field so that OnDestroy unsubscribes from the same gesture; without one, the
        // cell reacts only to direct calls of Tap.
        _tapGesture = GetComponent<TapGesture>();
        if (_tapGesture is not null)
        {
            _tapGesture.tapped += OnTapped;
        }
    }

    protected override void OnDestroy()
    {
        if (_tapGesture is not null)
        {
            _tapGesture.tapped -= OnTapped;
        }
    }

    public void Init(string cellId, Color color)
    {
        id = cellId;
        sceneObject.name = cellId;
        _renderer = GetComponent<Renderer>();
        _propBlock = new MaterialPropertyBlock();
        // Loads the values the renderer already has into the block, so that writing the block back
        // in SetColor changes the colour alone.
        _renderer?.GetPropertyBlock(_propBlock);
        _initialColor = color;
        SetColor(color);
    }

    public void SetColor(Color color)
    {
        currentColor = color;
        // Allows a call before Init; the colour is then recorded but not drawn, as the renderer is
        // only looked up in Init.
        _propBlock ??= new MaterialPropertyBlock();
        _propBlock.SetColor("_Color", color);
        _renderer?.SetPropertyBlock(_propBlock);
    }

    public void ResetColor() => SetColor(_initialColor);

    /// <summary>A tap on the cell (its gesture, or a test).</summary>
    public void Tap() => W._onSelectAreaCell?.Invoke(this);

    private void OnTapped(TapGesture _) => Tap();

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public OnSelectAreaCell? _onSelectAreaCell;
    }
}

/// <summary>A grid of square cells over a floor, one wherever walls and ground meet; a tapped cell detects the corners of its walls.</summary>
public sealed class AreaCellsManager : Singleton<AreaCellsManager>
{
    private BoundsDatas? _bounds;
    private List<AreaCell> _areaCells = new();
    private AreaCellBehaviour? _currentAreaCellSelected;

    public SceneObject? floor { get; set; }

    public SceneObject? cellsContainer { get; set; }

    public Template? cellTemplate { get; set; }

    /// <summary>
    /// Side of a cell in world units; it must be above zero because the grid counts divide by it.
    /// </summary>
    public float cellSize { get; set; } = 10f;

    public Color evenCellColor { get; set; } = new Color32(0, 255, 0, 30);

    public Color oddCellColor { get; set; } = new Color32(0, 0, 255, 30);

    public Color selectedCellColor { get; set; } = new Color32(255, 150, 0, 200);

    public int wallLayerMask { get; set; }

    public int groundLayerMask { get; set; }

    public IReadOnlyList<AreaCell> areaCells => _areaCells;

    public AreaCellBehaviour? currentAreaCellSelected => _currentAreaCellSelected;

    protected override void Awake() => AreaCellBehaviour.onSelectAreaCell += OnSelectAreaCell;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        AreaCellBehaviour.onSelectAreaCell -= OnSelectAreaCell;
    }

    public void GenerateCellsFromFloor()
    {
        List<MeshFilter> filters = floor?.GetComponentsInChildren<MeshFilter>(true) ?? new List<MeshFilter>();
        _bounds = null;
        Bounds? box = null;
        foreach (MeshFilter f in filters)
        {
            if (f.sharedMesh is not { vertexCount: > 0 } mesh)
            {
                continue;
            }

            foreach (Vector3 v in mesh.vertices)
            {
                // Each vertex is taken to world space before it is measured, so a rotated or
                // scaled floor still gives a box that fits its real extent.
                Vector3 w = f.transform.TransformPoint(v);
                if (box is { } b)
                {
                    b.Encapsulate(w);
                    box = b;
                }
                else
                {
                    // The first vertex starts the box with zero size; starting from a default box
                    // would pull the world origin into the bounds.
                    box = new Bounds(w, Vector3.Zero);
                }
            }
        }

        if (box is { } found)
        {
            _bounds = new BoundsDatas(found.center, found.extents, null);
        }

        // Runs even when no vertex was found: the bounds are then null, and the old cells are
        // removed without new ones.
        GenerateCells();
    }

    public void GenerateCellsFromBounds(BoundsDatas bounds)
    {
        _bounds = bounds;
        GenerateCells();
    }

    public void GenerateCells()
    {
        DestroyCells();
        // A new list instead of a cleared one, so a list already read through areaCells keeps its
        // content.
        _areaCells = new List<AreaCell>();
        if (_bounds is null)
        {
            return;
        }

        Vector3 size = _bounds.max - _bounds.min;
        int nx = (int)MathF.Ceiling(size.X / cellSize);
        int nz = (int)MathF.Ceiling(size.Z / cellSize);
        // Zero or negative, because the cell count is rounded up: the grid overhangs the bounds
        // equally on both sides. With a size of 25 and cells of 10, there are 3 cells and a margin
        // of -2.5, so the centres lie 2.5, 12.5 and 22.5 from the minimum.
        float marginX = (size.X - (nx * cellSize)) * 0.5f;
        float marginZ = (size.Z - (nz * cellSize)) * 0.5f;
        float y = _bounds.center.Y;
        Vector3 min = _bounds.min;
        Vector3 half = new(cellSize / 2f, size.Y / 2f, cellSize / 2f);
        for (int i = 0; i < nx; i++)
        {
            for (int j = 0; j < nz; j++)
            {
                Vector3 c = new((cellSize * i) + marginX + min.X + (cellSize * 0.5f), y, (cellSize * j) + marginZ + min.Z + (cellSize * 0.5f));
                Collider[] w = Physics.OverlapBox(c, half, Quaternion.Identity, wallLayerMask);
                Collider[] g = Physics.OverlapBox(c, half, Quaternion.Identity, groundLayerMask);
                // A corner needs a wall and a ground, so other places get no cell; the ids of the
                // remaining cells can therefore skip numbers.
                if (w.Length == 0 || g.Length == 0)
                {
                    continue;
                }

                string id = string.Format(CultureInfo.InvariantCulture, "Cell_x:{0}_z:{1}", i, j);
                _areaCells.Add(new AreaCell(id));
                SceneObject o = cellTemplate?.Instantiate(cellsContainer?.transform) ?? new SceneObject(id, cellsContainer?.transform);
                o.transform.SetPositionAndRotation(c, Quaternion.Identity);
                o.transform.localScale = new Vector3(cellSize, size.Y, cellSize);
                AreaCellBehaviour cell = o.GetComponent<AreaCellBehaviour>() ?? o.AddComponent<AreaCellBehaviour>();
                // An odd sum takes evenCellColor, as for cell 0,1, and an even one oddCellColor,
                // as for cell 0,0, so cells sharing a side differ.
                cell.Init(id, (i + j) % 2 == 1 ? evenCellColor : oddCellColor);
                // One entry per collider found: a wall object with two colliders in the cell
                // appears twice.
                cell.walls = w.Select(x => x.sceneObject).ToArray();
            }
        }
    }

    public void DestroyCells()
    {
        if (cellsContainer is null)
        {
            return;
        }

        // Goes backwards because each child leaves the container at once, which would shift the
        // indices of those after it.
        for (int i = cellsContainer.transform.childCount - 1; i >= 0; i--)
        {
            DestroyImmediate(cellsContainer.transform.GetChild(i).sceneObject);
        }

        _currentAreaCellSelected = null;
    }

    public void OnSelectAreaCell(AreaCellBehaviour cell)
    {
        // The old cell is reset before the new one is coloured, so tapping the selected cell again
        // leaves it highlighted. The check also covers a first selection and a cell destroyed
        // since.
        if (_currentAreaCellSelected.IsAlive())
        {
            _currentAreaCellSelected!.ResetColor();
        }

        _currentAreaCellSelected = cell;
        if (cell is not null)
        {
            cell.SetColor(selectedCellColor);
            // Returns without waiting for the detection, which goes on behind its own popup.
            CornerManager.Instance?.DetectCorners(cell.walls);
        }
    }
}
