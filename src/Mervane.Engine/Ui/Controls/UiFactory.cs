/*
 * Holds the look of the interface and assembles widgets from it. UiTheme keeps one set of values
 * for each world, and UiFactory reads them while it builds, so a theme change reaches widgets
 * built afterwards and not those already there. Most composite builders follow one order: create
 * the root inactive, add components and children, connect them, then activate the root. That way
 * the controls wake with their graphics, colours and references in place. BuildDropdownList puts
 * the same pieces together into the open list of an existing dropdown.
 */
using System.Numerics;

namespace Mervane.Engine.Ui;

/// <summary>Colours, sizes and the font the interface's widgets are built with.</summary>
public static class UiTheme
{
    public static Color primary { get => W.primary; set => W.primary = value; }
    public static Color onPrimary { get => W.onPrimary; set => W.onPrimary = value; }
    public static Color surface { get => W.surface; set => W.surface = value; }
    public static Color background { get => W.background; set => W.background = value; }
    public static Color secondary { get => W.secondary; set => W.secondary = value; }
    public static Color border { get => W.border; set => W.border = value; }
    public static Color text { get => W.text; set => W.text = value; }
    public static Color textMuted { get => W.textMuted; set => W.textMuted = value; }
    public static Color danger { get => W.danger; set => W.danger = value; }
    public static Color overlay { get => W.overlay; set => W.overlay = value; }
    public static Color link { get => W.link; set => W.link = value; }
    public static float radius { get => W.radius; set => W.radius = value; }
    public static float controlHeight { get => W.controlHeight; set => W.controlHeight = value; }
    public static float fontSize { get => W.fontSize; set => W.fontSize = value; }
    public static float titleSize { get => W.titleSize; set => W.titleSize = value; }

    /// <summary>
    /// Looked up on each access and not cached, so every property follows a switch of the current
    /// world. Values set in one world do not leak into another.
    /// </summary>
    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        /// <summary>
        /// These initial values are what a world starts with until its theme is changed.
        /// </summary>
        public Color primary = new Color32(0x1D, 0x5F, 0xD1);
        public Color onPrimary = Color.white;
        public Color surface = Color.white;
        public Color background = new Color32(0xF2, 0xF4, 0xF7);
        public Color secondary = new Color32(0xE8, 0xEE, 0xF8);
        public Color border = new Color32(0xC9, 0xD0, 0xDA);
        public Color text = new Color32(0x1B, 0x22, 0x30);
        public Color textMuted = new Color32(0x6B, 0x74, 0x82);
        public Color danger = new Color32(0xD3, 0x2F, 0x2F);
        public Color overlay = new Color(0.06f, 0.08f, 0.12f, 0.55f);
        public Color link = new Color32(0x1D, 0x5F, 0xD1);
        public float radius = 10f;
        public float controlHeight = 48f;
        public float fontSize = 18f;
        public float titleSize = 22f;
    }
}

public enum ButtonStyle
{
    Primary = 0,
    Secondary = 1,
    Flat = 2,
    Danger = 3,
}

/// <summary>
/// Builds the interface's widgets with the theme's look: canvases, panels, labels, buttons,
/// toggles, input fields, dropdowns, sliders and scroll views. Every widget is a plain object
/// tree; callers place it with its rectangle or a layout group.
/// </summary>
public static class UiFactory
{
    /// <summary>A screen-space canvas (and an event system when the world has none).</summary>
    public static Canvas CreateCanvas(string name = "Canvas", Vector2? referenceResolution = null, int sortingOrder = 0)
    {
        Canvas canvas = UiObject.Create<Canvas>(name);
        canvas.referenceResolution = referenceResolution ?? new Vector2(1280, 800);
        canvas.sortingOrder = sortingOrder;
        // Asked on each call, so a second canvas in the same world shares the event system made
        // for the first.
        if (World.Current.FindObjectOfType<EventSystem>(true) is null)
        {
            new SceneObject("EventSystem", typeof(EventSystem));
        }

        return canvas;
    }

