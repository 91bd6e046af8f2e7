using System.Numerics;
using Mervane.Devices.Site;
using Mervane.Engine;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The person carrying the simulated tablet, by its keys only: from where the tablet stands and
/// looks, the taps that turn it (J/L), walk it (W), raise or lower it (E/Q) and tilt it (I/K) to a
/// spot from which it looks at a target. Nothing is set on the tablet: the window test sends the
/// taps as X events, lets them land, reads the pose again and asks for the next ones, so a tap
/// that walked a little more or less than a stride (a slow frame) is made up by the next ones.
/// </summary>
internal static class TabletKeys
{
    /// <summary>Within this distance of the spot (metres) the walk is over: a stride is 0.15 m.</summary>
    public const float SpotReach = 0.3f;

    /// <summary>Degrees within which a heading or a tilt is taken as reached: a look tap is 5°.</summary>
    public const float LookReach = 3f;

    /// <summary>
    /// The next taps towards holding the tablet <paramref name="eyeHeight"/> above the target at
    /// <paramref name="spot"/> and looking at <paramref name="target"/>; none once there.
    /// </summary>
    public static string[] Toward(DevicePose pose, Vector3 spot, Vector3 target, float eyeHeight)
    {
        Vector3 toSpot = Flat(spot - pose.position);
        float distance = toSpot.Length();
        if (distance > SpotReach)
        {
            // facing the spot, then walking to it: a few strides at a time while it is far, one at a time near it
            int turn = LookTaps(Yaw(toSpot) - pose.yaw, distance > 1f ? 10f : 25f);
            if (turn != 0)
            {
                return Repeat(turn > 0 ? "l" : "j", turn);
            }

            int strides = Math.Clamp((int)((distance - SpotReach) / SimulatedDevice.TapStride), 1, 10);
            return Repeat("w", strides);
        }

        int face = LookTaps(Yaw(Flat(target - pose.position)) - pose.yaw, LookReach);
        if (face != 0)
        {
            return Repeat(face > 0 ? "l" : "j", face);
        }

        float lift = target.Y + eyeHeight - pose.position.Y;
        if (MathF.Abs(lift) > SimulatedDevice.TapStride * 0.6f)
        {
            int taps = Math.Clamp((int)MathF.Round(MathF.Abs(lift) / SimulatedDevice.TapStride), 1, 6);
            return Repeat(lift > 0 ? "e" : "q", taps);
        }

        return LookAt(pose, target);
    }

    /// <summary>The I/K taps that tilt the tablet to look at a target from where it stands; none once it does.</summary>
    public static string[] LookAt(DevicePose pose, Vector3 target)
    {
        Vector3 look = target - pose.position;
        float pitch = MathF.Atan2(-look.Y, Flat(look).Length()) * MathEx.Rad2Deg;
        int tilt = LookTaps(pitch - pose.pitch, LookReach);
        return tilt == 0 ? [] : Repeat(tilt > 0 ? "k" : "i", tilt);
    }

    /// <summary>
    /// Look taps (signed) that cover an angle, two at a time at most, as a hand taps (a burst would
    /// be a turn too fast for the tracking); none within the tolerance.
    /// </summary>
    private static int LookTaps(float degrees, float tolerance)
    {
        degrees = MathEx.Wrap180(degrees);
        if (MathF.Abs(degrees) <= tolerance)
        {
            return 0;
        }

        int n = Math.Clamp((int)MathF.Round(MathF.Abs(degrees) / SimulatedDevice.LookTap), 1, 2);
        return Math.Sign(degrees) * n;
    }

    private static float Yaw(Vector3 flat) => MathF.Atan2(flat.X, flat.Z) * MathEx.Rad2Deg;

    private static string[] Repeat(string key, int count) => Enumerable.Repeat(key, Math.Abs(count)).ToArray();

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
