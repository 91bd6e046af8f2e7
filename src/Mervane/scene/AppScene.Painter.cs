/*
 * Sets up drawing on pictures: a manager holding the templates of the painting screen and its
 * surface, and a button on the picture of two record panels. The button calls a
 * UIImagePainterViewer, which has a function that reads the panel's current texture and a callback
 * that takes the drawn one. PainterPanel builds the screen with the picture in the middle and a
 * tool bar below. The bar's buttons call the UIImagePainter on the root, which holds references to
 * the picture, the bar and the brush preview.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Records;
using Mervane.Records.ImagePainter;
using Mervane.Store;

namespace Mervane.Scene;

/// <summary>The picture painter: its manager and templates, and its button on the annotation and reservation pictures.</summary>
public static partial class AppScene
{
    public const string PainterTitleText = "Dessiner sur la photo";
    public const string PainterOpenText = "Dessiner";
    public const string PainterClearText = "Effacer";
    public const string PainterCloseText = "Fermer";

    /// <summary>The brush colours offered, in button order.</summary>
    internal static readonly string[] PainterColors = ["#000000", "#E53935", "#1E88E5", "#FDD835", "#FFFFFF"];

    /// <summary>The ring round each colour of the painter's bar.</summary>
    internal static readonly Color SwatchRing = new(0.35f, 0.38f, 0.42f, 1);

    /// <summary>The painter's manager, then its button on each record panel's picture.</summary>
    internal static void BuildPainter(Transform canvas)
    {
        PaintManager paint = new SceneObject(nameof(PaintManager), canvas).AddComponent<PaintManager>();
        // The parent offered is ignored, because PainterPanel makes its own canvas; the surface,
        // in contrast, is attached to the parent it is given.
        paint.painterTemplate = new Template(nameof(UIImagePainter), _ => PainterPanel());
        paint.paintSurfaceTemplate = new Template(nameof(PaintSurface), parent => UiObject.Create(nameof(PaintSurface), parent));

        // The search includes inactive children, as the panel may be hidden while the interface is
        // built. If the panel or its image is missing, its button is left out and building goes
        // on.
        if (canvas.sceneObject.GetComponentInChildren<FillAnnotationEditPanel>(true) is { image: { } annotationImage } annotation)
        {
            Transform frame = annotationImage.transform.parent!;
            // A button of 124 by 36 in the frame's lower right corner. The texture goes in as a
            // function, so it is read when the function is called and not fixed at build time.
            PainterButton(annotationImage, frame, new Vector2(1, 0), new Vector2(-132, 8), new Vector2(-8, 44), () => annotation.texture, annotation.SetDrawnPicture);
        }

        if (canvas.sceneObject.GetComponentInChildren<ReservationEditPanel>(true) is { image: { } reservationImage } reservation)
        {
            Transform card = reservationImage.transform.parent!;
            // Measured from the card's top centre: 130 by 40, starting 170 to the right of it.
            PainterButton(reservationImage, card, new Vector2(0.5f, 1), new Vector2(170, -220), new Vector2(300, -180), () => reservation.texture, reservation.SetDrawnPicture);
        }
    }

    /// <summary>
    /// Both anchors are the same point, so min and max are the button's corners relative to it, and
    /// its size does not change with the parent's.
    /// </summary>
    private static void PainterButton(RawImage image, Transform parent, Vector2 anchor, Vector2 min, Vector2 max, Func<Texture2D?> picture, Action<Texture2D> onPicture)
    {
        Button open = Localize.Fixed(UiFactory.Button(parent, PainterOpenText, ButtonStyle.Secondary, "OpenPainter"));
        open.rectTransform.SetLayout(anchor, anchor, new Vector2(0, 0), min, max);
        UIImagePainterViewer viewer = open.sceneObject.AddComponent<UIImagePainterViewer>();
        viewer.uiImage = image;
        viewer.picture = picture;
        viewer.onPicture = onPicture;
        open.onClick.AddListener(viewer.OpenPainter);
    }

    /// <summary>The painter on a canvas of its own above everything: the picture, the surface over it, the tool bar under it.</summary>
    private static SceneObject PainterPanel()
    {
        Canvas canvas = UiFactory.CreateCanvas("UIImagePainter", sortingOrder: 500);
        SceneObject root = canvas.sceneObject;
        SceneObject content = UiObject.Create("Content", root.transform);
        content.rectTransform.Stretch();
        // Opaque, so the interface behind does not show through around the picture.
        content.AddComponent<Image>().color = new Color(0.08f, 0.08f, 0.1f, 1);

        SceneObject other = UiObject.Create("Other", content.transform);
        other.rectTransform.Stretch();
        Text title = Localize.Fixed(UiFactory.Label(other.transform, PainterTitleText, UiTheme.titleSize, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold, "Title"));
        title.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -52), new Vector2(0, -8));

        SceneObject area = UiObject.Create("PictureArea", content.transform);
        // Keeps 96 free below for the tool bar, which ends at 80, and 60 above for the title,
        // which ends at 52. Change these numbers together.
        area.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(24, 96), new Vector2(-24, -60));
        RawImage picture = UiObject.Create<RawImage>("Picture", area.transform);
        picture.raycastTarget = false;
        AspectRatioFitter fitter = picture.sceneObject.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = AspectRatioFitter.AspectMode.FitInParent;

        SceneObject toolsObject = UiObject.Create("Tools", content.transform);
        RectTransform tools = toolsObject.rectTransform;
        tools.SetLayout(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(24, 16), new Vector2(-24, 80));
        toolsObject.AddComponent<Image>().color = UiTheme.surface;

        UIImagePainter painter = root.AddComponent<UIImagePainter>();
        painter.content = content;
        painter.other = other;
        painter.uiImage = picture;
        painter.aspectRatioFitter = fitter;
        // The fitted picture and not the area around it, so the reference has the picture's own
        // proportions.
        painter.referenceArea = picture.rectTransform;
        painter.tools = tools;
        // The positions match the S, M and L buttons, which pass 0, 1 and 2 to SetBrushSize; index
        // 1 starts on M. A new size needs an entry at the same position in both arrays.
        painter.allBrushSize = [new(4, 8), new(10, 18), new(22, 30)];
        painter.startBrushSizeIndex = 1;

        // Left edge of the next tool. ToolButton captures it and moves it on by the button's width
        // plus a gap of 8: S starts at 12, M at 64, L at 116 and the brush preview at 168.
        float x = 12;
        Button ToolButton(string caption, float width, string name, Action action, ButtonStyle style = ButtonStyle.Secondary)
        {
            Button b = UiFactory.Button(tools, caption, style, name);
            b.rectTransform.SetLayout(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, -22), new Vector2(x + width, 22));
            b.onClick.AddListener(() => action());
            x += width + 8;
            return b;
        }

        string[] sizes = ["S", "M", "L"];
        for (int i = 0; i < sizes.Length; i++)
        {
            // One copy per turn: the lambdas would otherwise share i, and every size button would
            // pass 3 once the loop has ended.
            int index = i;
            ToolButton(sizes[i], 44, "Size" + sizes[i], () => painter.SetBrushSize(index));
        }

        // the brush shown: its height is the size, its colour the colour
        Image sizeIcon = UiFactory.Panel(tools, Color.black, 4, "SizeIcon");
        sizeIcon.rectTransform.SetLayout(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, -9), new Vector2(x + 30, 9));
        sizeIcon.raycastTarget = false;
        painter.sizeIcon = sizeIcon.rectTransform;
        painter.colorIcon = sizeIcon;
        // 30 for the preview and 16 of gap, so the first colour starts at 214. Five colours 52
        // apart put the clear button at 474.
        x += 46;

        foreach (string hex in PainterColors)
        {
            // the colour inside a dark ring, so that white stays visible on the light bar
            Button swatch = ToolButton(string.Empty, 44, "Color" + hex.TrimStart('#'), () => painter.SetBrushColor(hex));
            // The button's own image serves as the ring: the fill is inset by 3 on each side and
            // leaves it visible. The lambda may use hex directly, as foreach gives each turn its
            // own variable.
            swatch.GetComponent<Image>()!.color = SwatchRing;
            Image fill = UiFactory.Panel(swatch.transform, hex.ToColor(), 8, "Fill");
            fill.rectTransform.Stretch(3, 3, 3, 3);
            fill.raycastTarget = false;
        }

        Button clear = Localize.Fixed(ToolButton(PainterClearText, 110, "Clear", painter.ClearImage));
        Button close = Localize.Fixed(UiFactory.Button(tools, PainterCloseText, ButtonStyle.Primary, "Close"));
        // Anchored to the bar's right edge and independent of x, so it keeps its corner whatever
        // the bar's width.
        close.rectTransform.SetLayout(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-132, -22), new Vector2(-12, 22));
        close.onClick.AddListener(painter.Close);
        _ = clear;
        return root;
    }
}
