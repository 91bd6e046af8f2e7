using System.Numerics;

namespace Mervane.Headset;

/// <summary>What every fragment of a transfer carries besides its bytes: the record the picture belongs to.</summary>
public readonly record struct TransferMetadata(
    int width,
    int height,
    string viewId,
    string elementId,
    Vector3 position,
    Vector3 rotation,
    ClientBehaviour.Localisation3dKind kind,
    bool? firstBool,
    bool? secondBool);

/// <summary>The arguments of the prepare call.</summary>
public readonly record struct PrepareArguments(int transmissionId, int expectedSize);

/// <summary>The arguments of the fragment call; <see cref="data"/> is a window of the received packet.</summary>
public readonly record struct FragmentArguments(int transmissionId, ArraySegment<byte> data, TransferMetadata metadata);

/// <summary>One message of a packet: its type and a reader over its body (the bytes after the 4-byte header).</summary>
public readonly record struct HeadsetMessage(short messageType, NetworkReader body);

/// <summary>
/// The messages between the headset and the tablet. A packet holds one or more messages, each a 16-bit
/// length (of the bytes after the first four), a 16-bit type and a body. A remote call's body is the call
/// identifier and the player object's network id (both packed), then the call's arguments.
/// </summary>
public static class HeadsetMessages
{
    /// <summary>A remote call from the server to its clients.</summary>
    public const short RpcMessageType = 2;

    /// <summary>The server tells a client the network id of its player object (body: packed id, then the byte 1 for "yours").</summary>
    public const short SpawnPlayerMessageType = 3;

    /// <summary>A client tells the server it is ready and asks for its player object (empty body).</summary>
    public const short ClientReadyMessageType = 35;

    /// <summary>Writes a whole prepare-call message.</summary>
    public static void WritePrepare(NetworkWriter writer, uint netId, int transmissionId, int expectedSize)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.StartMessage(RpcMessageType);
        writer.WritePackedUInt32(unchecked((uint)NetworkTransmitter.kRpcRpcPrepareToReceiveBytes));
        writer.WritePackedUInt32(netId);
        writer.WritePackedUInt32(transmissionId);
        writer.WritePackedUInt32(expectedSize);
        writer.FinishMessage();
    }

    /// <summary>Writes a whole fragment-call message.</summary>
    public static void WriteFragment(NetworkWriter writer, uint netId, int transmissionId, ReadOnlySpan<byte> bytes, in TransferMetadata metadata)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.StartMessage(RpcMessageType);
        writer.WritePackedUInt32(unchecked((uint)NetworkTransmitter.kRpcRpcReceiveBytes));
        writer.WritePackedUInt32(netId);
        writer.WritePackedUInt32(transmissionId);
        writer.WriteBytesAndSize(bytes);
        writer.WritePackedUInt32(metadata.width);
        writer.WritePackedUInt32(metadata.height);
        writer.Write(metadata.viewId);
        writer.Write(metadata.elementId);
        writer.Write(metadata.position.X);
        writer.Write(metadata.position.Y);
        writer.Write(metadata.position.Z);
        writer.Write(metadata.rotation.X);
        writer.Write(metadata.rotation.Y);
        writer.Write(metadata.rotation.Z);
        writer.Write((int)metadata.kind);
        writer.WritePackedUInt32(NetworkTransmitter.statusBoolToInt(metadata.firstBool));
        writer.WritePackedUInt32(NetworkTransmitter.statusBoolToInt(metadata.secondBool));
        writer.FinishMessage();
    }

    /// <summary>Writes the message that gives a client its player object.</summary>
    public static void WriteSpawnPlayer(NetworkWriter writer, uint netId)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.StartMessage(SpawnPlayerMessageType);
        writer.WritePackedUInt32(netId);
        writer.Write((byte)1);
        writer.FinishMessage();
    }

    /// <summary>Writes the ready message of a client.</summary>
    public static void WriteClientReady(NetworkWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.StartMessage(ClientReadyMessageType);
        writer.FinishMessage();
    }

    /// <summary>
    /// Reads the next message of a packet: its header, and a reader limited to its body; the packet reader
    /// moves past the message. Throws when the header or the body runs past the packet's end.
    /// </summary>
    public static HeadsetMessage ReadMessage(NetworkReader packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        int length = packet.ReadUInt16();
        short type = packet.ReadInt16();
        if (length > packet.Remaining)
        {
            throw new HeadsetProtocolException("A message announces " + length + " bytes, the packet holds " + packet.Remaining + ".");
        }

        var body = new NetworkReader(packet.Buffer, packet.Position, length);
        packet.Skip(length);
        return new HeadsetMessage(type, body);
    }

    /// <summary>The prepare call's arguments.</summary>
    public static PrepareArguments ReadPrepare(NetworkReader args)
    {
        ArgumentNullException.ThrowIfNull(args);
        int transmissionId = args.ReadPackedInt32();
        int expectedSize = args.ReadPackedInt32();
        return new PrepareArguments(transmissionId, expectedSize);
    }

    /// <summary>The fragment call's arguments, in their order on the wire.</summary>
    public static FragmentArguments ReadFragment(NetworkReader args)
    {
        ArgumentNullException.ThrowIfNull(args);
        int transmissionId = args.ReadPackedInt32();
        ArraySegment<byte> data = args.ReadBytesAndSizeSegment();
        int width = args.ReadPackedInt32();
        int height = args.ReadPackedInt32();
        string viewId = args.ReadString();
        string elementId = args.ReadString();
        var position = new Vector3(args.ReadSingle(), args.ReadSingle(), args.ReadSingle());
        var rotation = new Vector3(args.ReadSingle(), args.ReadSingle(), args.ReadSingle());
        var kind = (ClientBehaviour.Localisation3dKind)args.ReadInt32();
        bool? first = NetworkTransmitter.statusIntToBool(args.ReadPackedInt32());
        bool? second = NetworkTransmitter.statusIntToBool(args.ReadPackedInt32());
        return new FragmentArguments(transmissionId, data, new TransferMetadata(width, height, viewId, elementId, position, rotation, kind, first, second));
    }
}
