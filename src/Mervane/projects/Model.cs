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

    /// <summary>Root object of the filters of the loaded view.</summary>
    public SceneObject? filters { get; set; }

    /// <summary>World box of every renderer under <see cref="filters"/>, from the last <see cref="RefreshGlobalBounds"/>.</summary>
    public Bounds globalBounds { get; private set; }

    /// <summary>The model back at the origin, unrotated.</summary>
    public void Reset()
    {
        transform.localPosition = System.Numerics.Vector3.Zero;
        transform.localRotation = System.Numerics.Quaternion.Identity;
    }

    public void RefreshGlobalBounds() =>
        globalBounds = filters.IsAlive() ? BoundsUtils.GetGlobalBounds(filters) : new Bounds(System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero);

    /// <summary>Makes the registered state of type T the current one (reverting the old one and applying it, also when it is current already).</summary>
    public void SetState<T>() where T : AbstractState
    {
        T? state = this.GetStateOfType<T>();
        if (state is null)
        {
            Log.Error("Can't find state " + typeof(T).Name + " in model " + name);
            return;
        }

        currentState = state;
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

public static class ModelExtensions
{
    /// <summary>The first registered state of exactly type T, or none.</summary>
    public static T? GetStateOfType<T>(this Model model) where T : AbstractState
    {
        ArgumentNullException.ThrowIfNull(model);
        foreach (AbstractState state in model.states)
        {
            if (state.GetType() == typeof(T))
            {
                return (T)state;
            }
        }

        return null;
    }
}
