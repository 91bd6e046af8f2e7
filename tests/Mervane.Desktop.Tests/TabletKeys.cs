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

    /// <summary>
    /// One step of a walk in a window road: the next taps towards the spot sent (false), or true once
    /// the tablet is there; a walk that never gets there fails the road.
    /// </summary>
    public static bool WalkTo(WindowScript s, DevicePose pose, Vector3 spot, Vector3 target, float eyeHeight) =>
        Send(s, "walk", 400, Toward(pose, spot, target, eyeHeight), "the tablet never reached " + spot + ": at " + pose);

    /// <summary>One step of looking back at a target: the next tilt taps sent (false), or true once it is at the screen centre.</summary>
    public static bool LookBackAt(WindowScript s, DevicePose pose, Vector3 target) =>
        Send(s, "look back", 60, LookAt(pose, target), "the tablet never looked at " + target + ": at " + pose);

    /// <summary>
    /// One step of the ground scan: once the ground can be validated, its shot and the click at the
    /// screen centre (true); else one look nearer the feet, a tap at a time, then left and right.
    /// </summary>
    public static bool ValidateOrScan(WindowScript s, bool groundReady, Vector2 centre, DevicePose pose, string state)
    {
        if (groundReady)
        {
            s.Notes["looks down"] = s.Notes.GetValueOrDefault("taps: scan") ?? 0;
            s.Shoot("ground");
            s.Input.Click(centre);
            return true;
        }

        ScanNearer(s, pose, state);
        return false;
    }

    private static void ScanNearer(WindowScript s, DevicePose pose, string state)
    {
        int scans = Count(s, "scan");
        Assert.True(scans < 40, "the ground was never ready to be validated: " + state + ", tablet " + pose);
        s.Input.Key(pose.pitch < 80f ? "k" : (scans % 2 == 0 ? "j" : "l"));
        s.Wait = 0;
    }

    private static bool Send(WindowScript s, string what, int most, string[] taps, string failure)
    {
        if (taps.Length == 0)
        {
            return true;
        }

        Assert.True(Count(s, what) < most, failure);
        s.Input.Key(taps);
        s.Wait = 0;
        return false;
    }

    /// <summary>How many times this was done before in the road (kept in its notes), counting this one.</summary>
    private static int Count(WindowScript s, string what)
    {
        int done = s.Notes.GetValueOrDefault("taps: " + what) is int n ? n : 0;
        s.Notes["taps: " + what] = done + 1;
        return done;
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
