namespace Mervane.Engine;

/// <summary>Colour keys along 0..1, read by linear interpolation between the nearest keys.</summary>
public sealed class Gradient
{
    public Gradient(params (float time, Color color)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        colorKeys = keys.OrderBy(k => k.time).ToArray();
    }

    public IReadOnlyList<(float time, Color color)> colorKeys { get; }

    public Color Evaluate(float time)
    {
        if (colorKeys.Count == 0)
        {
            return Color.white;
        }

        if (time <= colorKeys[0].time)
        {
            return colorKeys[0].color;
        }

        for (int i = 1; i < colorKeys.Count; i++)
        {
            (float t1, Color c1) = colorKeys[i];
            if (time <= t1)
            {
                (float t0, Color c0) = colorKeys[i - 1];
                return Color.Lerp(c0, c1, t1 > t0 ? (time - t0) / (t1 - t0) : 1f);
            }
        }

        return colorKeys[^1].color;
    }
}

/// <summary>
/// The outline of its object's renderer: drawn around the renderer's silhouette by the main
/// camera's outline pass, in a constant colour or in a colour running along a gradient, over the
/// other geometry when <see cref="overlay"/> is set.
/// </summary>
public sealed class Outline : Behaviour
{
    /// <summary>How long the colour takes to run once along the gradient (seconds of real time).</summary>
    public const float TweenPeriod = 1.5f;


    /// <summary>The outlines enabled now on active objects, of every world, in the order they were enabled.</summary>
    public static Outline[] EnabledOutlines()
    {
        lock (W.Enabled)
        {
            return W.Enabled.ToArray();
        }
    }

    public Color color { get; set; } = Color.white;

    /// <summary>Draw in <see cref="color"/>.</summary>
    public bool constantColor { get; set; }

    /// <summary>Drawn over the other geometry (else hidden where it is behind it).</summary>
    public bool overlay { get; set; }

    public Gradient? tweenGradient { get; set; }

    /// <summary>Animate the colour along <see cref="tweenGradient"/>, back and forth.</summary>
    public bool tween { get; set; }

    protected override void OnEnable()
    {
        lock (W.Enabled)
        {
            if (!W.Enabled.Contains(this))
            {
                W.Enabled.Add(this);
            }
        }
    }

    protected override void OnDisable() => Forget();

    protected override void OnDestroy() => Forget();

    /// <summary>The colour drawn at a time (seconds): the tween's when it runs, else the constant colour.</summary>
    public Color ColorAt(double time)
    {
        if (tween && tweenGradient is not null)
        {
            double phase = time / TweenPeriod % 2.0;
            float t = (float)(phase <= 1.0 ? phase : 2.0 - phase);
            return tweenGradient.Evaluate(t);
        }

        return color;
    }

    private void Forget()
    {
        lock (W.Enabled)
        {
            W.Enabled.Remove(this);
        }
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public List<Outline> Enabled = new();
    }
}
