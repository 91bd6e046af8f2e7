using Mervane.AR;
using Mervane.Frame;

namespace Mervane.Viewer;

/// <summary>The application state entered for the 3D viewer.</summary>
public sealed class Viewer_SM : IState
{
    public override StateReflection.StateType stateType => StateReflection.StateType.ViewerState;

    public override void OnEnter()
    {
        MarkerlessManager? markerless = MarkerlessManager.Instance;
        if (markerless is not null)
        {
            markerless.currentStoreyCornerDatas = null;
        }
    }

    public override void OnExit() { }
}
