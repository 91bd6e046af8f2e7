/*
 * Builds a card of ten captioned values and the button that opens it. BuildPriceSummary gets the
 * card from TitledPanel, makes one row per value with the local Row function and gives the empty
 * value texts to a UIPriceSummary component. The card is activated once they are assigned. Closing
 * goes through the component's Show, opening through a UIPriceSummaryButton on the information
 * page.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;

namespace Mervane.Scene;

/// <summary>The price summary panel and its button in the modules panel's information page.</summary>
public static partial class AppScene
{
    public const string PriceSummaryName = "PriceSummary";
    public const string PriceSummaryButtonName = "PriceSummaryButton";

    private static void BuildPriceSummary(ShellObjects shell)
    {
        Transform app = shell.tools.transform.parent!;
        (SceneObject panel, Button close) = TitledPanel(app, PriceSummaryName, "Chiffrage du chantier");
        // TitledPanel leaves the card unplaced; here it gets a fixed size around a point 60 left
        // of and 20 above its parent's centre.
        RectTransform rt = panel.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(440, 520);
        rt.anchoredPosition = new Vector2(-60, 20);

        SceneObject rows = UiObject.Create("Rows", panel.transform);
        // Leaves 520 - 62 - 16 = 442 in height. Ten rows of 42 and nine gaps of 2 take 438, so an
        // eleventh row needs a taller card.
        rows.rectTransform.Stretch(18, 16, 18, 62);
        VerticalLayoutGroup layout = rows.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 2;
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        layout.childForceExpandWidth = true;
        layout.childForceExpandHeight = false;
        // Appends a row and returns its value text, still empty. The order of the calls below is
        // the order on screen; the caption takes the left 60 % and the value the rest.
        Text Row(string caption)
        {
            SceneObject row = UiObject.Create(caption, rows.transform);
            row.AddComponent<LayoutElement>().preferredHeight = 42;
            Text c = UiFactory.Label(row.transform, caption, 14, ShellScene.Muted, TextAnchor.MiddleLeft, FontStyle.Normal, "Caption");
            c.raycastTarget = false;
            Localize.Fixed(c);
            c.rectTransform.SetLayout(Vector2.Zero, new Vector2(0.6f, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
            Text v = UiFactory.Label(row.transform, string.Empty, 16, Color.white, TextAnchor.MiddleRight, FontStyle.Bold, "Value");
            v.raycastTarget = false;
            v.rectTransform.SetLayout(new Vector2(0.6f, 0), Vector2.One, new Vector2(1, 0.5f), Vector2.Zero, Vector2.Zero);
            return v;
        }

        UIPriceSummary summary = panel.AddComponent<UIPriceSummary>();
        summary.constructionSiteName = Row("Chantier");
        summary.projectName = Row("Projet");
        summary.lastUpdateDate = Row("Dernière mise à jour");
        summary.totalCost = Row("Coût total");
        summary.floorArea = Row("Surface de plancher (m²)");
        summary.concreteVolume = Row("Volume de béton (m³)");
        summary.steelWeight = Row("Poids d'acier (kg)");
        summary.ratioFloorArea = Row("Coût par m² de plancher");
        summary.ratioConcreteVolume = Row("Coût par m³ de béton");
        summary.ratioSteelWeight = Row("Acier par m³ de béton (kg)");
        close.onClick.AddListener(() => summary.Show(false));
        panel.SetActive(true);

        // the opening button, at the foot of the modules panel's information page
        if (FindChild(shell.modules.transform, "Page Infos") is { } page)
        {
            // If the page is not found, the card is still built but gets no opening button here.
            Button open = UiFactory.Button(page.transform, "Chiffrage du chantier", ButtonStyle.Primary, PriceSummaryButtonName);
            Localize.Fixed(open);
            open.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(0, 48));
            UIPriceSummaryButton button = open.sceneObject.AddComponent<UIPriceSummaryButton>();
            open.onClick.AddListener(button.Open);
        }
    }
}
