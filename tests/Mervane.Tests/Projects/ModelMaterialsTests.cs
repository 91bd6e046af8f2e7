/*
 * Checks which materials the model's renderers hold while colouring by filter, transparency and
 * the section cut are switched on and off, and which visibility and transform states the model can
 * store and restore. Each test builds a fresh ModelScene in its own AppWorld: four element cubes,
 * wall, slab, column and door, plus the orphan, a renderer that belongs to no element. A test then
 * drives colorMode, transparency, cutter or the model itself and reads the result through Slot.
 * Identity matters as much as colour here, so many checks compare references instead of values.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Tests.Frame;
using Mervane.Tests.Store;
using Mervane.Viewer;

namespace Mervane.Tests.Projects;

public sealed class ModelMaterialsTests : StoreTest
{
    /// <summary>
    /// Looks at the element's first renderer only and returns the reference it holds, so Same and
    /// NotSame on the results tell shared materials from copies. An element without a renderer
    /// would fail here on the index.
    /// </summary>
    private static Material Slot(ModelScene s, string element) => s.elements[element].allRenderer[0].sharedMaterial!;

    [Fact]
    public void Colour_by_filter_shares_one_material_per_colour_and_shader_and_turning_it_off_gives_shared_copies_of_the_initial_colours()
    {
        using var app = new AppWorld();
        ModelScene s = ModelScene.Build(app.World);
        int told = 0;
        void Listener() => told++;
        s.model.onUpdateMaterials += Listener;
        // The same handler is subscribed twice on purpose of the count below: one switch must give
        // told = 1, where a plain event would call it twice.
        s.model.onUpdateMaterials += Listener;

        s.colorMode.SetState(true);

        // both filter types are red: every element of both filters and the filter's other object share one material
        Material red = Slot(s, "wall");
        Assert.Equal("FF0000FF", red.color.ToHex());
        Assert.All(new[] { "slab", "column", "door" }, e => Assert.Same(red, Slot(s, e)));
        Assert.Same(red, s.orphan.sharedMaterial);
        Assert.Equal(1, told);

        s.colorMode.SetState(false);
        Material grey = Slot(s, "wall");
        // Equal colour but a different object: the slots get a copy, so later changes of colour or
        // alpha cannot reach the recorded initial material.
        Assert.NotSame(s.initialMaterials["wall"], grey);
        Assert.Equal(s.initialMaterials["wall"].color, grey.color);
        Assert.All(new[] { "slab", "column", "door" }, e => Assert.Same(grey, Slot(s, e)));
        // Sharing goes by colour, so the green orphan cannot share the grey material of the four
        // elements.
        Assert.NotSame(grey, s.orphan.sharedMaterial);
        Assert.Equal(new Color(0.2f, 0.6f, 0.2f, 1f), s.orphan.sharedMaterial!.color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), s.initialMaterials["wall"].color);
        Assert.Equal(2, told);

        // the previous view's coloured materials go at the next load
        Material[] held = s.model.allMaterialsByColor.Values.ToArray();
        s.model.InitModel();
        Assert.All(held, m => Assert.True(m.IsDestroyed));
        Assert.Empty(s.model.allMaterialsByColor);
    }

    [Fact]
    public void Transparency_then_section_then_back_rebuilds_in_order_and_the_reset_gives_the_initial_slots()
    {
        using var app = new AppWorld();
        ModelScene s = ModelScene.Build(app.World);
        // The level is set while transparency is still off, so switching it on has to apply the
        // stored 0.5 at once: initial alpha 1 gives 0.5.
        s.transparency.SetTransparency(0.5f);
        s.transparency.active = true;

        // an opaque coloured surface gets the mask variant with half its alpha
        Material transparent = Slot(s, "wall");
        Assert.Equal(ModelShaders.TransparentMask, transparent.shader.name);
        Assert.Equal(0.5f, transparent.color.a, 3);
        Assert.Same(transparent, Slot(s, "door"));

        // the level changes the shared materials in place, without new ones
        s.transparency.SetTransparency(0.25f);
        Assert.Same(transparent, Slot(s, "wall"));
        Assert.Equal(0.25f, transparent.color.a, 3);

        // This snapshot lets the check below separate the materials made for the cut from those
        // already present for transparency.
        Material[] before = s.model.allMaterialsByColor.Values.ToArray();
        s.cutter.StartCutting();
        Material cut = Slot(s, "wall");
        Assert.Equal(ModelShaders.SectionOpaque, cut.shader.name);
        // The cut keeps the grey colour together with the alpha of 0.25 left by the transparency
        // level, which shows that the section material is built on the transparent result and not
        // on the initial material.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.25f), cut.color);
        Assert.Equal(6f, cut.GetFloat("_RealArraySize"));
        Assert.Equal(new Vector4(-1, 0, 0, 0), cut.GetVectorArray("_Positions")[0]);
        Vector4 leftNormal = cut.GetVectorArray("_Normals")[0];
        Assert.Equal(1f, leftNormal.X, 4);

        // only the shared results are kept: one cut material per colour (grey and green), the copies are gone
        Material[] added = s.model.allMaterialsByColor.Values.Except(before).ToArray();
        Assert.Equal(2, added.Length);
        Assert.All(added, m => Assert.Equal(ModelShaders.SectionOpaque, m.shader.name));
        // Starting the cut must leave the earlier shared materials alive, even though the
        // renderers now hold section materials.
        Assert.All(before, m => Assert.False(m.IsDestroyed));

        // The effects are taken off in the reverse order of switching on. With both gone the wall
        // has the Standard shader and its full initial colour again, alpha included.
        s.cutter.StopCutting();
        s.transparency.active = false;
        Material back = Slot(s, "wall");
        Assert.Equal("Standard", back.shader.name);
        Assert.Equal(s.initialMaterials["wall"].color, back.color);

        s.model.ResetMaterials();
        foreach (Model.RendererDatas datas in s.model.initialDatas)
        {
            Assert.Equal(datas.materials, datas.renderer.sharedMaterials);
        }

        // Before the reset the slot had to match the initial material in shader and colour; after
        // it, the slot must hold the very same object.
        Assert.Same(s.initialMaterials["wall"], Slot(s, "wall"));
    }

    [Fact]
    public void Colour_by_smart_filter_keeps_the_initial_colour_of_elements_without_one_and_the_initial_alpha()
    {
        using var app = new AppWorld();
        ModelScene s = ModelScene.Build(app.World);
        // The alpha is changed before colouring starts, so the expected door colour can prove
        // where alpha comes from: 0.8 × 255 = 204, which is CC in 00FF00CC.
        s.initialMaterials["door"].color = new Color(0.5f, 0.5f, 0.5f, 0.8f);
        s.elements["wall"].smartFilterDatas = new SmartFilterDatas { name = "Murs", color = "#0000FF" };
        s.elements["slab"].smartFilterDatas = new SmartFilterDatas { name = "Sans couleur", color = "" };
        s.elements["door"].smartFilterDatas = new SmartFilterDatas { name = "Portes", color = "00FF00" };
        // The mode is chosen while colouring is off; the following SetState is what applies it.
        s.colorMode.SetMode(ColorMode.Mode.SmartFilter);
        s.colorMode.SetState(true);

        Assert.Equal("0000FFFF", Slot(s, "wall").color.ToHex());
        Assert.Equal(s.initialMaterials["slab"].color, Slot(s, "slab").color);
        // The column has no smart filter data at all, so it falls back to its initial colour
        // instead of the red its filter would give.
        Assert.Equal(s.initialMaterials["column"].color, Slot(s, "column").color);
        Assert.Equal("00FF00CC", Slot(s, "door").color.ToHex());
        Assert.Equal(new Color(0.2f, 0.6f, 0.2f, 1f), s.orphan.sharedMaterial!.color);
    }

    [Fact]
    public void A_slot_without_an_initial_material_is_dropped_with_an_error_and_a_colourless_material_keeps_its_colour()
    {
        using var app = new AppWorld().CaptureLogs();
        ModelScene s = ModelScene.Build(app.World);
        Renderer wall = s.elements["wall"].allRenderer[0];
        // This shader declares _Mode and no colour property, which makes the material one that
        // colouring cannot tint.
        var colourless = new Material(new Shader("Test/NoColour", ShaderKind.Unlit, Shader.QueueGeometry, ("_Mode", (object)0f)));
        Renderer door = s.elements["door"].allRenderer[0];
        door.sharedMaterial = colourless;
        // Collecting again records the colourless material as the door's initial one. It has to
        // happen before the wall gets its second slot, because that slot must stay unknown to the
        // model.
        s.model.GetComponents();

        // a slot added after the collection has no initial material
        wall.sharedMaterials = [s.initialMaterials["wall"], new Material(Shader.Find("Standard")!)];

        s.colorMode.SetState(true);

        // The rebuild shortens the array from two slots to one instead of leaving the unknown
        // material or a null in it.
        Assert.Single(wall.sharedMaterials);
        Assert.Contains(app.Logs, l => l.Level == LogLevel.Error && l.Message == "Can't find initial material");
        Material doorSlot = door.sharedMaterial!;
        // The door still gets a copy like any other slot, but the copy is not turned red although
        // its filter is.
        Assert.NotSame(colourless, doorSlot);
        Assert.Equal(colourless.color, doorSlot.color);
    }

    [Fact]
    public void Saved_transform_filter_and_ground_states_come_back()
    {
        using var app = new AppWorld().CaptureLogs();
        ModelScene s = ModelScene.Build(app.World);
        Model model = s.model;

        model.transform.position = new Vector3(1, 2, 3);
        model.transform.localScale = new Vector3(2, 2, 2);
        model.StoreModelTransform();
        model.transform.position = Vector3.Zero;
        model.transform.localScale = Vector3.One;
        model.RestoreModelTransform();
        Assert.Equal(new Vector3(1, 2, 3), model.transform.position);
        Assert.Equal(new Vector3(2, 2, 2), model.transform.localScale);
        // The heights below need the model unmoved and unscaled. With y = 2 and scale 2 still in
        // force, the slab's top would be at 2 + 0.5 × 2 = 3 and the slab would be above the cut
        // too.
        model.Reset();

        s.architecture.sceneObject.SetActive(false);
        model.StoreAllFilterStates();
        // Showing everything changes the live state after it was stored, so the restore has
        // something to undo for the architecture and nothing for the structure.
        model.ShowAllFilter(true);
        Assert.True(s.architecture.sceneObject.activeSelf);
        model.RestoreAllFilterStates();
        Assert.False(s.architecture.sceneObject.activeSelf);
        Assert.True(s.structure.sceneObject.activeSelf);

        // a second floor whose top is at 3.0; the slab's top is at 0.5, under the cut at 2.5
        var upper = ModelScene.Cube("upper-slab", s.elements["slab"].sceneObject, new Vector3(0, 2.5f, 0), Color.white);
        model.StoreGroundStates(2.5f);
        Assert.True(s.elements["slab"].sceneObject.activeSelf);
        Assert.False(upper.activeSelf);
        // The upper slab was added after the model collected its renderers, and no refresh
        // follows, so StoreGroundStates has to find it by itself. Only what it switches off is
        // stored.
        Assert.Equal([upper], model.storedGroundStates!.Select(p => p.renderer.sceneObject));
        model.RestoreGroundStates();
        Assert.True(upper.activeSelf);
        upper.SetActive(false);
        // The second restore must have no effect: applying the stored state again would switch the
        // upper slab back on.
        model.RestoreGroundStates();
        Assert.False(upper.activeSelf);

        // a root missing from the saved pairs keeps its state, with an error
        model.StoreAllFilterStates();
        // InitModel reads its roots from this project list, so the late handler reaches the model
        // after the states were stored and has no pair among them.
        s.projects.allFilterHandler.Add(new SceneObject("late").AddComponent<FilterHandler>());
        model.InitModel();
        model.RestoreAllFilterStates();
        Assert.Contains(app.Logs, l => l.Level == LogLevel.Error && l.Message.StartsWith("Can't restore filterhandler state : ", StringComparison.Ordinal));
    }
}
