using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Scene;

namespace Mervane.Desktop.Tests;

/// <summary>Where the window tests click: interface objects by name, tool buttons, points of the 3D view.</summary>
internal static class Ui
{
    /// <summary>The interface object named <paramref name="name"/> on any canvas, shown or not.</summary>
    public static SceneObject Find(string name)
    {
        foreach (Canvas canvas in World.Current.FindObjectsOfType<Canvas>(true))
        {
            foreach (Transform t in canvas.sceneObject.GetComponentsInChildren<Transform>(true))
            {
                if (t.sceneObject.name == name)
                {
                    return t.sceneObject;
                }
            }
        }

        throw new InvalidOperationException("no interface object named " + name);
    }

    /// <summary>The screen rectangle of the interface object named <paramref name="name"/>.</summary>
    public static Rect RectOf(string name) => Find(name).rectTransform.GetWorldRect();

    /// <summary>The screen rectangle of the interface object named <paramref name="child"/> under the one named <paramref name="parent"/>.</summary>
    public static Rect Named(string parent, string child)
    {
        foreach (Canvas canvas in World.Current.FindObjectsOfType<Canvas>(true))
        {
            foreach (Transform t in canvas.sceneObject.GetComponentsInChildren<Transform>(true))
            {
                if (t.sceneObject.name == parent && t.sceneObject.FindObject(child) is { } found)
                {
                    return found.rectTransform.GetWorldRect();
                }
            }
        }

        throw new InvalidOperationException("no interface object named " + parent + "/" + child);
    }

    /// <summary>The screen rectangle of the object named <paramref name="name"/> under <paramref name="root"/> (or of the root itself).</summary>
    public static Rect In(SceneObject root, string name) =>
        (root.FindObject(name) ?? throw new InvalidOperationException("no interface object named " + name + " under " + root.name)).rectTransform.GetWorldRect();

    /// <summary>The screen rectangle of the first button named <paramref name="name"/> under <paramref name="root"/>.</summary>
    public static Rect ButtonIn(SceneObject root, string name, bool includeInactive = true) =>
        root.GetComponentsInChildren<Button>(includeInactive).First(b => b.sceneObject.name == name).rectTransform.GetWorldRect();

    public static Rect ButtonIn(Component root, string name, bool includeInactive = true) => ButtonIn(root.sceneObject, name, includeInactive);

    /// <summary>The screen rectangle of the tool bar's button for the state type <paramref name="type"/>.</summary>
    public static Rect ToolButton(StateReflection.StateType type) =>
        World.Current.FindObjectsOfType<StateTypeSelectionButton>().Single(b => b.selectedStateType == type).GetComponent<Button>()!.rectTransform.GetWorldRect();

    /// <summary>
    /// The first point of a grid over the window (rows upwards from <paramref name="y0"/> to
    /// <paramref name="y1"/>, each rightwards from <paramref name="x0"/> to <paramref name="x1"/>,
    /// <paramref name="spacing"/> apart) off the interface where the first thing a ray meets on
    /// <paramref name="layers"/> is accepted by <paramref name="accept"/>, with what it answered.
    /// </summary>
    public static (T? Found, Vector2 Point) FirstSeen<T>(Camera cam, (int From, int To) x, (int From, int To) y, int spacing, int layers, Func<RaycastHit, T?> accept)
        where T : class
    {
        for (int py = y.From; py <= y.To; py += spacing)
        {
            for (int px = x.From; px <= x.To; px += spacing)
            {
                var at = new Vector2(px, py);
                if (!EventSystem.IsPointerOverUi(at) && Physics.Raycast(cam.ScreenPointToRay(at), out RaycastHit hit, 20000f, layers) && accept(hit) is { } found)
                {
                    return (found, at);
                }
            }
        }

        return (null, default);
    }

    /// <summary>A point of the free part of the view where a ray on <paramref name="layers"/> meets first an element carrying a <typeparamref name="T"/>, with that element.</summary>
    public static (SceneObject? Element, Vector2 Point) SeenElementWith<T>(Camera cam, int layers)
        where T : Component =>
        FirstSeen(cam, (340, 900), (220, 620), 10, layers, hit => ElementOf(hit) is { } element && element.GetComponent<T>() is not null ? element.sceneObject : null);

    /// <summary>The element a ray hit belongs to.</summary>
    public static ElementHandler? ElementOf(RaycastHit hit) => hit.sceneObject?.GetComponentInParent<ElementHandler>(true);

