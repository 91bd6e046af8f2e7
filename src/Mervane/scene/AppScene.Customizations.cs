/*
 * Builds the material customization: a catalogue of textures drawn in memory, a tap mode on the
 * model and an edit panel. BuildCustomizationManagers gives the manager its default material,
 * textures and tile template, and must precede BindCustomizationSelection, which looks up the
 * UICustomizationManager it adds. In that mode a tap on the model calls CreateCustomization, and
 * leaving the mode calls Quit on the panel. BuildCustomizationInterface creates the panel and ties
 * three side-menu entries to choosing the mode, assigning materials automatically and removing all
 * customizations.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;
using Mervane.Viewer;
using Mervane.Viewer.Selection;

namespace Mervane.Scene;

/// <summary>The customization manager with its catalogue textures, the Customization mode's tap handler and the edit panel.</summary>
public static partial class AppScene
{
    public const string CustomizationTitleText = "Personnalisation";
    public const string CustomizationUsedText = "Matériaux du modèle";
    public const string CustomizationOthersText = "Autres matériaux";

    /// <summary>Names of the catalogue's texture sets and the colours their built-in pictures are drawn in.</summary>
    private static readonly (string Name, int Pattern, Color A, Color B)[] CatalogueTextures =
    [
        ("Asphalt0", 0, new Color(0.23f, 0.23f, 0.25f, 1), new Color(0.36f, 0.36f, 0.38f, 1)),
        ("Asphalt4", 0, new Color(0.15f, 0.15f, 0.16f, 1), new Color(0.30f, 0.29f, 0.28f, 1)),
        ("Asphalt8", 0, new Color(0.32f, 0.30f, 0.28f, 1), new Color(0.48f, 0.45f, 0.42f, 1)),
        ("MedievalFloor4", 1, new Color(0.55f, 0.47f, 0.36f, 1), new Color(0.25f, 0.21f, 0.17f, 1)),
        ("RegularPavement2", 2, new Color(0.72f, 0.70f, 0.66f, 1), new Color(0.30f, 0.30f, 0.30f, 1)),
        ("WaveCobblestone", 3, new Color(0.50f, 0.52f, 0.55f, 1), new Color(0.22f, 0.23f, 0.25f, 1)),
    ];

    private static void BuildCustomizationManagers(SceneObject managers)
    {
        CustomizationManager manager = AddManager<CustomizationManager>(managers);
        manager.defaultMaterial = new Material(Shader.Find("Standard")!) { name = "CustomizationDefault" };
        // Drawn at once, not on demand: six sets of four pictures make 24 textures.
        manager.allMaterialTextures = BuiltInMaterialTextures();
        manager.materialElementTemplate = new Template("CustomMaterialTile", MaterialTile);
        AddManager<UICustomizationManager>(managers);
    }

    /// <summary>The Customization mode's tap handler (the model's layer) and its markers.</summary>
    private static void BindCustomizationSelection(SceneObject managers)
    {
        // The search includes inactive objects, but a SelectionManager must exist under managers
        // or the registrations below throw.
        SelectionManager selection = managers.GetComponentInChildren<SelectionManager>(true)!;
        SceneObject handlers = managers.FindObject("SelectionHandlers") ?? new SceneObject("SelectionHandlers", managers.transform);
        var modeObject = new SceneObject(nameof(SelectionManager.SelectionModes.Customization), handlers.transform, active: false);
        HitSelection hit = modeObject.AddComponent<HitSelection>();
        hit.layer = 1 << ModelLayer;
        // The manager is resolved at each tap, so this handler does not hold on to one found at
        // build time.
        hit.onHit = h => Built<CustomizationManager>().CreateCustomization(h);
        // The panel's instance is read only when the mode is left. It may be built after this
        // handler, but must exist by then.
        hit.onQuit = () => CustomizationEditPanel.Instance.Quit();
        selection.RegisterHandler(SelectionManager.SelectionModes.Customization, modeObject);
        selection.RegisterMarkers(SelectionManager.SelectionModes.Customization, managers.GetComponentInChildren<UICustomizationManager>(true)!);
    }

    /// <summary>The edit panel on the right of the interface, and the side menu's customization buttons.</summary>
    internal static void BuildCustomizationInterface(Transform canvas)
    {
        SceneObject panelObject = UiObject.Create(nameof(CustomizationEditPanel), canvas, false);
        Image card = panelObject.AddComponent<Image>();
        card.color = UiTheme.surface;
        // Fixed to the right edge: 324 wide, and as tall as the canvas less 90 at the top and at
        // the bottom.
        panelObject.rectTransform.SetLayout(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-340, 90), new Vector2(-16, -90));
        Transform c = panelObject.transform;
        Localize.Fixed(Place(UiFactory.Label(c, CustomizationTitleText, UiTheme.titleSize, UiTheme.text, TextAnchor.MiddleLeft, FontStyle.Bold, "Title"), 16, -12, 36));
        Text info = Place(UiFactory.Label(c, string.Empty, 14, UiTheme.text, TextAnchor.MiddleLeft, FontStyle.Normal, "Informations"), 16, -50, 24);
        Localize.Fixed(Place(UiFactory.Label(c, CustomizationUsedText, 15, UiTheme.text, TextAnchor.MiddleLeft, FontStyle.Bold, "UsedTitle"), 16, -80, 24));
        // Anchored to the card's top alone, so this list keeps a height of 120 whatever the
        // screen.
        RectTransform used = TileList(c, "AlreadySelected", new Vector2(0, 1), new Vector2(16, -228), new Vector2(-16, -108));
        Localize.Fixed(Place(UiFactory.Label(c, CustomizationOthersText, 15, UiTheme.text, TextAnchor.MiddleLeft, FontStyle.Bold, "OthersTitle"), 16, -236, 24));
        // Anchored to top and bottom, so this list takes the height that is left. On a canvas 900
        // high the panel has 720 and the list 720 - 70 - 264 = 386.
        RectTransform others = TileList(c, "Others", new Vector2(0, 0), new Vector2(16, 70), new Vector2(-16, -264));

        // three buttons in the panel's width: each as wide as its caption needs, the captions close to their edges
        Button save = CardButton(c, SaveText, ButtonStyle.Primary, "Save", new Vector2(16, 16), new Vector2(126, 16 + UiTheme.controlHeight));
        Button cancel = CardButton(c, CancelText, ButtonStyle.Secondary, "Cancel", new Vector2(130, 16), new Vector2(206, 16 + UiTheme.controlHeight));
        Button delete = CardButton(c, DeleteText, ButtonStyle.Danger, "Delete", new Vector2(210, 16), new Vector2(308, 16 + UiTheme.controlHeight));

        foreach (Button b in new[] { save, cancel, delete })
        {
            Text caption = b.GetComponentInChildren<Text>(true)!;
            caption.fontSize = 14;
            caption.rectTransform.Stretch(4, 0, 4, 0);
        }

        CustomizationEditPanel panel = panelObject.AddComponent<CustomizationEditPanel>();
        panel.informations = info;
        panel.alreadySelectedMaterialParent = used;
        panel.otherMaterialParent = others;
        panel.save = save;
        panel.cancel = cancel;
        panel.delete = delete;
        // Must follow the three assignments above, since it works on the buttons the panel holds.
        panel.BindButtons();

        CustomizationButton removeAll = canvas.sceneObject.AddComponent<CustomizationButton>();
        // The first two entries find their manager when clicked, while the last one calls the
        // component just added to the canvas.
        BindSideMenu(canvas.sceneObject, "Personnalisations", "Poser", () => Built<SelectionManager>().SetSelectionMode(SelectionManager.SelectionModes.Customization));
        BindSideMenu(canvas.sceneObject, "Personnalisations", "Auto", () => Built<CustomizationManager>().AutoAttributeMaterials());
        BindSideMenu(canvas.sceneObject, "Personnalisations", "Vider", removeAll.RemoveAllCustomizations);
    }

    /// <summary>The pictures of the built-in catalogue: a colour picture with a pattern of its own, and flat other maps.</summary>
    internal static List<Texture> BuiltInMaterialTextures()
    {
        var list = new List<Texture>();
        foreach ((string name, int pattern, Color a, Color b) in CatalogueTextures)
        {
            // The four pictures of a set are tied together by the set's name plus a suffix, so
            // both parts matter to whoever looks them up.
            list.Add(PatternTexture(name + "_albedo", pattern, a, b));
            // A normal map stores each component as (n + 1) / 2, so (0.5, 0.5, 1) is the vector
            // (0, 0, 1): a surface without relief. The even grey height and the white occlusion
            // likewise add no variation.
            list.Add(FlatTexture(name + "_normal", new Color(0.5f, 0.5f, 1, 1)));
            list.Add(FlatTexture(name + "_height", new Color(0.5f, 0.5f, 0.5f, 1)));
            list.Add(FlatTexture(name + "_ao", Color.white));
        }

        return list;
    }

    private static Texture2D FlatTexture(string name, Color color)
    {
        // Sixteen pixels are enough because they are all alike.
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false) { name = name };
        byte[] rgba = new byte[4 * 4 * 4];
        Color32 c = color.ToColor32();
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = c.r;
            rgba[i + 1] = c.g;
            rgba[i + 2] = c.b;
            // Alpha is forced to opaque, whatever the given colour carries.
            rgba[i + 3] = 255;
        }

        t.SetPixelsRgba(0, 0, 4, 4, rgba);
        // The pixels are written first and applied afterwards; without this call the texture on
        // the graphics side would not receive them.
        t.Apply();
        return t;
    }

    /// <summary>64 × 64 pixels that repeat without seams: grain (asphalt), slabs, bricks or arcs (pavings).</summary>
    private static Texture2D PatternTexture(string name, int pattern, Color a, Color b)
    {
        // Has to stay a multiple of 32, the period of the slabs, bricks and arcs. At 64 the
        // pattern fits twice and its right and top edges meet the opposite ones.
        const int size = 64;
        var t = new Texture2D(size, size, TextureFormat.RGBA32, false) { name = name };
        byte[] rgba = new byte[size * size * 4];
        // A fixed seed draws the same picture on each run, which string.GetHashCode would not
        // ensure. "Asphalt0_albedo" has 15 characters and pattern 0, giving 118785. The three
        // asphalts share that seed, so they have the same grain in different colours.
        var random = new Random(name.Length * 7919 + pattern);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // k blends from colour a at 0 to b at 1, so joints take b. Pattern 1 draws joints
                // 2 pixels wide around slabs of 32. Pattern 2 has rows of 16 with every other row
                // shifted by half a brick: at y = 4 the upright joint is at x = 0 and 1, at y = 20
                // at x = 16 and 17. Other values draw arcs around (16, 0) of each 32-pixel cell,
                // near radii 8 and 24: at x = 16, y = 8 the distance is 8, the difference 0, and
                // the pixel is on a line.
                float k = pattern switch
                {
                    0 => (float)random.NextDouble(),
                    1 => x % 32 < 2 || y % 32 < 2 ? 1 : 0.15f * (float)random.NextDouble(),
                    2 => y % 16 < 2 || (x + (y / 16 % 2 == 0 ? 0 : 16)) % 32 < 2 ? 1 : 0.1f * (float)random.NextDouble(),
                    _ => MathF.Abs(MathF.Sqrt(((x % 32) - 16) * ((x % 32) - 16) + (y % 32) * (y % 32)) % 16 - 8) < 1.5f ? 1 : 0.1f,
                };
                Color32 c = Color.Lerp(a, b, k).ToColor32();
                // Rows follow one another, four bytes a pixel: x = 3, y = 1 starts at 4 * (64 + 3)
                // = 268.
                int i = 4 * (y * size + x);
                rgba[i] = c.r;
                rgba[i + 1] = c.g;
                rgba[i + 2] = c.b;
                rgba[i + 3] = 255;
            }
        }

        t.SetPixelsRgba(0, 0, size, size, rgba);
        t.Apply();
        return t;
    }

    private static RectTransform TileList(Transform card, string name, Vector2 anchorMin, Vector2 offsetMin, Vector2 offsetMax)
    {
        Image frame = UiFactory.Panel(card, UiTheme.background, 10, name + "Frame");
        // The upper anchor is fixed at the card's top right, so anchorMin decides the behaviour: a
        // Y of 1 gives a constant height, 0 stretches with the card.
        frame.rectTransform.SetLayout(anchorMin, new Vector2(1, 1), new Vector2(0.5f, 0.5f), offsetMin, offsetMax);
        ScrollRect scroll = UiFactory.ScrollView(frame.transform, out RectTransform content, 4, name);
        scroll.rectTransform.Stretch(4, 4, 4, 4);
        // Callers get the scrolling content, not the frame, because the tiles have to be parented
        // there.
        return content;
    }

    /// <summary>One material tile: the colour picture, the name, and the mark shown when it is the chosen one.</summary>
    private static SceneObject MaterialTile(Transform? parent)
    {
        // The nullable parent fits the factory signature that templates take; the tile itself is
        // built as though one is always given.
        Button row = UiFactory.Button(parent!, string.Empty, ButtonStyle.Flat, "CustomMaterialTile");
        row.sceneObject.AddComponent<LayoutElement>().preferredHeight = 52;
        // Alpha starts at 0, so a new tile looks unselected until its handler changes the mark.
        Image mark = UiFactory.Panel(row.transform, new Color(0.13f, 0.59f, 0.95f, 0), 6, "Selected");
        mark.rectTransform.Stretch();
        mark.raycastTarget = false;
        SceneObject pictureObject = UiObject.Create("Texture", row.transform);
        RawImage picture = pictureObject.AddComponent<RawImage>();
        // A square of 42, centred in the row of 52, which leaves 5 above and below. The title
        // starts at 58, clear of its right edge at 48.
        picture.rectTransform.SetLayout(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(6, -21), new Vector2(48, 21));
        picture.raycastTarget = false;
        Text title = row.GetComponentInChildren<Text>(true)!;
        title.alignment = TextAnchor.MiddleLeft;
        title.rectTransform.Stretch(58, 0, 6, 0);
        // The label came with the button, before the mark and the picture. Moving it last draws it
        // over the mark, which would otherwise tint the text.
        title.transform.SetAsLastSibling();
        CustomMaterialHandler tile = row.sceneObject.AddComponent<CustomMaterialHandler>();
        tile.selectedImage = mark;
        tile.textureRawImage = picture;
        // On this handler, name holds the Text component that displays the name, not a string.
        tile.name = title;
        row.onClick.AddListener(tile.SelectCustomMaterial);
        return row.sceneObject;
    }
}
