using Mervane.Store;

namespace Mervane.Platform;

// The store knows nothing of the platform: the client registers what the store asks of it.
public sealed partial class ServerManager
{
    private DatasHandler? _registeredStore;

    private void RegisterWithStore()
    {
        if (DatasHandler.Instance is not { } holder)
        {
            return;
        }

        holder.requestLocalisationGroups = FetchLotsForStore;
        _registeredStore = holder;
    }

    private void UnregisterFromStore()
    {
        if (_registeredStore is { } holder && holder.requestLocalisationGroups == FetchLotsForStore)
        {
            holder.requestLocalisationGroups = null;
        }

        _registeredStore = null;
    }

    private void FetchLotsForStore(Project project) => GetLocalisationGroups(project, null, null);
}
