using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>Keeps the drawing order of the renderer on its object, whatever else changes it.</summary>
public sealed class SetRendererSortingOrder : Behaviour
{
    public int sortingOrder;
    public Renderer? _renderer;

    public void SetSortingOrder()
    {
        if (_renderer is not null && _renderer.sortingOrder != sortingOrder)
        {
            _renderer.sortingOrder = sortingOrder;
        }
    }

    protected override void Awake() => _renderer = GetComponent<Renderer>();

    protected override void OnEnable() => SetSortingOrder();

    protected override void Update() => SetSortingOrder();
}
