namespace Mervane.Engine;

public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

public enum LightShadows
{
    None = 0,
    Hard = 1,
    Soft = 2,
}

/// <summary>A light of the scene. Directional lights shine along their object's +Z.</summary>
public sealed class Light : Behaviour, IRegistered
{
    int IRegistered.RegistryIndex { get; set; } = -1;

    public LightType type { get; set; } = LightType.Directional;

    public Color color { get; set; } = Color.white;

    public float intensity { get; set; } = 1f;

    public LightShadows shadows { get; set; } = LightShadows.None;

    public float shadowStrength { get; set; } = 1f;

    public float range { get; set; } = 10f;

    public float spotAngle { get; set; } = 30f;

    public int cullingMask { get; set; } = -1;

    /// <summary>Enabled lights on active objects.</summary>
    public static Light[] GetLights() =>
        World.HasCurrent ? SceneRegistry.Current.List<Light>().ToList().Where(l => l.isActiveAndEnabled).OrderBy(l => l.InstanceId).ToArray() : [];

    internal override void OnAttached() => SceneRegistry.Of(sceneObject.world).List<Light>().Add(this);

    internal override void Teardown()
    {
        SceneRegistry.Of(sceneObject.world).List<Light>().Remove(this);
        base.Teardown();
    }
}

/// <summary>Scene-wide drawing settings.</summary>
public static class RenderSettings
{
    /// <summary>Light reaching every surface from all around.</summary>
    public static Color ambientLight { get => W.ambientLight; set => W.ambientLight = value; }

    /// <summary>Whether post-processing is wanted (no effect is drawn; kept for the parts that save and restore it).</summary>
    public static bool postProcessing { get => W.postProcessing; set => W.postProcessing = value; }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public Color ambientLight = new(0.35f, 0.35f, 0.38f, 1f);
        public bool postProcessing = true;
    }
}
