/*
 * Checks how layout groups, the content size fitter and the aspect ratio fitter place and size
 * rectangles. Each test builds a small tree under the scene's root, forces a canvas update or runs
 * a frame, and then reads the resulting rectangles. Expected values are written as sums of
 * padding, spacing and child sizes, so a failure can be traced to one term. The canvas is 800 high
 * and y grows upwards, so a child stacked from the top has a y of 800 minus all that lies above it
 * and its own height.
 */
using System.Numerics;
using Mervane.Engine.Ui;

namespace Mervane.Engine.Tests.Ui;

public sealed class LayoutGroupTests : IDisposable
{
    private readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// A value left at -1 counts as not set: the box named "fixed" below gives no flexible width
    /// and gets no share of the surplus.
    /// </summary>
    private RectTransform Box(string name, Transform parent, float preferredHeight = -1, float preferredWidth = -1, float flexibleWidth = -1)
    {
        SceneObject o = UiObject.Create(name, parent);
        LayoutElement e = o.AddComponent<LayoutElement>();
        e.preferredHeight = preferredHeight;
        e.preferredWidth = preferredWidth;
        e.flexibleWidth = flexibleWidth;
        return o.rectTransform;
    }

    [Fact]
    public void Vertical_group_stacks_children_and_the_fitter_sizes_the_content()
    {
        SceneObject list = UiObject.Create("list", _ui.Root);
        RectTransform rt = list.rectTransform;
        // The anchors and pivot are at the top left and the offsets give 300 by 10. The fitter
        // replaces that height, and the pivot keeps the top edge at 800 while the list grows
        // downwards.
        rt.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -10), new Vector2(300, 0));
        VerticalLayoutGroup g = list.AddComponent<VerticalLayoutGroup>();
        g.padding = new Padding(10, 10, 5, 5);
        g.spacing = 4;
        g.childForceExpandHeight = false;
        list.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        RectTransform a = Box("a", list.transform, 40);
        RectTransform b = Box("b", list.transform, 60);
        Canvas.ForceUpdateCanvases();

        Assert.Equal(5 + 40 + 4 + 60 + 5, rt.rect.height, 3);
        // The boxes set no preferred width, yet they fill the list: 300 less 10 of padding on
        // either side is 280.
        Assert.Equal(new Rect(10, 800 - 5 - 40, 280, 40), a.GetWorldRect());
        Assert.Equal(new Rect(10, 800 - 5 - 40 - 4 - 60, 280, 60), b.GetWorldRect());

        // a third row, then a hidden one: the group and the fitter follow
        RectTransform c = Box("c", list.transform, 20);
        // No forced update here: an ordinary frame must notice the new child by itself.
        _ui.Frame();
        Assert.Equal(5 + 40 + 4 + 60 + 4 + 20 + 5, rt.rect.height, 3);
        a.sceneObject.SetActive(false);
        _ui.Frame();
        // Hiding the first row takes away its 40 and one spacing of 4, so the height drops from
        // 138 to 94 and the other rows move up.
        Assert.Equal(5 + 60 + 4 + 20 + 5, rt.rect.height, 3);
        Assert.Equal(800 - 5 - 60, b.GetWorldRect().y, 3);
        Assert.Equal(800 - 5 - 60 - 4 - 20, c.GetWorldRect().y, 3);
    }

    [Fact]
    public void Horizontal_group_shares_the_surplus_by_flexible_width()
    {
        SceneObject row = UiObject.Create("row", _ui.Root);
        row.rectTransform.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(500, 50));
        HorizontalLayoutGroup g = row.AddComponent<HorizontalLayoutGroup>();
        // Forced expansion is off so that the surplus is divided by flexible width alone and the
        // fixed box stays at 100.
        g.childForceExpandWidth = false;
        g.spacing = 10;
        RectTransform fixedBox = Box("fixed", row.transform, preferredWidth: 100);
        RectTransform one = Box("one", row.transform, preferredWidth: 50, flexibleWidth: 1);
        RectTransform three = Box("three", row.transform, preferredWidth: 50, flexibleWidth: 3);
        Canvas.ForceUpdateCanvases();

        // 500 - 2×10 spacing - 200 preferred = 280 surplus, shared 1:3
        Assert.Equal(100, fixedBox.rect.width, 3);
        // The four shares of 280 are 70 each, so one box gains 70 and the other 3 × 70 = 210. With
        // the spacing, 100 + 10 + 120 + 10 + 260 fills the 500 exactly.
        Assert.Equal(50 + 70, one.rect.width, 3);
        Assert.Equal(50 + 210, three.rect.width, 3);
        Assert.Equal(110, one.GetWorldRect().x, 3);
        // The height was never set on the box; it comes from the row, which is 50 high.
        Assert.Equal(50, three.rect.height, 3);
    }

    [Fact]
    public void Grid_fills_rows_of_fixed_columns_and_aspect_fitter_keeps_the_ratio()
    {
        SceneObject grid = UiObject.Create("grid", _ui.Root);
        grid.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -400), new Vector2(400, 0));
        GridLayoutGroup g = grid.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(80, 60);
        g.spacing = new Vector2(10, 5);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        // Four cells would fit in the width, as 4 × 80 + 3 × 10 = 350 is below 400, so a break
        // after three can come only from this constraint.
        g.constraintCount = 3;
        var cells = Enumerable.Range(0, 5).Select(i => UiObject.Create("c" + i, grid.transform).rectTransform).ToList();

        SceneObject pic = UiObject.Create("pic", _ui.Root);
        // The height of 10 is a starting value that the fitter must overwrite: 300 / 1.5 = 200.
        pic.rectTransform.sizeDelta = new Vector2(300, 10);
        AspectRatioFitter fit = pic.AddComponent<AspectRatioFitter>();
        fit.aspectMode = AspectRatioFitter.AspectMode.WidthControlsHeight;
        fit.aspectRatio = 1.5f;
        Canvas.ForceUpdateCanvases();

        Assert.Equal(new Rect(90, 800 - 60, 80, 60), cells[1].GetWorldRect());
        // The cell at index 3 opens the second row: x is back to 0, and y is lower by one cell of
        // 60 and one vertical spacing of 5.
        Assert.Equal(new Rect(0, 800 - 60 - 5 - 60, 80, 60), cells[3].GetWorldRect());
        Assert.Equal(200, pic.rectTransform.rect.height, 3);
    }

    [Fact]
    public void Wrapped_text_reports_a_taller_preferred_height_in_a_narrower_column()
    {
        SceneObject list = UiObject.Create("list", _ui.Root);
        list.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -10), new Vector2(600, 0));
        list.AddComponent<VerticalLayoutGroup>().childForceExpandHeight = false;
        list.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Text label = UiFactory.Label(list.transform, "Une erreur est survenue lors de la récupération des chantiers sur le serveur. Merci de recommencer plus tard.");
        label.alignment = TextAnchor.UpperLeft;
        Canvas.ForceUpdateCanvases();
        float wide = list.rectTransform.rect.height;

        list.rectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, 200);
        // A second update is needed because the new width changes where the text wraps, and the
        // list's height follows from that.
        Canvas.ForceUpdateCanvases();
        float narrow = list.rectTransform.rect.height;

        // The bounds are loose because the exact height depends on the font's measurements.
        Assert.True(wide > 15 && wide < 60, "wide: " + wide);
        // A third of the width needs about three times as many lines; 2.5 leaves room for where
        // the words happen to break.
        Assert.True(narrow > wide * 2.5f, $"narrow {narrow} vs wide {wide}");
        // The group has no padding, so the label gets the full 200 and must be as high as it
        // reports for that width.
        Assert.Equal(label.GetPreferredHeight(200), label.rectTransform.rect.height, 3);
    }
}
