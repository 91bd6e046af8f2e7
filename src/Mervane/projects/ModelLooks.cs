using Mervane.Engine;

namespace Mervane.Projects;

/// <summary>The colouring of the model by filter type or by smart filter, as the model and its panels follow it; the colour mode is it.</summary>
public interface IModelColouring
{
    /// <summary>The colouring is on.</summary>
    bool state { get; }

    /// <summary>Colours by smart filter (else by filter type).</summary>
    bool bySmartFilter { get; }

    void SetState(bool newState);

    /// <summary>Colours by smart filter from now on, or by filter type.</summary>
    void ColourBySmartFilter(bool smartFilter);

    /// <summary>After a model is shown: the colouring's button off.</summary>
    void Init();
}

/// <summary>The transparency of the model, as the model rebuilds its materials with it; the transparency manager is it.</summary>
public interface IModelTransparency
{
    bool active { get; }

    float transparency { get; }

    Material GetTransparencyMaterial(Material currentMat, Material originalMaterial, bool normalTransparency);

    /// <summary>The material adjusted in place to a level of transparency.</summary>
    Material AtLevel(Material material, Material originalMaterial, float level);
}

/// <summary>The section cut of the model, as the model rebuilds its materials with it; the cutter manager is it.</summary>
public interface IModelCut
{
    bool isCutting { get; }

    void UpdateCutting();

    Material GetCutterMaterial(Renderer renderer, Material material, Material originalMaterial);
}

/// <summary>The show-all button, as the model tree tells it whether something is hidden; the viewer's button is it.</summary>
public interface IShowAllButton
{
    void SetContentActive(bool state);
}

/// <summary>The element chosen by a tap, as the element's panel lets it go; the selection manager is it.</summary>
public interface IElementSelection
{
    void UnSelectCurrent();
}

/// <summary>
/// What changes the look of the model, told to the model and its panels: the viewer's colour mode,
/// transparency and show-all button raise these (behind their own events).
/// </summary>
public static class ModelLooks
{
    /// <summary>Raised after each change of the colouring's on/off state.</summary>
    public static event Action? colouringChanged
    {
        add => W.colouringChanged += value;
        remove => W.colouringChanged -= value;
    }

    /// <summary>Raised with the new on/off state of the transparency.</summary>
    public static event Action<bool>? transparencyChanged
    {
        add => W.transparencyChanged += value;
        remove => W.transparencyChanged -= value;
    }

    /// <summary>Raised with the new level while transparency is on.</summary>
    public static event Action<float>? transparencyLevelChanged
    {
        add => W.transparencyLevelChanged += value;
        remove => W.transparencyLevelChanged -= value;
    }

    /// <summary>Raised after every hidden element was shown again.</summary>
    public static event Action? allShown
    {
        add => W.allShown += value;
        remove => W.allShown -= value;
    }

    public static void ColouringChanged() => W.colouringChanged?.Invoke();

    public static void TransparencyChanged(bool active) => W.transparencyChanged?.Invoke(active);

    public static void TransparencyLevelChanged(float level) => W.transparencyLevelChanged?.Invoke(level);

    public static void AllShown() => W.allShown?.Invoke();

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    private sealed class WorldStatics
    {
        public Action? colouringChanged;
        public Action<bool>? transparencyChanged;
        public Action<float>? transparencyLevelChanged;
        public Action? allShown;
    }
}
