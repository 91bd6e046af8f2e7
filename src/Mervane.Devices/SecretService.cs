using System.Runtime.CompilerServices;
using Tmds.DBus;

[assembly: InternalsVisibleTo(Connection.DynamicAssemblyName)]

namespace Mervane.Devices;

/// <summary>
/// The desktop's secret service (the freedesktop Secret Service on the session bus): holds one secret per set
/// of attributes in the user's default keyring. Used only when a session bus and an unlocked keyring are
/// there; any failure answers "not available" and the caller keeps its own fallback.
/// </summary>
internal static class SecretService
{
    private const string ServiceName = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string DefaultCollection = "/org/freedesktop/secrets/aliases/default";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The secret stored under <paramref name="attributes"/>; when there is none, <paramref name="create"/>'s
    /// secret is stored and answered. None when the service is not there, the keyring is locked, or it failed.
    /// </summary>
    public static byte[]? GetOrCreate(IReadOnlyDictionary<string, string> attributes, string label, Func<byte[]> create)
    {
        if (string.IsNullOrEmpty(Address.Session))
        {
            return null;
        }

        try
        {
            // run away from the caller's synchronisation context, and never longer than a few seconds
            Task<byte[]?> work = Task.Run(() => GetOrCreateAsync(attributes, label, create));
            return work.Wait(Patience) ? work.Result : null;
        }
        catch (AggregateException e) when (e.InnerException is DBusException or ConnectException or IOException or InvalidOperationException or ObjectDisposedException)
        {
            Engine.Log.Info("No usable secret service on the session bus: " + e.InnerException.Message);
            return null;
        }
    }

    private static async Task<byte[]?> GetOrCreateAsync(IReadOnlyDictionary<string, string> attributes, string label, Func<byte[]> create)
    {
        using var connection = new Connection(Address.Session);
        await connection.ConnectAsync().ConfigureAwait(false);
        ISecretServiceObject service = connection.CreateProxy<ISecretServiceObject>(ServiceName, ServicePath);
        (_, ObjectPath session) = await service.OpenSessionAsync("plain", string.Empty).ConfigureAwait(false);
        var search = attributes.ToDictionary(a => a.Key, a => a.Value);
        (ObjectPath[] unlocked, ObjectPath[] locked) = await service.SearchItemsAsync(search).ConfigureAwait(false);
        if (unlocked.Length > 0)
        {
            IDictionary<ObjectPath, (ObjectPath, byte[], byte[], string)> secrets = await service.GetSecretsAsync(unlocked, session).ConfigureAwait(false);
            foreach ((ObjectPath _, (ObjectPath _, byte[] _, byte[] value, string _)) in secrets)
            {
                if (value.Length > 0)
                {
                    return value;
                }
            }
        }

        if (locked.Length > 0)
        {
            // a locked keyring would ask the user through a prompt of its own: not at start, the fallback is used
            return null;
        }

        byte[] secret = create();
        ISecretCollection collection = connection.CreateProxy<ISecretCollection>(ServiceName, DefaultCollection);
        var properties = new Dictionary<string, object>
        {
            ["org.freedesktop.Secret.Item.Label"] = label,
            ["org.freedesktop.Secret.Item.Attributes"] = search,
        };
        (_, ObjectPath prompt) = await collection.CreateItemAsync(properties, (session, Array.Empty<byte>(), secret, "application/octet-stream"), true).ConfigureAwait(false);
        return prompt.ToString() == "/" ? secret : null;
    }
}

[DBusInterface("org.freedesktop.Secret.Service")]
internal interface ISecretServiceObject : IDBusObject
{
    Task<(object output, ObjectPath result)> OpenSessionAsync(string algorithm, object input);

    Task<(ObjectPath[] unlocked, ObjectPath[] locked)> SearchItemsAsync(IDictionary<string, string> attributes);

    Task<IDictionary<ObjectPath, (ObjectPath session, byte[] parameters, byte[] value, string contentType)>> GetSecretsAsync(ObjectPath[] items, ObjectPath session);
}

[DBusInterface("org.freedesktop.Secret.Collection")]
internal interface ISecretCollection : IDBusObject
{
    Task<(ObjectPath item, ObjectPath prompt)> CreateItemAsync(IDictionary<string, object> properties, (ObjectPath session, byte[] parameters, byte[] value, string contentType) secret, bool replace);
}
