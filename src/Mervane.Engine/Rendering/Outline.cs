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
public sealed class Outline : Behaviour, IListedComponent
{
    /// <summary>How long the colour takes to run once along the gradient (seconds of real time).</summary>
    public const float TweenPeriod = 1.5f;


    private Color _color = Color.white;
    private bool _constantColor;
    private bool _overlay;
    private Gradient? _tweenGradient;
    private bool _tween;
    private int _rank;

    /// <summary>
    /// Fills <paramref name="into"/> with the outlines enabled now on active objects of the current world (its
    /// registry lists them), in the order they joined their objects, and returns <see cref="version"/> as it
    /// was then. Nothing is allocated once the list has the room.
    /// </summary>
    public static long CopyEnabledTo(List<Outline> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        WorldStatics w = W;
        lock (w)
        {
            SceneRegistry.CopyListedTo(into);
            into.RemoveAll(static o => !o.isActiveAndEnabled);
            return w.Version;
        }
    }

    /// <summary>Moves on whenever an outline is enabled, disabled or destroyed, or one's colour or settings change.</summary>
    public static long version
    {
        get
        {
            WorldStatics w = W;
            lock (w)
            {
                return w.Version;
            }
        }
    }

    public Color color { get => _color; set => Set(ref _color, value); }

    /// <summary>Draw in <see cref="color"/>.</summary>
    public bool constantColor { get => _constantColor; set => Set(ref _constantColor, value); }

    /// <summary>Drawn over the other geometry (else hidden where it is behind it).</summary>
    public bool overlay { get => _overlay; set => Set(ref _overlay, value); }

    /// <summary>
    /// Where outlined renderers cover one another on screen, the one of the higher rank gives its
    /// colour whatever lies nearer; among equal ranks the nearest does. 0 unless set.
    /// </summary>
    public int rank { get => _rank; set => Set(ref _rank, value); }

    public Gradient? tweenGradient
    {
        get => _tweenGradient;
        set
        {
            if (!ReferenceEquals(_tweenGradient, value))
            {
                _tweenGradient = value;
                Changed();
            }
        }
    }

    /// <summary>Animate the colour along <see cref="tweenGradient"/>, back and forth.</summary>
    public bool tween { get => _tween; set => Set(ref _tween, value); }

    protected override void OnEnable() => Changed();

    protected override void OnDisable() => Changed();

    protected override void OnDestroy() => Changed();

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

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Changed();
        }
    }

    private static void Changed()
    {
        WorldStatics w = W;
        lock (w)
        {
            w.Version++;
        }
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world (the outlines themselves are in its registry).</summary>
    private sealed class WorldStatics
    {
        public long Version;
    }
}
