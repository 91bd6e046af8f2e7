using System.Numerics;

namespace Mervane.Engine;

/// <summary>What a debug drawing command draws.</summary>
public enum GizmoShape
{
    WireSphere = 0,
    Sphere = 1,
    Line = 2,
}

/// <summary>One debug drawing: a sphere at a point with a radius, or a line between two points.</summary>
public readonly record struct GizmoCommand(GizmoShape shape, Vector3 a, Vector3 b, float radius, Color color);

/// <summary>
/// Debug drawings of developer components, collected during the frame and drawn over the scene
/// by the window's drawer. Nothing is collected unless <see cref="enabled"/> is set.
/// </summary>
public static class Gizmos
{
    private static readonly object Gate = new();

    /// <summary>The setting that turns debug drawings on (off by default).</summary>
    public static bool enabled { get => W.enabled; set => W.enabled = value; }

    public static Color color { get => W.color; set => W.color = value; }

    public static void DrawWireSphere(Vector3 center, float radius) => Add(new GizmoCommand(GizmoShape.WireSphere, center, center, radius, color));

    public static void DrawSphere(Vector3 center, float radius) => Add(new GizmoCommand(GizmoShape.Sphere, center, center, radius, color));

    public static void DrawLine(Vector3 from, Vector3 to) => Add(new GizmoCommand(GizmoShape.Line, from, to, 0f, color));

    /// <summary>The drawings collected since the last call (the drawer takes them once per frame).</summary>
    public static GizmoCommand[] TakeCommands()
    {
        lock (Gate)
        {
            GizmoCommand[] all = W.Commands.ToArray();
            W.Commands.Clear();
            return all;
        }
    }

    private static void Add(GizmoCommand command)
    {
        if (!enabled)
        {
            return;
        }

        lock (Gate)
        {
            W.Commands.Add(command);
        }

        RenderChanges.Note();
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public List<GizmoCommand> Commands = new();
        public bool enabled;
        public Color color = Color.white;
    }
}
