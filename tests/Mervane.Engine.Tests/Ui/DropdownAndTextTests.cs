/*
 * Covers the dropdown's open and close cycle, rich text from tag parsing to link hit boxes,
 * truncated layout, radial image fill and the canvas draw list. Tests that need a live interface
 * put widgets under the UiScene root, run a frame, then send clicks or read the results. Parsing,
 * colour and layout tests call RichText and TextLayout directly with fixed sizes. Area measures
 * image meshes, so a fill is judged by the surface it covers, not by its triangle count.
 */
using System.Numerics;
using Mervane.Engine.Ui;

namespace Mervane.Engine.Tests.Ui;

public sealed class DropdownAndTextTests : IDisposable
{
    private readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Dropdown_opens_a_Dropdown_List_child_and_a_choice_closes_it()
    {
        Dropdown d = UiFactory.Dropdown(_ui.Root, new[] { "Français", "English", "Deutsch" });
        d.rectTransform.anchoredPosition = new Vector2(0, 100);
        var chosen = new List<int>();
        d.onValueChanged.AddListener(chosen.Add);
        _ui.Frame();
        Assert.Equal("Français", d.captionText!.text);
        // The list exists as a child only while open, so finding it by name is the test for open
        // or closed.
        Assert.Null(d.transform.Find(Dropdown.ListName));

        _ui.Click(UiScene.Center(d));
        Transform? list = d.transform.Find(Dropdown.ListName);
        Assert.NotNull(list);
        Assert.True(d.IsExpanded);

        // the list is drawn over later siblings and catches the pointer first
        Button overlapping = UiFactory.Button(_ui.Root, "Dessous");
        // The button is created after the dropdown under the same root and placed 60 below it,
        // where the list hangs, so plain sibling order would put it on top.
        overlapping.rectTransform.anchoredPosition = new Vector2(0, 40);
        _ui.Frame();
        // An item's name joins its zero-based index and its option text, so English is item 1.
        Transform item = list.GetComponentsInChildren<Toggle>().Select(t => t.transform).Single(t => t.sceneObject.name == "Item 1: English");
        Vector2 at = UiScene.Center(item.sceneObject.GetComponent<Image>()!);
        Assert.Same(item.sceneObject, _ui.Events.RaycastTop(at)!.sceneObject);

        _ui.Click(at);
        Assert.Equal(1, d.value);
        // The listener hears the choice once; opening the list notifies nobody.
        Assert.Equal(new[] { 1 }, chosen);
        Assert.Equal("English", d.captionText.text);
        Assert.Null(d.transform.Find(Dropdown.ListName));

        // a tap outside closes without choosing
        _ui.Click(UiScene.Center(d));
        Assert.NotNull(d.transform.Find(Dropdown.ListName));
        // This point is far from both the dropdown and its list.
        _ui.Click(new Vector2(1200, 50));
        Assert.Null(d.transform.Find(Dropdown.ListName));
        Assert.Equal(new[] { 1 }, chosen);
    }

    [Fact]
    public void Rich_text_link_is_found_at_its_own_position_only()
    {
        Text label = UiFactory.Label(_ui.Root, "Voir <color=\"blue\"><u><link=\"https://exemple.fr/aide\">https://exemple.fr/aide</link></u></color> pour l'aide");
        // The label covers x 100 to 900 and y 100 to 140 on screen, which the points tested below
        // rely on.
        label.rectTransform.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(900, 140));
        label.alignment = TextAnchor.MiddleLeft;
        _ui.Frame();

        TextLink link = Assert.Single(label.linkInfo);
        Assert.Equal("https://exemple.fr/aide", link.text);
        // The link fits on one line, so it has a single box.
        Rect box = Assert.Single(link.boxes);
        // Boxes are in the label's local space while FindLinkAt takes a screen point, hence the
        // conversion.
        Vector3 inside = label.transform.TransformPoint(new Vector3(box.center, 0));
        Assert.Equal("https://exemple.fr/aide", label.FindLinkAt(new Vector2(inside.X, inside.Y)));
        // This point is inside the label but over the word before the link; the next one shares
        // the link's x but lies above the label.
        Assert.Null(label.FindLinkAt(new Vector2(105, 120)));
        Assert.Null(label.FindLinkAt(new Vector2(inside.X, 300)));

