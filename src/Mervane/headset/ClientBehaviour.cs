using System.Numerics;
using Mervane.Engine;

namespace Mervane.Headset;

/// <summary>
/// On the tablet's own player object, passes the transfers its <see cref="NetworkTransmitter"/> begins and
/// completes on to two static events, without the error flag and the transfer id. Player objects of other
/// clients assemble their transfers too, but nothing listens to them.
/// </summary>
public sealed class ClientBehaviour : Behaviour
{
    private bool _subscribed;

    /// <summary>The kind of record a transfer becomes.</summary>
    public enum Localisation3dKind
    {
        Annotation = 0,
        Avancement = 1,
        Reservation = 2,
    }

    public delegate void BeginDataHandler(int expectedSize);

    public delegate void CompleteDataHandler(byte[] datas, int width, int height, string viewId, string elementId, Vector3 position, Vector3 rotation, Localisation3dKind kind, bool? beforePouringStatus, bool? afterPouringStatus);

    public static event BeginDataHandler? OnBeginDataTransmission
    {
        add => W.OnBeginDataTransmission += value;
        remove => W.OnBeginDataTransmission -= value;
    }

    public static event CompleteDataHandler? OnCompleteDataTransmission
    {
        add => W.OnCompleteDataTransmission += value;
        remove => W.OnCompleteDataTransmission -= value;
    }

    public void RaiseOnBeginDataTransmissionEvent(int transmissionId, int expectedSize)
    {
        _ = transmissionId;
        W.OnBeginDataTransmission?.Invoke(expectedSize);
    }

    public void RaiseOnCompleteDataTransmissionEvent(bool error, int transmissionId, byte[] datas, int width, int height, string viewId, string elementId, Vector3 position, Vector3 rotation, Localisation3dKind kind, bool? firstBool, bool? secondBool)
    {
        _ = error;
        _ = transmissionId;
        W.OnCompleteDataTransmission?.Invoke(datas, width, height, viewId, elementId, position, rotation, kind, firstBool, secondBool);
    }

    /// <summary>The first time the object becomes active: the tablet's own player object subscribes to its transmitter.</summary>
    protected override void OnEnable()
    {
        NetworkTransmitter? transmitter = GetComponent<NetworkTransmitter>();
        if (_subscribed || transmitter is null || !transmitter.isLocalPlayer)
        {
            return;
        }

        _subscribed = true;
        transmitter.OnBeginDataTransmission += RaiseOnBeginDataTransmissionEvent;
        transmitter.OnCompleteDataTransmission += RaiseOnCompleteDataTransmissionEvent;
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public BeginDataHandler? OnBeginDataTransmission;
        public CompleteDataHandler? OnCompleteDataTransmission;
    }
}
