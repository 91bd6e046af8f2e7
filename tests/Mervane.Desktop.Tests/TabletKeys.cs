using System.Numerics;
using Mervane.Devices.Site;
using Mervane.Engine;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The person carrying the simulated tablet, by its keys only: from where the tablet stands and
/// looks, the taps that turn it (J/L), walk it (W/A/S/D), raise or lower it (E/Q) and tilt it (I/K) towards a
/// spot from which it looks at a target. Nothing is set on the tablet: the window test sends the
/// keys as X events and reads the pose again.
/// </summary>
internal static class TabletKeys
{
    /// <summary>Most taps of one key sent at a time, before the pose is read again.</summary>
    private const int Batch = 6;

    /// <summary>
    /// The next taps towards holding the tablet <paramref name="eyeHeight"/> above the target's
    /// floor at <paramref name="spot"/> and looking at <paramref name="target"/>; none once there,
    /// within a stride's half and a few degrees.
    /// </summary>
    public static string[] Toward(SimulatedDevice tablet, Vector3 spot, Vector3 target, float eyeHeight, float degrees = 3f)
    {
        DevicePose pose = tablet.pose;
        float ground = tablet.site?.GroundHeightAt(pose.position) ?? 0f;
        float height = pose.position.Y - ground;

        // facing what it will look at from the spot, so that walking and looking share one heading
        Vector3 flatLook = Flat(target - spot);
        float yaw = MathF.Atan2(flatLook.X, flatLook.Z) * MathEx.Rad2Deg;
        int turn = Taps(MathEx.Wrap180(yaw - pose.yaw), SimulatedDevice.LookTap, degrees);
        if (turn != 0)
        {
            return Repeat(turn > 0 ? "l" : "j", turn);
        }

        Quaternion heading = MathEx.Euler(0, pose.yaw, 0);
        Vector3 offset = Flat(spot - pose.position);
        int ahead = Taps(Vector3.Dot(offset, Vector3.Transform(Vector3.UnitZ, heading)), SimulatedDevice.TapStride, 0.1f);
        int aside = Taps(Vector3.Dot(offset, Vector3.Transform(Vector3.UnitX, heading)), SimulatedDevice.TapStride, 0.1f);
        if (ahead != 0 || aside != 0)
        {
            return [.. Repeat(ahead > 0 ? "w" : "s", ahead), .. Repeat(aside > 0 ? "d" : "a", aside)];
        }

        // up or down (E/Q) to the height over the target's floor, which may stand above the ground
        int lift = Taps(target.Y + eyeHeight - ground - height, SimulatedDevice.TapStride, 0.1f);
        if (lift != 0)
        {
            return Repeat(lift > 0 ? "e" : "q", lift);
        }

        Vector3 eye = new(pose.position.X, pose.position.Y, pose.position.Z);
        Vector3 look = target - eye;
        float pitch = MathF.Atan2(-look.Y, Flat(look).Length()) * MathEx.Rad2Deg;
        int tilt = Taps(pitch - pose.pitch, SimulatedDevice.LookTap, degrees);
        return tilt == 0 ? [] : Repeat(tilt > 0 ? "k" : "i", tilt);
    }

    /// <summary>Taps of a step that cover an amount, signed; none within the tolerance.</summary>
    private static int Taps(float amount, float step, float tolerance)
    {
        if (MathF.Abs(amount) <= tolerance)
        {
            return 0;
        }

        int n = Math.Max(1, (int)MathF.Round(MathF.Abs(amount) / step));
        return Math.Sign(amount) * Math.Min(n, Batch);
    }

    private static string[] Repeat(string key, int count) => Enumerable.Repeat(key, Math.Abs(count)).ToArray();

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
