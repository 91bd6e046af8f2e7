using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Store;

namespace Mervane.Projects;

// The look of the loaded model and the display states saved around temporary views. Every
// rebuild starts again from each renderer's initial slots, so the effects never pile up.
public sealed partial class Model
{
    /// <summary>A renderer's material slots as they were when the components were collected.</summary>
    public sealed class RendererDatas
    {
        public RendererDatas(Renderer renderer)
        {
            this.renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
            materials = renderer.sharedMaterials.ToList();
        }

        public Renderer renderer { get; }

        public List<Material?> materials { get; }
    }

    public delegate void OnUpdateMaterials();

    /// <summary>The slot function of the general rebuild: (filter, element, renderer, current, initial) to the new material.</summary>
    public delegate Material SlotRebuild(Filter? filter, ElementHandler? element, Renderer renderer, Material current, Material initial);

    /// <summary>The slot function of the direct replacement: (filter, renderer, current) to the new material.</summary>
    public delegate Material SlotReplace(Filter? filter, Renderer renderer, Material current);

    private OnUpdateMaterials? _onUpdateMaterials;
    private Vector3 _storedPosition;
    private Quaternion _storedRotation = Quaternion.Identity;
    private Vector3 _storedScale = Vector3.One;
    private List<(FilterHandler filter, bool active)>? _filterStates;
    private List<(MeshRenderer renderer, bool active)>? _groundStates;

    /// <summary>Each renderer's initial material slots, in <see cref="allRenderer"/> order.</summary>
    public List<RendererDatas> initialDatas { get; private set; } = new();

