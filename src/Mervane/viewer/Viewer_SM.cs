/*
 * Clears the registered storey choice's current corner data when the 3D viewer state is entered,
 * and leaves it cleared on exit.
 */
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;

namespace Mervane.Viewer;

/// <summary>The application state entered for the 3D viewer.</summary>
public sealed class Viewer_SM : IState
{
    public override StateReflection.StateType stateType => StateReflection.StateType.ViewerState;

    public override void OnEnter()
    {
        // With no storey choice found, entering the state changes nothing.
        IStoreyChoice? markerless = WorldRegistry.Current.Find<IStoreyChoice>();
        if (markerless is not null)
        {
            markerless.currentStoreyCornerDatas = null;
        }
    }

    public override void OnExit() { }
}