    /// <summary>A point of the free part of the 3D view where the first thing a ray meets is a wall.</summary>
    public static (SceneObject? Wall, Vector2 Point) VisibleWall(Camera cam)
    {
        HashSet<SceneObject> walls = (Model.allWalls ?? []).Select(w => w.sceneObject).ToHashSet();
        return FirstSeen(cam, (320, 900), (200, 600), 20, Physics.DefaultRaycastLayers, hit =>
            hit.sceneObject is { } o && ElementOf(hit)?.sceneObject is { } element && walls.Contains(element) && ReferenceEquals(o, element) ? element : null);
    }

    /// <summary>A point of the free part of the view where a ray meets an element first, a wall when one is seen.</summary>
    public static Vector2 ElementPoint(Camera cam)
    {
        HashSet<SceneObject> walls = (Model.allWalls ?? []).Select(w => w.sceneObject).ToHashSet();
        (SceneObject? wall, Vector2 wallPoint) = FirstSeen(cam, (300, 780), (250, 600), 16, 1 << AppScene.ModelLayer, hit => ElementOf(hit)?.sceneObject is { } e && walls.Contains(e) ? e : null);
        if (wall is not null)
        {
            return wallPoint;
        }

        (SceneObject? any, Vector2 anyPoint) = FirstSeen(cam, (300, 780), (250, 600), 16, 1 << AppScene.ModelLayer, hit => ElementOf(hit)?.sceneObject);
        return any is not null ? anyPoint : new Vector2(540, 420);
    }

    /// <summary>Any element met by a ray through the free part of the view.</summary>
    public static (SceneObject? Element, Vector2 Point) AnyElement(Camera cam) =>
        FirstSeen(cam, (320, 900), (200, 600), 20, 1 << AppScene.ModelLayer, hit => ElementOf(hit)?.sceneObject);
}

/// <summary>Counts over the pixels of the window's shots.</summary>
internal static class Pixels
{
    public static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    public static float Luminance(Color32 c) => ((0.2126f * c.r) + (0.7152f * c.g) + (0.0722f * c.b)) / 255f;

    /// <summary>Pixels of the whole shot that pass a test.</summary>
    public static int Count(ScreenPixels shot, Func<Color32, bool> test)
    {
        int n = 0;
        for (int y = 0; y < shot.height; y++)
        {
            for (int x = 0; x < shot.width; x++)
            {
                n += test(shot.GetPixel(x, y)) ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>Share of the pixels of a rectangle (from the top-left corner) that pass a test.</summary>
    public static double Share(ScreenPixels shot, int x0, int y0, int width, int height, Func<Color32, bool> test)
    {
        int hits = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                hits += test(shot.GetPixel(x, y)) ? 1 : 0;
            }
        }

        return hits / (double)(width * height);
    }

    /// <summary>Share of the pixels of a rectangle (from the top-left corner) that differ between two shots.</summary>
    public static double Difference(ScreenPixels a, ScreenPixels b, int x0, int y0, int width, int height)
    {
        int changed = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                Color32 p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                changed += Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 30 ? 1 : 0;
            }
        }

        return changed / (double)(width * height);
    }

    /// <summary>Share of the pixels of a region of the interface (bottom-up rectangle) that differ between two shots.</summary>
    public static double Changed(ScreenPixels a, ScreenPixels b, Rect region)
    {
        int changed = 0, total = 0;
        for (int y = (int)region.y; y < (int)region.yMax; y++)
        {
            int row = a.height - 1 - y;
            for (int x = (int)region.x; x < (int)region.xMax; x++)
            {
                Color32 p = a.GetPixel(x, row), q = b.GetPixel(x, row);
                changed += Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 30 ? 1 : 0;
                total++;
            }
        }

        return changed / (double)total;
    }

    /// <summary>Pixels passing a test within a square round a point of the interface (bottom-up rows).</summary>
    public static int CountAround(ScreenPixels shot, Vector2 at, int half, Func<Color32, bool> test)
    {
        int n = 0;
        int cy = shot.height - 1 - (int)at.Y;
        for (int y = Math.Max(0, cy - half); y < Math.Min(shot.height, cy + half); y++)
        {
            for (int x = Math.Max(0, (int)at.X - half); x < Math.Min(shot.width, (int)at.X + half); x++)
            {
                n += test(shot.GetPixel(x, y)) ? 1 : 0;
            }
        }

        return n;
    }
}
