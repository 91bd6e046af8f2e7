/*
 * Exercises customizations end to end: CustomizationScene builds the managers, one view with one
 * filter and three cubes, and the tests act on them through the managers and the edit panel. A
 * test first stores the records it needs, then calls LoadView so that the view reads them, and
 * usually Enter before Tap and Choose. Checks look at two places, the material drawn on a cube and
 * the rows in the database, because dressing an element and storing it are separate steps. The
 * managers, the panel and Popups.Service are reached through statics, so each test disposes its
 * scene before the next one starts.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Scene;
using Mervane.Store;
using Mervane.Tests.Frame;
using Mervane.Tests.Store;
using Mervane.Viewer;

namespace Mervane.Tests.Records;

/// <summary>A loaded view of one filter: two walls and a slab, each a cube named by its element id.</summary>
internal sealed class CustomizationScene : IDisposable
{
    public const string ViewId = "view-1";

    /// <summary>
    /// The callback runs before the managers are built, so rows it saves are already in the store
    /// when the start-up code looks there; the seeding test depends on this. The catalogue exists
    /// only after construction, so records that refer to it must be stored later, through Stored.
    /// </summary>
    public CustomizationScene(Action? beforeStart = null)
    {
        App = new AppWorld().CaptureLogs();
        Popup = new RecordedPopup();
        Popups.Service = Popup;
        beforeStart?.Invoke();
        // The red is what the colour mode test expects to see on a dressed wall, as (1, 0, 0, 1).
        new FilterType { id = "type-str", name = "Structure", color = "#FF0000", specification = 5 }.save(false);
        Scene = AppScene.BuildManagers(new AppSceneSettings());
        AppScene.BuildCustomizationInterface(Mervane.Engine.Ui.UiFactory.CreateCanvas().transform);
        // Set again after the managers and the interface are built, so that the recorder is in
        // place whatever that building assigned.
        Popups.Service = Popup;
        App.World.Frames(3);
        View = new View { id = ViewId, projectId = "site-1", name = "Vue" };
        Scene.ProjectManager.selectedView = View;
        var viewObject = new SceneObject("Vue", Scene.Model.filters!.transform);
        Scene.Model.modelObject = viewObject;
        var filterObject = new SceneObject("structure", viewObject.transform);
        Filter = filterObject.AddComponent<FilterHandler>();
        Filter.filter = new Filter { id = "structure", name = "structure", filterTypeId = "type-str", viewId = ViewId, show = true };
        int x = 0;
        foreach ((string id, string keyXml) in new[] { ("w1", "IfcWall"), ("w2", "IfcWall"), ("s1", "IfcSlab") })
        {
            SceneObject cube = Primitives.CreatePrimitive(PrimitiveType.Cube, id);
            cube.transform.SetParent(filterObject.transform, false);
            // The cubes stand at x = 0, 2 and 4, in the order of the array.
            cube.transform.localPosition = new Vector3(2 * x++, 0, 0);
            cube.layer = AppScene.ModelLayer;
            // Each cube has its own grey material without a texture, so a null mainTexture in a
            // test means that the element is not dressed, and a change to one cube cannot show on
            // another.
            cube.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Standard")!) { name = id, color = new Color(0.5f, 0.5f, 0.5f, 1) };
            var element = new Element { id = id, ifcId = "ifc-" + id, keyXml = keyXml, name = id };
            element.save(false);
            cube.AddComponent<ElementHandler>().element = element;
            Elements[id] = cube;
        }

        // Runs once all three cubes are children of the filter object and carry their elements;
        // the model is initialised last, when the filter is registered and a frame has passed.
        Filter.Init();
        Scene.ProjectManager.allFilterHandler.Add(Filter);
        App.World.Frame();
        Scene.Model.InitModel();
    }

    public AppWorld App { get; }

    public RecordedPopup Popup { get; }

    public AppSceneObjects Scene { get; }

    public View View { get; }

    public FilterHandler Filter { get; }

    public Dictionary<string, SceneObject> Elements { get; } = new();

    public static CustomizationManager Manager => CustomizationManager.Instance!;

    public static CustomizationEditPanel Panel => CustomizationEditPanel.Instance;

    public static CustomMaterial Catalogue(string name) => DatabaseHandler.Instance.GetOne<CustomMaterial>(m => m.name == name)!;

    /// <summary>
    /// Queries the database on each call instead of the view's list, so it shows what was really
    /// stored. It does not restrict the view.
    /// </summary>
    public static List<Customization> StoredFor(string elementId) => DatabaseHandler.Instance.GetWhere<Customization>(c => c.elementId == elementId);

    /// <summary>
    /// Reads the renderer afresh on each call; a test should call it again after each step, since a
    /// step may put another material in place.
    /// </summary>
    public Material Drawn(string element) => Elements[element].GetComponent<MeshRenderer>()!.sharedMaterial!;

    /// <summary>
    /// Gives null when the component is absent, no longer alive or marked as removed, so a handler
    /// that is still attached but already given up counts as gone.
    /// </summary>
    public CustomizationHandler? Handler(string element) => Elements[element].GetComponent<CustomizationHandler>() is { } h && h.IsAlive() && !h.removed ? h : null;

    /// <summary>The view's records as a view load reads them, then the view shown.</summary>
    public void LoadView()
    {
        // Both arrays are filled before the event is raised, so its listeners find the records.
        // Rows that a test wants shown must therefore be stored before this call.
        View.customizations = View.AllViewCustomizations();
        View.customizationRules = View.AllViewCustomizationRules();
        Scene.ProjectManager.RaiseViewSelected();
        App.World.Frame();
    }

    public void Enter() => SelectionManager.Instance!.SetSelectionMode(SelectionManager.SelectionModes.Customization);

    /// <summary>
    /// Hands a hit on the cube straight to the manager, then lets one frame pass. The tests call
    /// Enter first, and a tap while another element is being edited is refused.
    /// </summary>
    public void Tap(string element)
    {
        Manager.CreateCustomization(ReservationScene.HitOnObject(Elements[element]));
        App.World.Frame();
    }

    /// <summary>
    /// Searches the upper tiles before the lower ones and throws when no tile has the name, so a
    /// missing tile fails the test here. Choosing changes the drawn material but stores nothing.
    /// </summary>
    public void Choose(string materialName)
    {
        CustomMaterialHandler tile = CustomizationEditPanel.Instance.UpperTiles.Concat(CustomizationEditPanel.Instance.LowerTiles)
            .First(t => t.customMaterial!.name == materialName);
        tile.SelectCustomMaterial();
    }

    /// <summary>
    /// Writes the row directly, without the manager or the panel, as if it came from an earlier
    /// session. A null material name gives a row without a material; an unknown name fails on the
    /// catalogue look-up.
    /// </summary>
    public static Customization Stored(string elementId, string? material, float rotation = 0, float scale = 1)
    {
        var c = new Customization(elementId, ViewId, material is null ? null : Catalogue(material).id, rotation, scale, null, null, null);
        c.save(false);
        return c;
    }

    public void Dispose()
    {
        // The service is static, so it is cleared here to keep this scene's recorder from
        // answering popups of a later test.
        Popups.Service = null;
        App.Dispose();
    }
}

/// <summary>
/// xUnit does not run the tests of one collection in parallel, which matters here because they
/// share static instances.
/// </summary>
[Collection(StoreCollection.Name)]
public sealed class CustomizationTests : StoreTest
{
    /// <summary>
    /// The order counts: the stored rows and the panel's tiles are compared with this list as
    /// sequences.
    /// </summary>
    private static readonly string[] CatalogueNames = ["Enrobé 1", "Enrobé 2", "Enrobé 3", "Pavés anciens", "Pavés récents", "Pavés en arche"];

    /// <summary>
    /// With one material stored beforehand, that row must remain the only one. With an empty store
    /// the six entries appear, and a second seeding call returns false and leaves the count at six.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_catalogue_is_seeded_once_and_only_on_a_store_without_materials(bool storeHoldsOne)
    {
        using var s = new CustomizationScene(storeHoldsOne ? () => new CustomMaterial("p", "Mien", "x", "", "", "", "", "#000000", null, null, null).save(false) : null);
        List<CustomMaterial> stored = DatabaseHandler.Instance.GetWhere<CustomMaterial>(m => m.id != null);
        if (storeHoldsOne)
        {
            Assert.Equal(["Mien"], stored.Select(m => m.name));
            return;
        }

        Assert.Equal(CatalogueNames, stored.Select(m => m.name));
        Assert.All(stored, m => Assert.Equal(("", "#FFFFFF", ""), (m.projectId, m.color, m.roughness)));
        Assert.Equal(new string?[] { "Asphalt0_albedo", "Asphalt0_normal", "Asphalt0_height", "Asphalt0_ao" }, new[] { stored[0].albedo, stored[0].normal, stored[0].height, stored[0].ambiantOcclusion });
        Assert.False(CustomMaterial.SeedCatalogueIfEmpty());
        Assert.Equal(6, DatabaseHandler.Instance.GetWhere<CustomMaterial>(m => m.id != null).Count);
    }

    [Fact]
    public void A_dressed_element_keeps_its_texture_tiling_and_angle_through_colour_mode_transparency_and_section_cut()
    {
        using var s = new CustomizationScene();
        CustomizationScene.Stored("w1", "Pavés récents", rotation: 90, scale: 3);
        s.LoadView();
        s.Enter();
        s.App.World.Frame();

        // Repeated after each display change, because each of them may rebuild the material. The
        // check on w2 makes sure that the texture has not spread to an undressed neighbour.
        void AssertDressed(string step)
        {
            Material m = s.Drawn("w1");
            Assert.True(m.mainTexture?.name == "RegularPavement2_albedo", step + ": texture " + m.mainTexture?.name);
            Assert.Equal(new Vector2(3, 3), m.mainTextureScale);
            // The record holds degrees and the shader gets radians: 90 × π / 180 = 1.5707963,
            // compared to five decimals.
            Assert.Equal(1.5707963f, m.GetFloat("_Angle"), 5);
            Assert.Null(s.Drawn("w2").mainTexture);
        }

        AssertDressed("shown");
        // White, as in the catalogue entry, and not the cube's own 0.5 grey, which would darken
        // the texture.
        Assert.Equal(new Color(1, 1, 1, 1), s.Drawn("w1").color);

        ColorMode.Instance!.SetState(true);
        AssertDressed("colour mode");
        // The filter type's #FF0000 replaces the white while the texture stays.
        Assert.Equal(new Color(1, 0, 0, 1), s.Drawn("w1").color);
        ColorMode.Instance.SetState(false);

        TransparencyManager.Instance!.SetTransparency(0.5f);
        TransparencyManager.Instance.active = true;
        AssertDressed("transparency");
        Assert.Equal(0.5f, s.Drawn("w1").color.a, 3);

        CutterManager.Instance!.StartCutting();
        AssertDressed("section cut");
        // Transparency is still switched on at this point, and the expected shader is nevertheless
        // the opaque section one.
        Assert.Equal(ModelShaders.SectionOpaque, s.Drawn("w1").shader.name);
        Assert.True(s.Drawn("w1").GetFloat("_RealArraySize") > 0);
    }

    /// <summary>
    /// Loading the view is enough to correct the record: nothing is saved through the panel, yet
    /// the row with the same id reads back 1 and the texture is tiled (1, 1).
    /// </summary>
    [Fact]
    public void A_stored_scale_of_zero_is_drawn_and_stored_as_one()
    {
        using var s = new CustomizationScene();
        Customization c = CustomizationScene.Stored("w1", "Enrobé 1", scale: 0);
        s.LoadView();
        Assert.Equal(Vector2.One, s.Drawn("w1").mainTextureScale);
        Assert.Equal(1f, CustomizationScene.StoredFor("w1").Single(r => r.id == c.id).scale);
    }

    [Fact]
    public void A_tap_dresses_at_once_but_stores_only_on_save_and_a_second_tap_while_editing_is_refused()
    {
        using var s = new CustomizationScene();
        s.LoadView();
        s.Enter();
        s.Tap("w1");
        Assert.NotNull(s.Handler("w1"));
        Assert.True(CustomizationScene.Panel.sceneObject.activeSelf);
        // The element had no stored customization, so there is nothing to go back to; the cancel
        // test, which starts from a stored one, expects the button to be enabled.
        Assert.False(CustomizationScene.Panel.cancel!.interactable);
        // The handler exists by now, but no row may be written before the save is confirmed.
        Assert.Empty(CustomizationScene.StoredFor("w1"));
        Assert.Equal(CatalogueNames, CustomizationScene.Panel.LowerTiles.Select(t => t.customMaterial!.name));

        s.Tap("w2");
        Assert.Null(s.Handler("w2"));
        Assert.Contains(s.App.Logs, l => l.Message.Contains(CustomizationManager.AlreadyEditingText, StringComparison.Ordinal));

        s.Choose("Pavés anciens");
        Assert.Equal("MedievalFloor4_albedo", s.Drawn("w1").mainTexture?.name);
        // Comparing the whole list of selected tiles also proves that the choice left no second
        // tile selected.
        Assert.Equal(["Pavés anciens"], CustomizationScene.Panel.LowerTiles.Where(t => t.isSelected).Select(t => t.customMaterial!.name));

        // refusing the save leaves the panel open; accepting stores the record and the view's list follows
        CustomizationScene.Panel.Save();
        Assert.Equal(CustomizationEditPanel.SaveQuestion, s.Popup.Message);
        s.Popup.Answer(PopupChoice.No);
        Assert.True(CustomizationScene.Panel.sceneObject.activeSelf);
        CustomizationScene.Panel.Save();
        s.Popup.Answer(PopupChoice.Yes);
        Customization saved = Assert.Single(CustomizationScene.StoredFor("w1"));
        Assert.Equal(CustomizationScene.Catalogue("Pavés anciens").id, saved.customMaterialId);
        Assert.Contains(s.View.customizations, c => c.id == saved.id);
        Assert.False(CustomizationScene.Panel.sceneObject.activeSelf);

        // the saved customization survives the next refresh of the components
        UICustomizationManager.Instance.RefreshAllLocalisations3d();
        s.App.World.Frame();
        Assert.NotNull(s.Handler("w1"));
    }

    [Fact]
    public void Cancel_after_another_choice_asks_and_puts_the_start_material_back_and_quitting_a_new_one_removes_it()
    {
        using var s = new CustomizationScene();
        CustomizationScene.Stored("w1", "Enrobé 2");
        s.LoadView();
        s.Enter();
        s.Tap("w1");
        Assert.True(CustomizationScene.Panel.cancel!.interactable);
        // The material the element starts with is shown in the upper tiles and left out of the
        // lower ones, so it is not offered twice.
        Assert.Equal(["Enrobé 2"], CustomizationScene.Panel.UpperTiles.Select(t => t.customMaterial!.name));
        Assert.DoesNotContain("Enrobé 2", CustomizationScene.Panel.LowerTiles.Select(t => t.customMaterial!.name));

        s.Choose("Enrobé 3");
        Assert.Equal("Asphalt8_albedo", s.Drawn("w1").mainTexture?.name);
        CustomizationScene.Panel.Cancel();
        Assert.Equal(CustomizationEditPanel.QuitQuestion, s.Popup.Message);
        s.Popup.Answer(PopupChoice.Yes);
        Assert.Equal("Asphalt4_albedo", s.Drawn("w1").mainTexture?.name);
        // The row never held the other choice, so after the cancel both the row and the drawn
        // texture are back at the start material.
        Assert.Equal(CustomizationScene.Catalogue("Enrobé 2").id, Assert.Single(CustomizationScene.StoredFor("w1")).customMaterialId);

        s.Tap("w2");
        s.Choose("Enrobé 1");
        Assert.Equal("Asphalt0_albedo", s.Drawn("w2").mainTexture?.name);
        // Leaving the customization mode drops the unsaved dressing of w2 without an answer to a
        // popup; the frame that follows lets the removal take effect before it is checked.
        SelectionManager.Instance!.SetSelectionMode(SelectionManager.SelectionModes.Selection);
        s.App.World.Frame();
        Assert.Null(s.Handler("w2"));
        Assert.Null(s.Drawn("w2").mainTexture);
        Assert.Empty(CustomizationScene.StoredFor("w2"));
    }

    [Fact]
    public void Rules_applied_twice_leave_one_record_per_element_and_update_an_existing_one()
    {
        using var s = new CustomizationScene();
        Customization earlier = CustomizationScene.Stored("w1", "Enrobé 1");
        // Both rules match the walls: one has no project, the other names the view's project. The
        // one without a project, stored first, is expected to win. No rule names IfcSlab, so s1
        // must stay without a record.
        new CustomizationRule(null, "type-str", "IfcWall", CustomizationScene.Catalogue("Pavés en arche").id, null, null, null).save(false);
        new CustomizationRule("site-1", "type-str", "IfcWall", CustomizationScene.Catalogue("Enrobé 3").id, null, null, null).save(false);
        s.LoadView();

        CustomizationScene.Manager.AutoAttributeMaterials();
        CustomizationScene.Manager.AutoAttributeMaterials();
        s.App.World.Frame();

        string arch = CustomizationScene.Catalogue("Pavés en arche").id!;
        Customization w1 = Assert.Single(CustomizationScene.StoredFor("w1"));
        // The same id with the new material shows that the earlier record was updated in place and
        // not replaced by a new row.
        Assert.Equal((earlier.id, arch), (w1.id, w1.customMaterialId));
        Assert.Equal(arch, Assert.Single(CustomizationScene.StoredFor("w2")).customMaterialId);
        Assert.Empty(CustomizationScene.StoredFor("s1"));
        Assert.Equal("WaveCobblestone_albedo", s.Drawn("w2").mainTexture?.name);
        // One record each for w1 and w2; a second run that added instead of updating would give
        // more.
        Assert.Equal(2, s.View.customizations.Length);
    }

    [Fact]
    public void Remove_all_after_a_save_since_the_load_leaves_no_row_and_gives_the_elements_their_look_back()
    {
        using var s = new CustomizationScene();
        CustomizationScene.Stored("w1", "Enrobé 1");
        // This row has no material and its last constructor argument is set, unlike the others.
        // The final query by view id must not find it either.
        var deleted = new Customization("s1", CustomizationScene.ViewId, null, 0, 1, null, null, "2024-01-01");
        deleted.save(false);
        s.LoadView();
        s.Enter();
        s.Tap("w2");
        s.Choose("Enrobé 2");
        CustomizationScene.Panel.Save();
        s.Popup.Answer(PopupChoice.Yes);
        Assert.Single(CustomizationScene.StoredFor("w2"));

        // The task is not awaited, because the test itself advances the frames. Two frames must be
        // enough for it to end without an error or a cancellation.
        Task removing = CustomizationScene.Manager.RemoveAllCustomizations();
        s.App.World.Frames(2);
        Assert.True(removing.IsCompletedSuccessfully);
        Assert.Empty(DatabaseHandler.Instance.GetWhere<Customization>(c => c.viewId == CustomizationScene.ViewId));
        Assert.Empty(s.View.customizations);
        Assert.Null(s.Handler("w1"));
        Assert.Null(s.Handler("w2"));
        Assert.Null(s.Drawn("w1").mainTexture);
    }
}
