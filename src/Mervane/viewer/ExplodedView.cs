using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;

namespace Mervane.Viewer;

/// <summary>The two-state button that opens and closes the exploded view of the loaded model.</summary>
public sealed class ExplodedViewButton : Behaviour
{
    public const string MissingComponentWarning = " This model doesn't have a ExplodedView component ";

    public DualStateGraphicButton? _button { get; set; }

    public ExplodedView? _expV { get; set; }

    protected override void Awake()
    {
        _button ??= GetComponent<DualStateGraphicButton>();
        _expV = Model.Instance?.sceneObject.GetComponent<ExplodedView>();
        _button?.onNewState.AddListener(Explode);
    }

    protected override void OnEnable()
    {
        if (_expV.IsAlive() && _button is not null)
        {
            _button.state = _expV!.isExploding;
        }
    }

    protected override void OnDisable()
    {
        if (_expV.IsAlive() && _expV!.isExploding)
        {
            _expV.Explode(false);
        }
    }

    protected override void OnDestroy() => _button?.onNewState.RemoveListener(Explode);

    /// <summary>Bound to the button's state change: the model's layers move apart (true) or back together.</summary>
    public void Explode(bool state)
    {
        Model? model = Model.Instance;
        _expV = model?.sceneObject.GetComponent<ExplodedView>();
        if (!_expV.IsAlive())
        {
            Log.Warning(MissingComponentWarning + (model?.sceneObject.name ?? string.Empty));
            return;
        }

        _expV!.Explode(state);
    }
}
