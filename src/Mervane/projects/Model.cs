using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Projects;

/// <summary>The loaded model of the current view, with its registry of display states.</summary>
public sealed class Model : Singleton<Model>
{
    private AbstractState? _currentState;
    private AbstractState? _previousState;

    /// <summary>Display states in registration order.</summary>
    public List<AbstractState> states { get; } = new();

    /// <summary>True while the model of the current view is shown.</summary>
    public bool isShow { get; private set; }

    /// <summary>Raised with the new value whenever the model is shown or hidden.</summary>
    public event Action<bool>? OnShow;

    public AbstractState? previousState => _previousState;

    /// <summary>The applied display state; setting one reverts the old one, then applies the new one.</summary>
    public AbstractState? currentState
    {
        get => _currentState;
        set
        {
            AbstractState? old = _currentState;
            _previousState = old;
            _currentState = value;
            if (old is not null && old != value)
            {
                old.Revert();
            }

            value?.Apply();
        }
    }

    public void RegisterState(AbstractState state)
    {
        if (!states.Contains(state))
        {
            states.Add(state);
        }
    }

    /// <summary>Shows or hides the model and announces it.</summary>
    public void Show(bool show)
    {
        isShow = show;
        OnShow?.Invoke(show);
    }
}
