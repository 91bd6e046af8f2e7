using System.Numerics;
using Mervane.Headset;

namespace Mervane.HeadsetSimulator;

/// <summary>What the simulator sends when no option says otherwise: one transfer of each kind, on one element.</summary>
public static class DefaultRun
{
    public static readonly IReadOnlyList<ClientBehaviour.Localisation3dKind> kinds = [ClientBehaviour.Localisation3dKind.Annotation, ClientBehaviour.Localisation3dKind.Avancement, ClientBehaviour.Localisation3dKind.Reservation];

    public static readonly bool? first = true;

    public static readonly bool? second = false;

    public static readonly Vector3 position = new(0.1f, 1.2f, 0.05f);

    public static readonly Vector3 rotation = new(0, 90, 0);

    public const int pictureWidth = 160;

    public const int pictureHeight = 120;

    /// <summary>Sends the default run's transfers to the ready tablets, with ids from 1.</summary>
    public static void Send(HeadsetServer server, string viewId, string elementId)
    {
        byte[] picture = SamplePicture.Png(pictureWidth, pictureHeight);
        int id = 1;
        foreach (ClientBehaviour.Localisation3dKind kind in kinds)
        {
            server.Send(id++, picture, new TransferMetadata(pictureWidth, pictureHeight, viewId, elementId, position, rotation, kind, first, second));
        }
    }
}
