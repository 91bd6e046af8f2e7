/*
 * Builds the language picker of the top bar: a button that shows the current language, and a card
 * of rows under it. LanguageList registers the flags, builds both parts and hands them to a
 * UILanguageSelection, which holds the row template, the rows' parent, the current item and the
 * overlay. Rows come from LanguageRow, passed as a template rather than called here, and
 * LanguageContent lays out flag and name for rows and button alike. Build calls LanguageList after
 * the other builders, so the overlay comes after their objects under the canvas.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;

namespace Mervane.Scene;

public static partial class ShellScene
{
    private const float LanguageRowHeight = 44;

    /// <summary>
    /// The current language in the top bar's slot, a button that opens the list of languages in a
    /// card under it; a click beside the card closes it. Needs the localisation manager.
    /// </summary>
    private static UILanguageSelection? LanguageList(Transform root, SceneObject slot)
    {
        if (World.Current.FindObjectOfType<LocalizationManager>(true) is not { } manager)
        {
            return null;
        }

        // The flags go into the manager's images before an item with a LocalizedImage is made, so
        // a language without a picture has one by the time it is shown.
        LanguageFlags.Register(manager);

        Button open = UiFactory.Button(slot.transform, string.Empty, ButtonStyle.Secondary, "LanguageButton");
        open.GetComponent<Image>()!.color = new Color(1, 1, 1, 0.1f);
        open.rectTransform.Stretch();
        UILanguageItem current = LanguageContent(open.sceneObject, Color.white, 16);
        // The button around this item handles the click, so the item must not take it as the
        // choice of a language.
        current.detectClick = false;

        SceneObject overlay = UiObject.Create("LanguageOverlay", root);
        overlay.rectTransform.Stretch();
        ColorRect outside = overlay.AddComponent<ColorRect>();
        outside.color = Color.clear;
        Button close = overlay.AddComponent<Button>();
        close.transition = Transition.None;

        SceneObject card = UiObject.Create("LanguageCard", overlay.transform);
        // The right edge lines up with the slot's, 262 from the window's right, and the top is 6
        // below the 56-high bar. The height of 0 is a start value: the fitter sets it from the
        // rows, so two rows give 2 × 44 + 4 + 2 × 6 = 104.
        Place(card.rectTransform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-262, -62), new Vector2(210, 0));
        Image cardBackground = card.AddComponent<Image>();
        cardBackground.sprite = UiSprites.RoundedRect(12);
        cardBackground.type = ImageType.Sliced;
        cardBackground.color = Color.white;
        UiFactory.ShadowBehind(card.rectTransform, 12, 14, 0.35f);
        VerticalLayoutGroup layout = card.AddComponent<VerticalLayoutGroup>();
        layout.padding = Padding.All(6);
        layout.spacing = 4;
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        layout.childForceExpandWidth = true;
        layout.childForceExpandHeight = false;
        card.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        // The component sits on the slot, which stays active while the overlay is hidden.
        UILanguageSelection selection = slot.AddComponent<UILanguageSelection>();
        selection.languageTemplate = new Template("LanguageRow", LanguageRow);
        selection.languagesParent = card.transform;
        selection.selectedLanguage = current;
        selection.overlay = overlay;
        // the list opens on its button only: closed, its full-window overlay would otherwise take every click
        overlay.SetActive(false);
        open.onClick.AddListener(selection.UIToggleOverlay);
        close.onClick.AddListener(() => selection.ToggleOverlay(false));
        return selection;
    }

    private static SceneObject LanguageRow(Transform? parent)
    {
        // Made inactive and woken at the end, so its components find their fields set when they
        // wake.
        SceneObject row = UiObject.Create("Language", parent, false);
        row.AddComponent<LayoutElement>().preferredHeight = LanguageRowHeight;
        Image background = row.AddComponent<Image>();
        background.sprite = UiSprites.RoundedRect(8);
        background.type = ImageType.Sliced;
        Button button = row.AddComponent<Button>();
        button.targetGraphic = background;
        button.colors = UiFactory.ButtonColors();
        UILanguageItem item = LanguageContent(row, UiTheme.text, 17);
        item.background = background;
        row.SetActive(true);
        return row;
    }

    /// <summary>A flag at the left and the language's name after it, filled by the row's language.</summary>
    private static UILanguageItem LanguageContent(SceneObject row, Color textColor, float fontSize)
    {
        Image flag = UiObject.Create<Image>("Flag", row.transform);
        flag.raycastTarget = false;
        flag.preserveAspect = true;
        flag.sceneObject.AddComponent<LocalizedImage>();
        Place(flag.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(30, 20));
        Text name = Label(row.transform, string.Empty, fontSize, textColor, TextAnchor.MiddleLeft, FontStyle.Normal, "Name");
        name.rectTransform.Stretch(52, 0, 8, 0);
        UILanguageItem item = row.AddComponent<UILanguageItem>();
        item.flagImage = flag;
        item.languageText = name;
        return item;
    }
}