    /// <summary>The shared coloured materials, keyed by colour and shader name; emptied at every <see cref="InitModel"/>.</summary>
    public Dictionary<string, Material> allMaterialsByColor { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>Told after every rebuild and every in-place update; a listener added twice is kept once.</summary>
    public event OnUpdateMaterials onUpdateMaterials
    {
        add
        {
            _onUpdateMaterials -= value;
            _onUpdateMaterials += value;
        }

        remove => _onUpdateMaterials -= value;
    }

    /// <summary>The saved filter states, none when nothing is saved.</summary>
    public IReadOnlyList<(FilterHandler filter, bool active)>? storedFilterStates => _filterStates;

    /// <summary>The saved ground states, none when nothing is saved.</summary>
    public IReadOnlyList<(MeshRenderer renderer, bool active)>? storedGroundStates => _groundStates;

    /// <summary>Rebuilds every slot from its initial material with colour, transparency and section cut, shared by colour and shader.</summary>
    public void SetMaterials()
    {
        // the scene is being torn down: nothing will be drawn again, and the managers are gone
        if (Application.isQuitting)
        {
            return;
        }

        SetMaterials(StandardSlot);
        IModelCut? cutter = registry.Find<IModelCut>();
        if (cutter is not null && cutter.isCutting)
        {
            cutter.UpdateCutting();
        }

        _onUpdateMaterials?.Invoke();
    }

    /// <summary>Adjusts the current (shared) materials in place for the colour and the transparency level.</summary>
    public void UpdateMaterials()
    {
        SetMaterials(LevelSlot);
        _onUpdateMaterials?.Invoke();
    }

    /// <summary>Puts every renderer back to its initial slots.</summary>
    public void ResetMaterials() => SetMaterials(static (_, _, _, _, initial) => initial);

    /// <summary>The general rebuild: each renderer's slots become the function's results from its current and initial materials.</summary>
    public void SetMaterials(SlotRebuild slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        var initialByRenderer = new Dictionary<Renderer, RendererDatas>();
        foreach (RendererDatas datas in initialDatas)
        {
            initialByRenderer.TryAdd(datas.renderer, datas);
        }

        var pins = new HashSet<Renderer>(allLocalisation3dRenderer);
        WalkRenderers((filter, element, renderer) =>
        {
            if (!renderer.IsAlive() || pins.Contains(renderer) || !initialByRenderer.TryGetValue(renderer, out RendererDatas? datas))
            {
                return;
            }

            Material?[] current = renderer.sharedMaterials;
            var rebuilt = new List<Material>(current.Length);
            for (int i = 0; i < current.Length; i++)
            {
                Material? initial = i < datas.materials.Count ? datas.materials[i] : null;
                if (initial is null)
                {
                    Log.Error("Can't find initial material", this);
                    continue;
                }

                if (current[i] is not { } material)
                {
                    Log.Error("Can't find renderer material", this);
                    continue;
                }

                rebuilt.Add(slot(filter, element, renderer, material, initial));
            }

            renderer.sharedMaterials = rebuilt.ToArray();
        });
    }

    /// <summary>The direct replacement of every slot, without initial slots (the caller resets the materials afterwards).</summary>
    public void UpdateMaterials(SlotReplace slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        WalkRenderers((filter, element, renderer) =>
        {
            if (!renderer.IsAlive())
            {
                return;
            }

            Filter? slotFilter = element is null ? null : filter;
            renderer.sharedMaterials = renderer.sharedMaterials
                .Select(m => m is null ? null : slot(slotFilter, renderer, m))
                .ToArray();
        });
    }

    public void StoreModelTransform()
    {
        _storedPosition = transform.position;
        _storedRotation = transform.rotation;
        _storedScale = transform.localScale;
    }

    public void RestoreModelTransform()
    {
        transform.SetPositionAndRotation(_storedPosition, _storedRotation);
        transform.localScale = _storedScale;
    }

    /// <summary>Saves, for each filter root, whether its object is itself active.</summary>
    public void StoreAllFilterStates() =>
        _filterStates = (allFilterHandler ?? []).Select(f => (f, f.sceneObject.activeSelf)).ToList();

    /// <summary>Puts back the saved activity of each filter root; a root without a saved pair keeps its own.</summary>
    public void RestoreAllFilterStates()
    {
        if (_filterStates is null)
        {
            return;
        }

        foreach (FilterHandler root in allFilterHandler ?? [])
        {
            int index = _filterStates.FindIndex(p => ReferenceEquals(p.filter, root));
            if (index < 0)
            {
                Log.Error("Can't restore filterhandler state : " + root.filterTypeName);
                continue;
            }

            root.sceneObject.SetActive(_filterStates[index].active);
        }
    }

    /// <summary>
    /// Hides the ground elements' mesh renderers (their objects) and remembers their state; those
    /// whose box top is below the cutting height, or on an ignored layer, are left alone.
    /// </summary>
    public void StoreGroundStates(float? yCuttingPos = null, int? ignoreLayers = null)
    {
        _groundStates = new List<(MeshRenderer renderer, bool active)>();
        foreach (SceneObject ground in allGroundsObjects ?? [])
        {
            foreach (MeshRenderer renderer in ground.GetComponentsInChildren<MeshRenderer>(true))
            {
                if (yCuttingPos is { } y && renderer.bounds.max.Y < y)
                {
                    continue;
                }

                if (ignoreLayers is { } mask && (mask & (1 << renderer.sceneObject.layer)) != 0)
                {
                    continue;
                }

                _groundStates.Add((renderer, renderer.sceneObject.activeSelf));
                renderer.sceneObject.SetActive(false);
            }
        }
    }

    /// <summary>Puts the hidden ground renderers back as saved and forgets them.</summary>
    public void RestoreGroundStates()
    {
        if (_groundStates is null)
        {
            return;
        }

        foreach ((MeshRenderer renderer, bool active) in _groundStates)
        {
            if (renderer.IsAlive())
            {
                renderer.sceneObject.SetActive(active);
            }
        }

        _groundStates = null;
    }

    /// <summary>The shared material for M's colour and shader: M itself the first time, else the held one (M destroyed).</summary>
    public Material GetMaterialByColor(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        string key = material.color.ToHex() + "-" + material.shader.name;
        if (allMaterialsByColor.TryGetValue(key, out Material? held) && held.IsAlive())
        {
            if (!ReferenceEquals(held, material))
            {
                EngineObject.DestroyImmediate(material);
            }

            return held;
        }

        allMaterialsByColor[key] = material;
        return material;
    }

    /// <summary>
    /// Renderers with their filter and element: every element's renderers then the filter's other
    /// renderers, filter by filter; without filter roots, every renderer with neither.
    /// </summary>
    private void WalkRenderers(Action<Filter?, ElementHandler?, Renderer> visit)
    {
        FilterHandler[]? roots = allFilterHandler;
        if (roots is null || roots.Length == 0)
        {
            foreach (Renderer r in allRenderer.ToArray())
            {
                visit(null, null, r);
            }

            return;
        }

        foreach (FilterHandler root in roots)
        {
            if (!root.IsAlive())
            {
                continue;
            }

            foreach (ElementHandler element in root.allElementHandler)
            {
                foreach (Renderer r in element.allRenderer)
                {
                    visit(root.filter, element, r);
                }
            }

            foreach (Renderer r in root.allOtherRenderer)
            {
                visit(root.filter, null, r);
            }
        }
    }

    private Material StandardSlot(Filter? filter, ElementHandler? element, Renderer renderer, Material current, Material initial)
    {
        var material = new Material(initial);
        Colour(material, filter, element, initial);
        IModelTransparency? transparency = registry.Find<IModelTransparency>();
        if (transparency is not null && transparency.active)
        {
            Material transparent = transparency.GetTransparencyMaterial(material, initial, false);
            EngineObject.DestroyImmediate(material);
            material = transparent;
        }

        IModelCut? cutter = registry.Find<IModelCut>();
        if (cutter is not null && cutter.isCutting)
        {
            Material cut = cutter.GetCutterMaterial(renderer, material, initial);
            EngineObject.DestroyImmediate(material);
            material = cut;
        }

        return GetMaterialByColor(material);
    }

    private Material LevelSlot(Filter? filter, ElementHandler? element, Renderer renderer, Material current, Material initial)
    {
        Colour(current, filter, element, initial);
        IModelTransparency? transparency = registry.Find<IModelTransparency>();
        if (transparency is not null && transparency.active)
        {
            current = transparency.AtLevel(current, initial, transparency.transparency);
        }

        return current;
    }

    /// <summary>
    /// The colour of the colour mode when it is on (smart filter of the element, or filter type of
    /// the filter) with the initial alpha; otherwise the initial colour. Materials without "_Color" stay as they are.
    /// </summary>
    private void Colour(Material material, Filter? filter, ElementHandler? element, Material initial)
    {
        if (!initial.HasProperty("_Color"))
        {
            return;
        }

        Color initialColor = initial.color;
        IModelColouring? colorMode = registry.Find<IModelColouring>();
        bool on = colorMode is not null && colorMode.state;
        if (on && colorMode!.bySmartFilter)
        {
            string? hex = element?.smartFilterDatas?.color;
            if (!string.IsNullOrEmpty(hex) && TryColour(hex, out Color c))
            {
                material.color = c.WithAlpha(initialColor.a);
                return;
            }
        }
        else if (on && !colorMode!.bySmartFilter && filter is not null)
        {
            string? hex = FilterTypeColourOf(filter);
            if (!string.IsNullOrEmpty(hex) && TryColour(hex, out Color c))
            {
                material.color = c.WithAlpha(initialColor.a);
                return;
            }
        }

        material.color = initialColor;
    }

    /// <summary>The colour text of the filter's type after its overload, as its root bound it.</summary>
    private string? FilterTypeColourOf(Filter filter)
    {
        foreach (FilterHandler root in allFilterHandler ?? [])
        {
            if (ReferenceEquals(root.filter, filter))
            {
                return root.filterType?.color;
            }
        }

        return null;
    }

    private static bool TryColour(string hex, out Color colour)
    {
        try
        {
            colour = hex.ToColor();
            return true;
        }
        catch (ArgumentException)
        {
            Log.Warning("Invalid colour \"" + hex + "\" ignored");
            colour = default;
            return false;
        }
    }
}
