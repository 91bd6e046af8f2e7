using LiteNetLib;
using Mervane.Headset;

namespace Mervane.HeadsetSimulator;

/// <summary>
/// One transfer sent the headset's way, a frame at a time: the prepare call, one frame, then one fragment
/// of at most 1024 bytes per frame, each with the record's whole metadata. Unlike the headset it stands
/// for, it sends the payload's last byte too.
/// </summary>
public sealed class TransferSender
{
    private readonly NetworkWriter _writer = new(1200);
    private readonly List<(NetPeer Peer, uint NetId)> _targets;
    private int _chunk = NetworkTransmitter.defaultBufferSize;
    private bool _prepared;

    internal TransferSender(int transmissionId, byte[] payload, TransferMetadata metadata, List<(NetPeer Peer, uint NetId)> targets)
    {
        this.transmissionId = transmissionId;
        this.payload = payload;
        this.metadata = metadata;
        _targets = targets;
    }

    public int transmissionId { get; }

    public byte[] payload { get; }

    public TransferMetadata metadata { get; }

    public int sent { get; private set; }

    public bool completed { get; private set; }

    public bool error { get; private set; }

    /// <summary>Fragments sent so far.</summary>
    public int fragments { get; private set; }

    /// <summary>One frame of the routine; answers whether it is over.</summary>
    public bool Step(Action<string> log)
    {
        if (completed)
        {
            return true;
        }

        if (!_prepared)
        {
            _prepared = true;
            log(NetworkTransmitter.LOG_PREFIX + "SendBytesToClients processId=" + transmissionId + " | datasize=" + payload.Length);
            foreach ((NetPeer peer, uint netId) in _targets)
            {
                _writer.Reset();
                HeadsetMessages.WritePrepare(_writer, netId, transmissionId, payload.Length);
                peer.Send(_writer.AsSpan(), NetworkTransmitter.RELIABLE_SEQUENCED_CHANNEL, DeliveryMethod.ReliableOrdered);
            }

            return false;
        }

        bool connected = _targets.Exists(t => t.Peer.ConnectionState == ConnectionState.Connected);
        if (!connected || sent >= payload.Length)
        {
            completed = true;
            error |= !connected && sent < payload.Length;
            return true;
        }

        _chunk = Math.Min(_chunk, payload.Length - sent);
        try
        {
            foreach ((NetPeer peer, uint netId) in _targets)
            {
                _writer.Reset();
                HeadsetMessages.WriteFragment(_writer, netId, transmissionId, payload.AsSpan(sent, _chunk), metadata);
                peer.Send(_writer.AsSpan(), NetworkTransmitter.RELIABLE_SEQUENCED_CHANNEL, DeliveryMethod.ReliableOrdered);
            }
        }
#pragma warning disable CA1031 // a failed send ends this transfer, not the headset
        catch (Exception e)
#pragma warning restore CA1031
        {
            log("Failed to send RCP bytes" + e.Message);
            error = true;
            completed = true;
            return true;
        }

        sent += _chunk;
        fragments++;
        return false;
    }
}