    /// <summary>A rectangle of colour with round corners (radius 0: square).</summary>
    public static Image Panel(Transform parent, Color color, float radius = -1, string name = "Panel")
    {
        Image image = UiObject.Create<Image>(name, parent);
        image.color = color;
        // A negative radius asks for the theme's, 10 unless changed. 0 is a real choice and leaves
        // the image without a sprite, hence square.
        float r = radius < 0 ? UiTheme.radius : radius;
        if (r > 0)
        {
            image.sprite = UiSprites.RoundedRect(r);
            // Slicing keeps the corners at their own size when the panel is stretched.
            image.type = ImageType.Sliced;
        }

        return image;
    }

    /// <summary>A soft shadow behind a card: a sibling placed before it, larger by the blur.</summary>
    public static Image Shadow(Transform parent, float radius, float blur, float alpha = 0.28f)
    {
        Image image = UiObject.Create<Image>("Shadow", parent);
        image.sprite = UiSprites.Shadow(radius, blur);
        image.type = ImageType.Sliced;
        image.color = new Color(0, 0, 0, alpha);
        // The shadow reaches beyond the card, so it must not catch the pointer there.
        image.raycastTarget = false;
        // Negative margins grow the image past the given parent, whose size it follows. The 3
        // units added on one vertical side and taken from the other shift the shadow without
        // changing its height.
        image.rectTransform.Stretch(-blur, -blur - 3, -blur, -blur + 3);
        return image;
    }

    /// <summary>A soft shadow placed just before a card among its siblings, matching its placement grown by the blur.</summary>
    public static Image ShadowBehind(RectTransform target, float radius, float blur, float alpha = 0.28f)
    {
        ArgumentNullException.ThrowIfNull(target);
        Image image = UiObject.Create<Image>("Shadow", target.parent);
        image.sprite = UiSprites.Shadow(radius, blur);
        image.type = ImageType.Sliced;
        image.color = new Color(0, 0, 0, alpha);
        image.raycastTarget = false;
        // Keeps a layout group on the shared parent from giving the shadow a place of its own
        // among the items.
        image.sceneObject.AddComponent<LayoutElement>().ignoreLayout = true;
        RectTransform rt = image.rectTransform;
        // Copies the target's placement once, so the target must be laid out before the call, and
        // later moves are not followed. With a blur of 12 the shadow reaches 15 below the card and
        // 9 above it.
        rt.SetLayout(target.anchorMin, target.anchorMax, target.pivot, target.offsetMin - new Vector2(blur, blur + 3), target.offsetMax + new Vector2(blur, blur - 3));
        // Taking the target's index pushes the target one place on: a card at 2 moves to 3 with
        // its shadow at 2, and is drawn over it.
        image.transform.SetSiblingIndex(target.GetSiblingIndex());
        return image;
    }

    public static Text Label(Transform parent, string text, float size = -1, Color? color = null, TextAnchor alignment = TextAnchor.MiddleLeft, FontStyle style = FontStyle.Normal, string name = "Text")
    {
        Text label = UiObject.Create<Text>(name, parent);
        label.text = text ?? string.Empty;
        // A negative size asks for the theme's, so an explicit 0 is passed on as it is.
        label.fontSize = size < 0 ? UiTheme.fontSize : size;
        label.color = color ?? UiTheme.text;
        label.alignment = alignment;
        label.fontStyle = style;
        return label;
    }

