using System.Numerics;
using Mervane.Engine;

namespace Mervane.Headset;

/// <summary>
/// The transfer protocol on the player object: a prepare call announces a transfer (id and size), fragment
/// calls of at most <see cref="defaultBufferSize"/> bytes carry the payload with the full metadata of its
/// record. The tablet only receives: it reassembles each transfer in a buffer of the announced size and
/// raises <see cref="OnCompleteDataTransmission"/> with the metadata of the last fragment.
/// <para>
/// What a connected peer announces is bounded: a size that is not positive or above
/// <see cref="maxTransferSize"/> is refused, at most <see cref="maxConcurrentTransfers"/> transfers are
/// assembled at once, and a transfer that receives nothing for <see cref="transferTimeOut"/> seconds of
/// real time is dropped.
/// </para>
/// </summary>
public sealed class NetworkTransmitter : Behaviour
{
    public static readonly string LOG_PREFIX = "[" + nameof(NetworkTransmitter) + "]: ";
    public static readonly int defaultBufferSize = 1024;
    public const int RELIABLE_SEQUENCED_CHANNEL = 0;
    public static readonly int kRpcRpcPrepareToReceiveBytes = 1749299505;
    public static readonly int kRpcRpcReceiveBytes = 1006209153;

    private readonly Dictionary<int, TransmissionData> _clientTransmissionData = new();
    private long _pendingBytes;
    private double _lastExpiryCheck = double.NegativeInfinity;
    private double _lastRefusalLog = double.NegativeInfinity;
    private int _silentRefusals;

    public delegate void DataHandler(int transmissionId, byte[] datas);

    public delegate void BeginDataHandler(int transmissionId, int expectedSize);

    public delegate void CompleteDataHandler(bool error, int transmissionId, byte[] datas, int width, int height, string viewId, string elementId, Vector3 position, Vector3 rotation, ClientBehaviour.Localisation3dKind kind, bool? firstBool, bool? secondBool);

    public event DataHandler? OnDataFragmentReceived;

    public event BeginDataHandler? OnBeginDataTransmission;

    public event CompleteDataHandler? OnCompleteDataTransmission;

    /// <summary>Network id of the player object this component sits on.</summary>
    public uint netId { get; set; }

    /// <summary>Whether the player object belongs to this tablet.</summary>
    public bool isLocalPlayer { get; set; }

    /// <summary>Whether a network client is active on this side (calls reach only a client).</summary>
    public Func<bool> isClient { get; set; } = static () => true;

    /// <summary>Largest transfer accepted, in bytes.</summary>
    public int maxTransferSize { get; set; } = 32 * 1024 * 1024;

    /// <summary>Most transfers assembled at once on this connection.</summary>
    public int maxConcurrentTransfers { get; set; } = 24;

    /// <summary>Seconds of real time without a fragment after which a transfer is dropped.</summary>
    public double transferTimeOut { get; set; } = 15;

    /// <summary>Transfers being received, by id.</summary>
    public IReadOnlyDictionary<int, TransmissionData> clientTransmissionData => _clientTransmissionData;

    /// <summary>Bytes held by the transfers being received.</summary>
    public long pendingBytes => _pendingBytes;

    /// <summary>The status code of a nullable boolean: none 0, false 1, true 2.</summary>
    public static int statusBoolToInt(bool? status) => status switch
    {
        null => 0,
        false => 1,
        true => 2,
    };

    /// <summary>1 reads as false, 2 as true, any other code as none.</summary>
    public static bool? statusIntToBool(int code) => code switch
    {
        1 => false,
        2 => true,
        _ => null,
    };

    /// <summary>Runs a remote call that reached this component (arguments read from <paramref name="args"/>).</summary>
    public void InvokeRpc(int callId, NetworkReader args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (callId == kRpcRpcPrepareToReceiveBytes)
        {
            if (!isClient())
            {
                Log.Error("RPC RpcPrepareToReceiveBytes called on server.");
                return;
            }

            PrepareArguments prepare = HeadsetMessages.ReadPrepare(args);
            RpcPrepareToReceiveBytes(prepare.transmissionId, prepare.expectedSize);
        }
        else if (callId == kRpcRpcReceiveBytes)
        {
            if (!isClient())
            {
                Log.Error("RPC RpcReceiveBytes called on server.");
                return;
            }

            FragmentArguments fragment = HeadsetMessages.ReadFragment(args);
            RpcReceiveBytes(fragment.transmissionId, fragment.data, fragment.metadata);
        }
        else
        {
            throw new HeadsetProtocolException("Unknown remote call " + callId + ".");
        }
    }