        // the link is underlined in its colour
        TextDecoration underline = Assert.Single(label.textLayout.decorations);
        Assert.Equal(Color.blue, underline.color);
    }

    [Theory]
    [InlineData("<b>gras</b>", "gras", FontStyle.Bold, 20f)]
    [InlineData("<size=130%>Ouvrir</size>", "Ouvrir", FontStyle.Normal, 26f)]
    [InlineData("<size=16>petit</size>", "petit", FontStyle.Normal, 16f)]
    [InlineData("<i>note</i>", "note", FontStyle.Italic, 20f)]
    [InlineData("a <unknown> b", "a <unknown> b", FontStyle.Normal, 20f)]
    public void Tags_set_the_style_and_unknown_tags_show_as_written(string source, string shown, FontStyle style, float size)
    {
        var links = new List<string>();
        // The base size is 20, so 130% gives 26 while a plain 16 replaces it. An unknown tag is
        // kept as ordinary characters, brackets included.
        List<StyledChar> chars = RichText.Parse(source, true, true, FontStyle.Normal, 20f, Color.black, links);
        Assert.Equal(shown, string.Concat(chars.Select(c => char.ConvertFromUtf32(c.codepoint))));
        // Only the first character's style is checked, which is enough as each known tag in the
        // cases wraps the whole text.
        Assert.Equal(style, chars[0].style.style);
        Assert.Equal(size, chars[0].style.size, 3);
    }

    [Fact]
    public void Escaped_data_keeps_its_angle_brackets_and_cannot_close_the_escape()
    {
        // The name holds a closing noparse tag of its own, followed by a link; if Escape let it
        // through, the link after it would become live.
        string name = "Mur <b>porteur</b> </noparse><link=\"x\">clic</link>";
        var links = new List<string>();
        List<StyledChar> chars = RichText.Parse("Filtre " + RichText.Escape(name) + " !", true, true, FontStyle.Normal, 20f, Color.black, links);
        Assert.Equal("Filtre " + name + " !", string.Concat(chars.Select(c => char.ConvertFromUtf32(c.codepoint))));
        // The parser adds link targets to this list, so an empty list shows that the link stayed
        // text.
        Assert.Empty(links);
        Assert.All(chars, c => Assert.Equal(FontStyle.Normal, c.style.style));
    }

    [Fact]
    public void Named_and_hex_colours_are_read()
    {
        // Quotes around the name are accepted, as they appear in the tag's attribute.
        Assert.True(RichText.TryParseColor("\"blue\"", out Color blue));
        Assert.Equal(Color.blue, blue);
        Assert.True(RichText.TryParseColor("#FF000080", out Color red));
        // Eight hex digits end with the alpha, and 80 hex is 128.
        Assert.Equal(new Color32(255, 0, 0, 128), red.ToColor32());
        Assert.False(RichText.TryParseColor("#XYZ123", out _));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.LowerLeft)]
    public void A_truncated_text_keeps_its_first_lines_inside_its_rectangle_whatever_its_alignment(TextAnchor alignment)
    {
        Text label = UiFactory.Label(_ui.Root, "IfcOpenHouse2x3 — maison individuelle, lot gros œuvre et charpente, façades nord et sud, variante B", 15);
        var rect = new Rect(0, 0, 240, 40);
        // Both layouts share text, alignment and rectangle and differ only in truncate; the full
        // one must overflow for the cut to mean anything.
        TextLayout all = TextLayout.Build(label.text, label.settings with { wrap = true, truncate = false, alignment = alignment }, rect);
        TextLayout cut = TextLayout.Build(label.text, label.settings with { wrap = true, truncate = true, alignment = alignment }, rect);
        Assert.True(all.lines.Count > 3, $"{all.lines.Count} lines");

        // the lines kept are the first ones, as many as fit, each inside the rectangle
        Assert.InRange(cut.lines.Count, 1, 2);
        Assert.Equal(0, cut.lines[0].firstChar);
        // Y grows upward, so a line's top is checked against yMax and its bottom against yMin,
        // with half a unit of slack. Middle or lower alignment of the full text would push the
        // first lines out at the top.
        Assert.All(cut.lines, l => Assert.True(l.top <= rect.yMax + 0.5f && l.bottom >= rect.yMin - 0.5f, $"line {l.top} to {l.bottom} outside {rect.yMin} to {rect.yMax}"));
        // Glyphs of the dropped lines must be gone as well, not only their line entries.
        Assert.All(cut.glyphs, g => Assert.True(g.line < cut.lines.Count));
    }

    [Fact]
    public void Radial_fill_covers_the_quarter_it_is_asked_for()
    {
        Image img = UiObject.Create<Image>("circle", _ui.Root);
        img.rectTransform.sizeDelta = new Vector2(100, 100);
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = (int)Origin360.Top;
        img.fillClockwise = true;
        img.fillAmount = 0.25f;
        UiMesh mesh = img.GetMesh();
        Assert.NotEmpty(mesh.indices);
        // The origin is the image's centre, and a quarter turn clockwise from the top fills the
        // part where x and y are both positive.
        Assert.All(mesh.vertices, v => Assert.True(v.position.X >= -0.01f && v.position.Y >= -0.01f, v.position.ToString()));
        // A quarter of 100 by 100 is 2500.
        Assert.Equal(2500f, Area(mesh), 1);

        img.fillClockwise = false;
        img.fillAmount = 0.625f;
        mesh = img.GetMesh();
        // 0.625 of a turn is 225 degrees, five eighths of the square cut along its diagonals and
        // midlines, at 1250 each: 6250.
        Assert.Equal(6250f, Area(mesh), 1);
        img.fillAmount = 0f;
        Assert.Empty(img.GetMesh().indices);
    }

    [Fact]
    public void Canvas_draw_list_holds_the_text_in_screen_pixels_with_the_group_alpha()
    {
        Image panel = UiFactory.Panel(_ui.Root, Color.white, 0);
        panel.rectTransform.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(210, 60));
        Text label = UiFactory.Label(panel.transform, "Été");
        label.rectTransform.Stretch();
        // The group sits on the panel, yet its alpha must reach the label below it too.
        panel.sceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        _ui.Frame();
        var list = new UiDrawList();
        _ui.Canvas.BuildDrawList(list);
        // The plain panel and the text cannot share a batch, as one has no texture and the other
        // uses a font atlas page.
        Assert.Equal(2, list.batches.Count);
        Assert.Null(list.batches[0].texture);
        Assert.IsType<FontAtlasPage>(list.batches[1].texture);
        // Three characters at two triangles each.
        Assert.Equal(3 * 6, list.batches[1].indexCount);
        Assert.All(list.vertices, v => Assert.InRange(v.position.X, 10, 210));
        // Half of 255 is 127.5, so the range allows for rounding either way.
        Assert.All(list.vertices, v => Assert.InRange(v.color.a, 126, 129));
    }

    /// <summary>
    /// Sums half the absolute cross product of two edges per triangle. The absolute value makes
    /// winding irrelevant, and overlapping triangles would count twice, so a correct total also
    /// speaks against overlap.
    /// </summary>
    private static float Area(UiMesh mesh)
    {
        float area = 0;
        for (int i = 0; i < mesh.indices.Count; i += 3)
        {
            Vector2 a = mesh.vertices[mesh.indices[i]].position, b = mesh.vertices[mesh.indices[i + 1]].position, c = mesh.vertices[mesh.indices[i + 2]].position;
            area += MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) / 2f;
        }

        return area;
    }
}