    /// <summary>A button with a centred caption (the child "Text").</summary>
    public static Button Button(Transform parent, string caption, ButtonStyle style = ButtonStyle.Primary, string name = "Button")
    {
        // Created inactive, so that Awake and OnEnable run at the SetActive call below, when the
        // target graphic and colours are set.
        SceneObject o = UiObject.Create(name, parent, false);
        Image bg = o.AddComponent<Image>();
        bg.sprite = UiSprites.RoundedRect(UiTheme.radius);
        bg.type = ImageType.Sliced;
        // Flat takes the last arm, a fill so faint that just the caption is seen.
        bg.color = style switch
        {
            ButtonStyle.Primary => UiTheme.primary,
            ButtonStyle.Danger => UiTheme.danger,
            ButtonStyle.Secondary => UiTheme.secondary,
            _ => Color.clear.WithAlpha(0.001f),
        };
        Button b = o.AddComponent<Button>();
        b.targetGraphic = bg;
        b.colors = ButtonColors();
        o.rectTransform.sizeDelta = new Vector2(160, UiTheme.controlHeight);
        // Primary and Danger have strong fills and need the onPrimary colour; on the pale or
        // missing fill of the other two styles the caption takes the primary colour itself.
        Text label = Label(o.transform, caption, UiTheme.fontSize, style is ButtonStyle.Primary or ButtonStyle.Danger ? UiTheme.onPrimary : UiTheme.primary, TextAnchor.MiddleCenter, FontStyle.Bold);
        label.rectTransform.Stretch(12, 4, 12, 4);
        // A long caption runs past its box instead of breaking into a second line.
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        o.SetActive(true);
        return b;
    }

    /// <summary>The colours a pressed, hovered or disabled button takes (multiplying its own colour).</summary>
    public static ColorBlock ButtonColors() => new(
        Color.white,
        new Color(0.93f, 0.95f, 1f),
        new Color(0.80f, 0.84f, 0.92f),
        Color.white,
        new Color(1f, 1f, 1f, 0.45f),
        1f,
        0.08f);

    /// <summary>A check box with a label on its right.</summary>
    public static Toggle Toggle(Transform parent, string caption, bool isOn = false, string name = "Toggle")
    {
        SceneObject o = UiObject.Create(name, parent, false);
        o.rectTransform.sizeDelta = new Vector2(220, 40);
        // An invisible graphic over the whole row, so that a click beside the small box also
        // reaches the toggle.
        ColorRect hit = o.AddComponent<ColorRect>();
        hit.color = Color.clear;
        Toggle t = o.AddComponent<Toggle>();

        Image box = Panel(o.transform, UiTheme.surface, 6, "Background");
        // Both anchors sit at the middle of the left edge, so the offsets alone give the size: a
        // square of 28 by 28, centred vertically.
        box.rectTransform.SetLayout(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, -14), new Vector2(28, 14));
        Image outline = UiObject.Create<Image>("Border", box.transform);
        outline.sprite = UiSprites.RoundedOutline(6, 2);
        outline.type = ImageType.Sliced;
        outline.color = UiTheme.border;
        outline.raycastTarget = false;
        outline.rectTransform.Stretch();

        // A child object of its own, so the toggle hides it by deactivating it, and the mark
        // inside goes with it.
        Image check = Panel(box.transform, UiTheme.primary, 6, "Checkmark");
        check.rectTransform.Stretch();
        check.raycastTarget = false;
        UiPolyline mark = UiObject.Create<UiPolyline>("Mark", check.transform);
        mark.rectTransform.Stretch();
        mark.color = UiTheme.onPrimary;
        mark.thickness = 3f;
        mark.SetPoints(new[] { new Vector2(-7, 0), new Vector2(-2, -5), new Vector2(7, 5) });
        t.graphic = check;
        // The state tints go to the box, as the toggle's own object holds nothing but the clear
        // hit area.
        t.targetGraphic = box;
        t.colors = ButtonColors();

