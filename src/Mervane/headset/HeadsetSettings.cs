using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Mervane.Headset;

/// <summary>
/// The settings the tablet and the headset must share, with the values a site deployment uses. The
/// address the tablet listens on is a setting too: every interface in the field, loopback in tests
/// (environment variables override each value).
/// </summary>
public sealed class HeadsetSettings
{
    public const int DefaultDiscoveryPort = 47777;
    public const int DefaultBroadcastKey = 2222;
    public const int DefaultBroadcastVersion = 1;
    public const int DefaultBroadcastSubVersion = 1;
    public const int DefaultBroadcastInterval = 1000;
    public const int DefaultServerPort = 7777;
    public const int DefaultMaxConnections = 4;

    /// <summary>The transfer component's name and channel: a headset built with another protocol is refused at connection.</summary>
    public const string DefaultConnectKey = "NetworkTransmitter:0";

    /// <summary>Address the discovery listens on ("0.0.0.0": every interface).</summary>
    public string discoveryListenAddress { get; set; } = "0.0.0.0";

    /// <summary>Port of the discovery broadcasts (0: any free port, for tests).</summary>
    public int discoveryPort { get; set; } = DefaultDiscoveryPort;

    public int broadcastKey { get; set; } = DefaultBroadcastKey;

    public int broadcastVersion { get; set; } = DefaultBroadcastVersion;

    public int broadcastSubVersion { get; set; } = DefaultBroadcastSubVersion;

    /// <summary>The headset's server port.</summary>
    public int serverPort { get; set; } = DefaultServerPort;

    public string connectKey { get; set; } = DefaultConnectKey;

    /// <summary>The defaults, overridden by MERVANE_HEADSET_LISTEN_ADDRESS, MERVANE_HEADSET_DISCOVERY_PORT and MERVANE_HEADSET_SERVER_PORT.</summary>
    public static HeadsetSettings FromEnvironment()
    {
        var settings = new HeadsetSettings();
        if (Environment.GetEnvironmentVariable("MERVANE_HEADSET_LISTEN_ADDRESS") is { Length: > 0 } address)
        {
            settings.discoveryListenAddress = address;
        }

        if (int.TryParse(Environment.GetEnvironmentVariable("MERVANE_HEADSET_DISCOVERY_PORT"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int port))
        {
            settings.discoveryPort = port;
        }

        if (int.TryParse(Environment.GetEnvironmentVariable("MERVANE_HEADSET_SERVER_PORT"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int serverPort))
        {
            settings.serverPort = serverPort;
        }

        return settings;
    }
}

/// <summary>
/// The payload of a discovery broadcast: the key, version and subversion (three little-endian 32-bit
/// integers), then the headset's data text (16-bit count of UTF-8 bytes, then the bytes).
/// </summary>
public static class DiscoveryPayload
{
    public const int HeaderSize = 12;

    /// <summary>The most data a broadcast may carry.</summary>
    public const int MaxDataLength = 1024;

    public static byte[] Write(int key, int version, int subVersion, string data)
    {
        byte[] text = Encoding.UTF8.GetBytes(data ?? string.Empty);
        if (text.Length > MaxDataLength)
        {
            throw new ArgumentException("The broadcast data is longer than " + MaxDataLength + " bytes.", nameof(data));
        }

        var payload = new byte[HeaderSize + 2 + text.Length];
        BinaryPrimitives.WriteInt32LittleEndian(payload, key);
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(4), version);
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(8), subVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(payload.AsSpan(12), (ushort)text.Length);
        text.CopyTo(payload, HeaderSize + 2);
        return payload;
    }

    /// <summary>The data text of a broadcast that carries the expected key, version and subversion; none otherwise.</summary>
    public static string? Read(ReadOnlySpan<byte> payload, int key, int version, int subVersion)
    {
        if (payload.Length < HeaderSize + 2
            || BinaryPrimitives.ReadInt32LittleEndian(payload) != key
            || BinaryPrimitives.ReadInt32LittleEndian(payload[4..]) != version
            || BinaryPrimitives.ReadInt32LittleEndian(payload[8..]) != subVersion)
        {
            return null;
        }

        int count = BinaryPrimitives.ReadUInt16LittleEndian(payload[12..]);
        if (count > MaxDataLength || payload.Length != HeaderSize + 2 + count)
        {
            return null;
        }

        try
        {
            return new UTF8Encoding(false, true).GetString(payload.Slice(HeaderSize + 2, count));
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
