using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Store;

/// <summary>Shows its object only to administrators (or only to other users).</summary>
public sealed class ShowOnUserRole : Behaviour
{
    public bool showOnAdmin = true;

    /// <summary>Applies the signed-in user's role; nobody signed in counts as not an administrator.</summary>
    public void Apply()
    {
        bool admin = SignedInUser.IsAdmin;
        sceneObject.SetActive(showOnAdmin ? admin : !admin);
    }

    protected override void Start()
    {
        EventManager.StartListening(EventManager.USER_LOGGED, Apply);
        Apply();
    }

    protected override void OnDestroy() => EventManager.StopListening(EventManager.USER_LOGGED, Apply);
}