        Text label = Label(o.transform, caption, UiTheme.fontSize, UiTheme.text, TextAnchor.MiddleLeft, FontStyle.Normal, "Label");
        // The text starts at 40, which leaves a gap of 12 after the box.
        label.rectTransform.Stretch(40, 0, 0, 0);
        // For false this returns early, as a new toggle is off already; the check mark is then
        // hidden by OnEnable when the object is activated on the next line. For true it lights the
        // mark here, with no event.
        t.SetIsOnWithoutNotify(isOn);
        o.SetActive(true);
        mark.enabled = true;
        return t;
    }

    /// <summary>A text box: "Text Area" (clipping) with "Placeholder", "Caret" and "Text".</summary>
    public static InputField InputField(Transform parent, string placeholder = "", InputField.LineType lineType = Ui.InputField.LineType.SingleLine, InputField.ContentType contentType = Ui.InputField.ContentType.Standard, string name = "InputField")
    {
        SceneObject o = UiObject.Create(name, parent, false);
        // The Ui. prefix is needed in expressions, because the plain name InputField means this
        // method inside the class. A field of several lines gets a fixed height of 120 instead of
        // the theme's control height.
        o.rectTransform.sizeDelta = new Vector2(320, lineType == Ui.InputField.LineType.SingleLine ? UiTheme.controlHeight : 120);
        Image bg = o.AddComponent<Image>();
        bg.sprite = UiSprites.RoundedRect(8);
        bg.type = ImageType.Sliced;
        bg.color = UiTheme.surface;
        InputField field = o.AddComponent<InputField>();
        field.targetGraphic = bg;
        // Differs from the button tints in the hover colour, which is fainter here; the selected
        // colour is white in both, so a field being edited keeps its own fill.
        field.colors = ButtonColors() with { selectedColor = Color.white, highlightedColor = new Color(0.98f, 0.98f, 1f) };

        // The border is an image of its own, so the state tints of the background leave it alone.
        Image outline = UiObject.Create<Image>("Border", o.transform);
        outline.sprite = UiSprites.RoundedOutline(8, 1.5f);
        outline.type = ImageType.Sliced;
        outline.color = UiTheme.border;
        outline.raycastTarget = false;
        outline.rectTransform.Stretch();

        SceneObject area = UiObject.Create("Text Area", o.transform);
        // Clips text and caret to the inset area, so long input does not run over the border.
        area.AddComponent<RectMask2D>();
        bool single = lineType == Ui.InputField.LineType.SingleLine;
        area.rectTransform.Stretch(14, single ? 6 : 10, 14, single ? 6 : 10);

        Text ph = Label(area.transform, placeholder, UiTheme.fontSize, UiTheme.textMuted, single ? TextAnchor.MiddleLeft : TextAnchor.UpperLeft, FontStyle.Italic, "Placeholder");
        ph.rectTransform.Stretch();
        // Follows the line type: one line overflows into the clip, several lines wrap at the
        // area's width.
        ph.horizontalOverflow = single ? HorizontalWrapMode.Overflow : HorizontalWrapMode.Wrap;

        // Made before the text, which puts it earlier among the siblings and so beneath the
        // letters.
        InputFieldCaret caret = UiObject.Create<InputFieldCaret>("Caret", area.transform);
        caret.rectTransform.Stretch();
        // Caret and field refer to each other: this is one half of the link, and caretGraphic
        // below is the other.
        caret.owner = field;

        Text text = Label(area.transform, string.Empty, UiTheme.fontSize, UiTheme.text, single ? TextAnchor.MiddleLeft : TextAnchor.UpperLeft, FontStyle.Normal, "Text");
        text.rectTransform.Stretch();

        // The references are handed over while the object is inactive, so the field finds them
        // when it wakes.
        field.textComponent = text;
        field.placeholder = ph;
        field.caretGraphic = caret;
        field.contentType = contentType;
        field.lineType = lineType;
        field.caretColor = UiTheme.primary;
        o.SetActive(true);
        field.SetTextWithoutNotify(string.Empty);
        ph.enabled = true;
        return field;
    }

    /// <summary>A dropdown with its caption ("Label") and an arrow.</summary>
    public static Dropdown Dropdown(Transform parent, IEnumerable<string>? options = null, string name = "Dropdown")
    {
        SceneObject o = UiObject.Create(name, parent, false);
        o.rectTransform.sizeDelta = new Vector2(280, UiTheme.controlHeight);
        Image bg = o.AddComponent<Image>();
        bg.sprite = UiSprites.RoundedRect(8);
        bg.type = ImageType.Sliced;
        bg.color = UiTheme.surface;
        Dropdown d = o.AddComponent<Dropdown>();
        d.targetGraphic = bg;
        d.colors = ButtonColors();

        Image outline = UiObject.Create<Image>("Border", o.transform);
        outline.sprite = UiSprites.RoundedOutline(8, 1.5f);
        outline.type = ImageType.Sliced;
        outline.color = UiTheme.border;
        outline.raycastTarget = false;
        outline.rectTransform.Stretch();

        Image icon = UiObject.Create<Image>("Image", o.transform);
        icon.rectTransform.SetLayout(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, -14), new Vector2(40, 14));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        // Hidden at the start, as there is no option with a picture to show yet.
        icon.enabled = false;

        Text caption = Label(o.transform, string.Empty, UiTheme.fontSize, UiTheme.text, TextAnchor.MiddleLeft, FontStyle.Normal, "Label");
        // The right margin of 44 keeps the caption clear of the arrow, which takes up the strip
        // from 16 to 40 units off the right edge.
        caption.rectTransform.Stretch(14, 0, 44, 0);
        caption.horizontalOverflow = HorizontalWrapMode.Overflow;

        UiPolyline arrow = UiObject.Create<UiPolyline>("Arrow", o.transform);
        arrow.rectTransform.SetLayout(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-40, -10), new Vector2(-16, 10));
        arrow.color = UiTheme.textMuted;
        arrow.thickness = 2.5f;
        arrow.SetPoints(new[] { new Vector2(-6, 3), new Vector2(0, -3), new Vector2(6, 3) });

        d.captionText = caption;
        d.captionImage = icon;
        o.SetActive(true);
        // Options come last, when the caption parts are connected and the control is active. Null
        // leaves the dropdown empty.
        if (options is not null)
        {
            d.AddOptions(options);
        }

        return d;
    }

    /// <summary>The default open list of a dropdown: a card of rows under (or over) it, and a blocker that closes it.</summary>
    public static SceneObject BuildDropdownList(Dropdown d)
    {
        ArgumentNullException.ThrowIfNull(d);
        // The full name is needed because Dropdown alone means the factory method here. The list
        // hangs under the dropdown and is stretched over it, so the card below can be anchored to
        // the dropdown's edges.
        SceneObject list = UiObject.Create(global::Mervane.Engine.Ui.Dropdown.ListName, d.transform, false);
        list.rectTransform.Stretch();
        Canvas sub = list.AddComponent<Canvas>();
        // With sorting of its own the list is drawn over widgets that follow the dropdown in the
        // tree.
        sub.overrideSorting = true;
        sub.sortingOrder = 30000;

        // the blocker covers the whole screen under the list: a tap there closes it
        Canvas? root = d.canvas;
        // The first child of the list, so the card created later lies over it and gets its own
        // clicks.
        Image blocker = UiObject.Create<Image>("Blocker", list.transform);
        blocker.color = Color.clear;
        if (root is not null)
        {
            RectTransform rootRect = root.transform as RectTransform ?? blocker.rectTransform;
            // The list is just as large as the dropdown, so the blocker takes its size and centre
            // from the root canvas. If there is no canvas it keeps the size it was created with.
            Vector2 size = rootRect.rect.size;
            blocker.rectTransform.sizeDelta = size;
            blocker.transform.position = rootRect.TransformPoint(new Vector3(rootRect.rect.center, 0));
        }

        blocker.sceneObject.AddComponent<Button>().onClick.AddListener(d.Hide);

        int count = d.options.Count;
        float padding = 6f;
        // At least one row high, even with no options, and at most maxVisibleItems. With rows of
        // 40 and a maximum of 5, 3 options give 132 and 20 options give 212, padding included.
        float height = (Math.Min(Math.Max(count, 1), d.maxVisibleItems) * d.itemHeight) + (2 * padding);
        // The height has to be known first, because the choice of side depends on it.
        bool up = d.OpensUpward(height);
        SceneObject card = UiObject.Create("Panel", list.transform, false);
        Image bg = card.AddComponent<Image>();
        bg.sprite = UiSprites.RoundedRect(10);
        bg.type = ImageType.Sliced;
        bg.color = UiTheme.surface;
        RectTransform cardRect = card.rectTransform;
        if (up)
        {
            // Anchored to the dropdown's top edge with a gap of 4; a height of 132 spans 4 to 136
            // above it. The other branch mirrors this below the bottom edge, from -136 to -4.
            cardRect.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(0, 4 + height));
        }
        else
        {
            cardRect.SetLayout(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1), new Vector2(0, -4 - height), new Vector2(0, -4));
        }

        // Called after SetLayout, because the shadow copies the card's placement as it is at this
        // moment.
        ShadowBehind(cardRect, 10, 12, 0.22f);
        ScrollRect scroll = card.AddComponent<ScrollRect>();
        SceneObject viewport = UiObject.Create("Viewport", card.transform);
        viewport.AddComponent<RectMask2D>();
        // The same padding was counted twice in the height, so the rows get their full share of
        // the view.
        viewport.rectTransform.Stretch(0, padding, 0, padding);
        SceneObject content = UiObject.Create("Content", viewport.transform);
        RectTransform contentRect = content.rectTransform;
        // Anchors and pivot lie on the top edge, so the content grows downwards as the fitter sets
        // its height, and the first row stays in place.
        contentRect.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        VerticalLayoutGroup vlg = content.AddComponent<VerticalLayoutGroup>();
        vlg.childForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = contentRect;
        scroll.viewport = viewport.rectTransform;

        for (int i = 0; i < count; i++)
        {
            Dropdown.OptionData option = d.options[i];
            SceneObject row = UiObject.Create("Item " + i + ": " + option.text, content.transform, false);
            row.AddComponent<LayoutElement>().preferredHeight = d.itemHeight;
            Image rowBg = row.AddComponent<Image>();
            // The chosen row is marked by its fill and bold text; its toggle is given no check
            // graphic.
            rowBg.color = i == d.value ? UiTheme.secondary : UiTheme.surface;
            Toggle toggle = row.AddComponent<Toggle>();
            toggle.targetGraphic = rowBg;
            toggle.colors = ButtonColors();
            float textLeft = 16;
            if (option.image is not null)
            {
                Image img = UiObject.Create<Image>("Item Image", row.transform);
                img.sprite = option.image;
                img.preserveAspect = true;
                img.raycastTarget = false;
                img.rectTransform.SetLayout(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, -14), new Vector2(42, 14));
                // The picture ends at 42, so the text moves from 16 to 52 to leave a gap of 10.
                textLeft = 52;
            }

            Text label = Label(row.transform, option.text, UiTheme.fontSize, UiTheme.text, TextAnchor.MiddleLeft, i == d.value ? FontStyle.Bold : FontStyle.Normal, "Item Label");
            label.rectTransform.Stretch(textLeft, 0, 12, 0);
            toggle.SetIsOnWithoutNotify(i == d.value);
            // A copy for each row: the lambda would otherwise share the loop variable, and with 3
            // options each row would choose 3.
            int index = i;
            // The new state is ignored on purpose of the click: tapping the chosen row switches
            // its toggle off, and that too must count as choosing it.
            toggle.onValueChanged.AddListener(_ => d.Choose(index));
            row.SetActive(true);
        }

        card.SetActive(true);
        list.SetActive(true);
        return list;
    }

    /// <summary>A horizontal slider with a fill and a round handle.</summary>
    public static Slider Slider(Transform parent, float min = 0, float max = 1, float value = 0, string name = "Slider")
    {
        SceneObject o = UiObject.Create(name, parent, false);
        o.rectTransform.sizeDelta = new Vector2(280, 40);
        // The one graphic here that takes the pointer: track, fill and handle all pass it by, so
        // presses anywhere on the slider arrive at the same object.
        ColorRect hit = o.AddComponent<ColorRect>();
        hit.color = Color.clear;
        Slider s = o.AddComponent<Slider>();

        Image track = Panel(o.transform, UiTheme.border, 3, "Background");
        track.rectTransform.SetLayout(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(12, -3), new Vector2(-12, 3));
        track.raycastTarget = false;
        SceneObject fillArea = UiObject.Create("Fill Area", o.transform);
        // The same placement as the track, so a full fill covers it exactly.
        fillArea.rectTransform.SetLayout(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(12, -3), new Vector2(-12, 3));
        Image fill = Panel(fillArea.transform, UiTheme.primary, 3, "Fill");
        fill.raycastTarget = false;
        fill.rectTransform.Stretch();
        SceneObject handleArea = UiObject.Create("Handle Slide Area", o.transform);
        // Inset by 12, half the handle's width, so at either end the handle stops flush with the
        // slider's edge. The slider also measures the pointer against this area, as it is the
        // handle's parent.
        handleArea.rectTransform.Stretch(12, 0, 12, 0);
        Image handle = UiObject.Create<Image>("Handle", handleArea.transform);
        handle.sprite = UiSprites.Circle();
        handle.color = UiTheme.primary;
        handle.raycastTarget = false;
        // 24 units wide, and 8 short of the area at top and bottom: at the default height of 40
        // that leaves 24, so the circle is round.
        handle.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(-12, 8), new Vector2(12, -8));
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        // Set explicitly, because Awake would otherwise look on the slider's own object, where the
        // clear hit area sits.
        s.targetGraphic = handle;
        s.colors = ButtonColors();
        o.SetActive(true);
        // The value comes last, as each limit refits the stored one. For a range of 5 to 10 and a
        // value of 7, the steps leave 1, then 5, then 7.
        s.minValue = min;
        s.maxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A vertical scroll view whose "Content" stacks its children (vertical layout, height fitted).</summary>
    public static ScrollRect ScrollView(Transform parent, out RectTransform content, float spacing = 0, string name = "Scroll View")
    {
        SceneObject o = UiObject.Create(name, parent, false);
        // Gives the view a surface for the pointer, so drags and the wheel also work in the gaps
        // between items. No size is set on the root; the caller has to place it.
        ColorRect hit = o.AddComponent<ColorRect>();
        hit.color = Color.clear;
        ScrollRect scroll = o.AddComponent<ScrollRect>();
        SceneObject viewport = UiObject.Create("Viewport", o.transform);
        viewport.AddComponent<RectMask2D>();
        viewport.rectTransform.Stretch();
        SceneObject c = UiObject.Create("Content", viewport.transform);
        content = c.rectTransform;
        // Full width and fixed to the top edge, with the height left to the fitter: items added by
        // the caller extend the content downwards, and ScrollRect pins short content to the same
        // edge.
        content.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        VerticalLayoutGroup vlg = c.AddComponent<VerticalLayoutGroup>();
        vlg.childForceExpandHeight = false;
        vlg.spacing = spacing;
        c.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The scroll direction is left at the ScrollRect defaults, vertical on and horizontal off,
        // which suits content as wide as its view.
        scroll.content = content;
        scroll.viewport = viewport.rectTransform;
        o.SetActive(true);
        return scroll;
    }
}