    /// <summary>A transfer is announced: a zero-filled buffer of the announced size, unless refused.</summary>
    public void RpcPrepareToReceiveBytes(int transmissionId, int expectedSize)
    {
        if (_clientTransmissionData.ContainsKey(transmissionId))
        {
            return;
        }

        if (expectedSize <= 0 || expectedSize > maxTransferSize)
        {
            Refuse("Transfer " + transmissionId + " refused: announced size " + expectedSize + " is outside 1.." + maxTransferSize + " bytes");
            return;
        }

        if (_clientTransmissionData.Count >= maxConcurrentTransfers)
        {
            Refuse("Transfer " + transmissionId + " refused: " + _clientTransmissionData.Count + " transfers are already being received");
            return;
        }

        _clientTransmissionData[transmissionId] = new TransmissionData(new byte[expectedSize], Now());
        _pendingBytes += expectedSize;
        OnBeginDataTransmission?.Invoke(transmissionId, expectedSize);
    }

    /// <summary>A fragment: copied in place, unless its id is unknown or it does not fit; completes the transfer when full.</summary>
    public void RpcReceiveBytes(int transmissionId, ArraySegment<byte> recBuffer, in TransferMetadata metadata)
    {
        if (!_clientTransmissionData.TryGetValue(transmissionId, out TransmissionData? transfer))
        {
            return;
        }

        byte[] data = transfer.data;
        if (recBuffer.Count > data.Length - transfer.curDataIndex)
        {
            Refuse("Fragment of " + recBuffer.Count + " bytes refused: transfer " + transmissionId + " has " + (data.Length - transfer.curDataIndex) + " bytes left");
            return;
        }

        recBuffer.AsSpan().CopyTo(data.AsSpan(transfer.curDataIndex));
        transfer.curDataIndex += recBuffer.Count;
        transfer.lastReceived = Now();
        if (OnDataFragmentReceived is { } fragmentReceived)
        {
            fragmentReceived(transmissionId, recBuffer.ToArray());
        }

        // the headset's sender stops one byte short of the announced size; the transfer is complete then
        if (transfer.curDataIndex >= data.Length - 1)
        {
            Log.Info(LOG_PREFIX + "Completely Received Data at transmissionId=" + transmissionId);
            Forget(transmissionId);
            OnCompleteDataTransmission?.Invoke(false, transmissionId, data, metadata.width, metadata.height, metadata.viewId, metadata.elementId, metadata.position, metadata.rotation, metadata.kind, metadata.firstBool, metadata.secondBool);
        }
    }

    /// <summary>Drops the transfers that have received nothing for <see cref="transferTimeOut"/> seconds.</summary>
    public void DropStaleTransfers()
    {
        double now = Now();
        _lastExpiryCheck = now;
        List<int>? stale = null;
        foreach ((int id, TransmissionData transfer) in _clientTransmissionData)
        {
            if (now - transfer.lastReceived >= transferTimeOut)
            {
                (stale ??= new List<int>()).Add(id);
            }
        }

        if (stale is null)
        {
            return;
        }

        foreach (int id in stale)
        {
            TransmissionData transfer = _clientTransmissionData[id];
            Log.Warning(LOG_PREFIX + "Transfer " + id + " dropped: nothing received for " + transferTimeOut + " s (" + transfer.curDataIndex + " of " + transfer.data.Length + " bytes)");
            Forget(id);
        }
    }

    /// <summary>Forgets every transfer (the player object goes away).</summary>
    public void Clear()
    {
        _clientTransmissionData.Clear();
        _pendingBytes = 0;
    }

    protected override void Update()
    {
        // a quarter of a second is fine enough for a time-out counted in seconds
        if (_clientTransmissionData.Count > 0 && Now() - _lastExpiryCheck >= 0.25)
        {
            DropStaleTransfers();
        }
    }

    protected override void OnDestroy() => Clear();

    private void Forget(int transmissionId)
    {
        if (_clientTransmissionData.Remove(transmissionId, out TransmissionData? transfer))
        {
            _pendingBytes -= transfer.data.Length;
        }
    }

    /// <summary>Logs a refusal; a burst of them writes one line a second with the count of the others.</summary>
    private void Refuse(string message)
    {
        double now = Now();
        if (now - _lastRefusalLog < 1)
        {
            _silentRefusals++;
            return;
        }

        _lastRefusalLog = now;
        string others = _silentRefusals > 0 ? " (" + _silentRefusals + " more refused)" : string.Empty;
        _silentRefusals = 0;
        Log.Warning(LOG_PREFIX + message + others);
    }

    private static double Now() => World.HasCurrent ? World.Current.RealTime : 0;

    /// <summary>One transfer being received: its buffer, the bytes copied so far and when the last fragment came.</summary>
    public sealed class TransmissionData(byte[] data, double lastReceived)
    {
        public int curDataIndex { get; set; }

        public byte[] data { get; } = data;

        /// <summary>Real time (seconds) of the prepare call or the last fragment.</summary>
        public double lastReceived { get; set; } = lastReceived;
    }
}
