using Mervane.Frame;

namespace Mervane.AR;

/// <summary>The application state entered for the mixed-reality view of the placed model.</summary>
public sealed class MR_SM : IState
{
    public override StateReflection.StateType stateType => StateReflection.StateType.MRState;

    public override void OnEnter() { }

    public override void OnExit()
    {
        MarkerlessManager? markerless = MarkerlessManager.Instance;
        if (markerless is not null)
        {
            markerless.currentStoreyCornerDatas = null;
        }
    }
}
