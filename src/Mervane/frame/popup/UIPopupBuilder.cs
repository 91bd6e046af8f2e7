/*
 * Assembles a popup's scene objects in code and hands them to a UIPopup component. Create works
 * from the outside in: backdrop, card holder, card, then the message, progress area, input field
 * and button row, which the card's vertical layout stacks in the order they are created. UIPopup
 * joins last, when the parts it refers to exist, and the click, submit and link events are then
 * routed to it. The builder keeps no state, so each call yields a separate popup.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Frame;

/// <summary>Builds the popup's object tree: a dimmed backdrop, a card with the message, progress area, input field and two buttons.</summary>
public static class UIPopupBuilder
{
    /// <summary>
    /// Create puts half of this on each side of the centre, from −300 to 300; the height is left to
    /// the layout.
    /// </summary>
    public const float CardWidth = 600f;

    /// <summary>Builds the popup under a parent (its own canvas, drawn over every other, when none is given).</summary>
    public static UIPopup Create(Transform? parent = null)
    {
        if (parent is null)
        {
            Canvas canvas = UiFactory.CreateCanvas("Popup Canvas", null, 1000);
            parent = canvas.transform;
        }

        // Created inactive and switched on only at the end, so the popup goes live with its
        // references and listeners already set.
        SceneObject root = UiObject.Create("Popup", parent, false);
        root.rectTransform.Stretch();

        SceneObject content = UiObject.Create("Content", root.transform);
        content.rectTransform.Stretch();
        Image backdrop = content.AddComponent<Image>();
        backdrop.color = UiTheme.overlay;

        // the card: its height follows what it shows
        SceneObject cardHolder = UiObject.Create("Card Holder", content.transform);
        RectTransform holder = cardHolder.rectTransform;
        // Anchors and pivot sit at the centre. The offsets make 600 by 200, but the 200 is only a
        // starting height, which the size fitter below replaces.
        holder.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-CardWidth / 2, -100), new Vector2(CardWidth / 2, 100));
        VerticalLayoutGroup holderLayout = cardHolder.AddComponent<VerticalLayoutGroup>();
        holderLayout.childForceExpandHeight = false;
        // Takes the height from the layout group, whose preferred height grows with the card's
        // children. Only the vertical fit is set, so the width stays fixed.
        cardHolder.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        Image shadow = UiFactory.Shadow(cardHolder.transform, 16, 18, 0.35f);
        // The shadow is a child of the same layout group as the card; unless ignored, it would be
        // stacked above the card as a row of its own and add to the height.
        shadow.sceneObject.AddComponent<LayoutElement>().ignoreLayout = true;
        SceneObject card = UiObject.Create("Card", cardHolder.transform);
        Image cardBg = card.AddComponent<Image>();
        cardBg.sprite = UiSprites.RoundedRect(16);
        cardBg.type = ImageType.Sliced;
        cardBg.color = UiTheme.surface;
        VerticalLayoutGroup cardLayout = card.AddComponent<VerticalLayoutGroup>();
        cardLayout.padding = new Padding(32, 32, 32, 28);
        cardLayout.spacing = 22;
        cardLayout.childForceExpandHeight = false;
        cardLayout.childAlignment = TextAnchor.UpperCenter;

        Text message = UiFactory.Label(card.transform, string.Empty, 20, UiTheme.text, TextAnchor.MiddleCenter, FontStyle.Normal, "Message");
        message.lineSpacing = 1.1f;
        // The label must receive pointer events for its links to be clickable, unlike the
        // decorative images below, which turn raycasts off.
        message.raycastTarget = true;
        OpenHyperlinks links = message.sceneObject.AddComponent<OpenHyperlinks>();
        links.label = message;

        // progress area
        SceneObject progress = UiObject.Create("Progress", card.transform);
        // Progress has no layout group and its contents are placed by anchors, so they give the
        // card no height to work with; this fixed one reserves the space. The circular and linear
        // containers both fill it and would overlap if shown together.
        progress.AddComponent<LayoutElement>().preferredHeight = 96;

        SceneObject circularContainer = UiObject.Create("Circular", progress.transform);
        circularContainer.rectTransform.Stretch();
        SceneObject indicatorObject = UiObject.Create("Circular Indicator", circularContainer.transform);
        indicatorObject.rectTransform.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-44, -44), new Vector2(44, 44));
        Image track = UiObject.Create<Image>("Track", indicatorObject.transform);
        track.sprite = UiSprites.Ring(0.14f);
        track.color = UiTheme.secondary;
        track.raycastTarget = false;
        track.rectTransform.Stretch();
        Image circle = UiObject.Create<Image>("Circle", indicatorObject.transform);
        circle.sprite = UiSprites.Ring(0.14f);
        circle.color = UiTheme.primary;
        circle.type = ImageType.Filled;
        circle.fillMethod = FillMethod.Radial360;
        circle.fillOrigin = (int)Origin360.Top;
        circle.raycastTarget = false;
        circle.rectTransform.Stretch();
        Image icon = UiObject.Create<Image>("Icon", indicatorObject.transform);
        icon.sprite = UiSprites.Circle();
        // Starts fully transparent: the icon is in place but unseen until its alpha is raised.
        icon.color = UiTheme.primary.WithAlpha(0f);
        icon.raycastTarget = false;
        icon.rectTransform.Stretch(30, 30, 30, 30);
        CircularProgressIndicator circular = indicatorObject.AddComponent<CircularProgressIndicator>();
        circular.circle = circle;
        circular.circleRect = circle.rectTransform;
        circular.icon = icon;
        circular.m_Indeterminate = true;
        Text circularText = UiFactory.Label(indicatorObject.transform, "0%", 18, UiTheme.text, TextAnchor.MiddleCenter, FontStyle.Bold, "Circular Percent");
        circularText.rectTransform.Stretch();

        SceneObject linearContainer = UiObject.Create("Linear", progress.transform);
        linearContainer.rectTransform.Stretch();
        SceneObject linearObject = UiObject.Create("Linear Indicator", linearContainer.transform);
        linearObject.rectTransform.SetLayout(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -4), new Vector2(0, 4));
        Image linearBg = UiFactory.Panel(linearObject.transform, UiTheme.primary.WithAlpha(0.18f), 4, "Background");
        linearBg.rectTransform.Stretch();
        linearBg.raycastTarget = false;
        SceneObject mask = UiObject.Create("Bar Area", linearObject.transform);
        mask.rectTransform.Stretch();
        // Clips the bar to the track, so a bar sliding past either end is cut there.
        mask.AddComponent<RectMask2D>();
        Image barImage = UiFactory.Panel(mask.transform, UiTheme.primary, 4, "Bar");
        barImage.raycastTarget = false;
        // Both horizontal anchors are at the left edge and the offsets are zero, so the bar has
        // full height but no width until its rectangle is changed.
        barImage.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 0));
        LinearProgressIndicator linear = linearObject.AddComponent<LinearProgressIndicator>();
        linear.bar = barImage.rectTransform;
        linear.barImage = barImage;
        linear.backgroundImage = linearBg;
        linear.m_Indeterminate = true;
        Text linearText = UiFactory.Label(linearContainer.transform, "0%", 18, UiTheme.textMuted, TextAnchor.MiddleCenter, FontStyle.Bold, "Linear Percent");
        // Runs from 12 to 40 units above the middle: 8 clear of the bar, whose top is at 4, and
        // inside the 48 available.
        linearText.rectTransform.SetLayout(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(0, 40));

        InputField input = UiFactory.InputField(card.transform, string.Empty);
        input.sceneObject.AddComponent<LayoutElement>().preferredHeight = UiTheme.controlHeight;

        // buttons: the second (cancel) on the left, the first (confirm) on the right
        SceneObject buttons = UiObject.Create("Buttons", card.transform);
        buttons.AddComponent<LayoutElement>().preferredHeight = 52;
        HorizontalLayoutGroup row = buttons.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 16;
        row.childAlignment = TextAnchor.MiddleCenter;
        // Without forced expansion the buttons keep their preferred 200 and are centred as a
        // group: 200 + 16 + 200 = 416, within the card's width.
        row.childForceExpandWidth = false;
        row.childControlWidth = true;
        Button button2 = UiFactory.Button(buttons.transform, "ANNULER", ButtonStyle.Secondary, "Button2");
        Button button1 = UiFactory.Button(buttons.transform, "OK", ButtonStyle.Primary, "Button1");
        foreach (Button b in new[] { button2, button1 })
        {
            LayoutElement e = b.sceneObject.AddComponent<LayoutElement>();
            e.preferredWidth = 200;
            e.minWidth = 140;
        }

        UIPopup popup = root.AddComponent<UIPopup>();
        popup.content = content;
        popup.message = message;
        popup.inputField = input;
        popup.button1 = button1;
        popup.button2 = button2;
        popup.buttonRow = buttons;
        // Looked up by name, so it depends on the button factory naming its label "Text"; with no
        // such child the reference stays null.
        popup.button1Text = button1.sceneObject.transform.Find("Text")?.sceneObject.GetComponent<Text>();
        popup.button2Text = button2.sceneObject.transform.Find("Text")?.sceneObject.GetComponent<Text>();
        popup.progressRect = progress;
        popup.circularContainer = circularContainer;
        popup.circularProgress = circular;
        popup.circularProgressText = circularText;
        popup.linearContainer = linearContainer;
        popup.linearProgress = linear;
        popup.linearProgressText = linearText;
        popup.openHyperLinks = links;
        button1.onClick.AddListener(() => popup.OnClickButton(UIPopup.Choix.Yes));
        // The submitted text is dropped here, since the popup holds the input field itself.
        input.onSubmit.AddListener(_ => popup.OnSubmit());
        button2.onClick.AddListener(() => popup.OnClickButton(UIPopup.Choix.No));
        links.OnLinkClicked.AddListener(popup.ConfirmOpenLink);
        root.SetActive(true);
        return popup;
    }
}
