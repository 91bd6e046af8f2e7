/*
 * Builds the construction-site and views panels and connects them to the project manager.
 * ConfigureProjects gives the manager its materials and the functions that ask the server for
 * data. BuildProjectPanels makes two cards with PanelCard and hands over the panels, the parents
 * of their rows and the row templates; BindProjectTools connects the tool bar. ProjectRow and
 * ViewRow both start from the inactive row of RowBase and activate it once it is wired. StateIcons
 * draws the sprites that the view rows use for their state.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Color = Mervane.Engine.Color;

namespace Mervane.Scene;

public static partial class AppScene
{
    /// <summary>
    /// The text offsets in ProjectRow and ViewRow are reckoned for this height: the title starts 30
    /// above the bottom, and the line below it ends at 68 - 38 = 30.
    /// </summary>
    private const float RowHeight = 68;

    /// <summary>The templates of the loaded models' shared materials: opaque and transparent.</summary>
    private static void ConfigureProjects(ProjectManager projectManager)
    {
        // Has to precede the lookup of the transparent shader by name; the ! after Shader.Find
        // checks nothing at run time, so a miss would go on as null.
        ModelShaders.EnsureRegistered();
        projectManager.defaultMaterial = new Material(Shader.Find("Standard")!) { name = "Model default" };
        projectManager.transparencyMaterial = new Material(Shader.Find(ModelShaders.Transparent)!) { name = "Model transparent" };
        // The server manager is looked up when one of these functions is called, not here, so it
        // need not exist yet at this point.
        projectManager.requestProjects = static () => Built<ServerManager>().GetProjectsDatas(null);
        projectManager.downloadViewDatas = static (project, view) => Built<ServerManager>().GetFullViewDatas(project, view);
    }

    /// <summary>
    /// The construction-site panel (with the sync button in its header) and the views panel, both
    /// hidden, on the interface canvas; their row templates are given to the project manager.
    /// </summary>
    private static void BuildProjectPanels(ProjectManager projects, ShellObjects shell, SyncButton sync)
    {
        // Falls back to the canvas itself when it has no AppInterface child.
        Transform parent = shell.canvas.transform.Find("AppInterface") ?? shell.canvas.transform;

        (SceneObject projectPanel, RectTransform projectRows, RectTransform projectHeader) = PanelCard(parent, "ProjectsPanel", "Chantiers");
        // Moves the button into the header before placing it, since PlaceRight sets anchors that
        // refer to the parent.
        sync.transform.SetParent(projectHeader, false);
        PlaceRight(sync.rectTransform, -12, new Vector2(44, 44));
        projects.OnProjectsPanelShown += shown => sync.sceneObject.SetActive(shown);

        (SceneObject viewsPanel, RectTransform viewRows, RectTransform viewsHeader) = PanelCard(parent, "ViewsPanel", "Vues");
        Button back = Localize.Fixed(UiFactory.Button(viewsHeader, "Chantiers", ButtonStyle.Secondary, "BackToProjects"));
        back.GetComponentInChildren<Text>(true)!.fontSize = 16;
        // Reaches 12 + 130 = 142 in from the right edge, within the 160 that PanelCard keeps free
        // of the title.
        PlaceRight(back.rectTransform, -12, new Vector2(130, 40));
        back.onClick.AddListener(() =>
        {
            projects.ShowProjectsPanel(true);
            projects.ShowViewsPanel(false);
        });

        projects.projectPanel = projectPanel;
        projects.projectsLinesParent = projectRows;
        projects.projectLine = new Template(nameof(ProjectLine), ProjectRow);
        projects.viewsPanel = viewsPanel;
        projects.viewsLinesParent = viewRows;
        projects.viewLine = new Template(nameof(ViewLine), ViewRow);
        // PanelCard does not hide what it builds, so both cards are hidden here, after the manager
        // has received them.
        projectPanel.SetActive(false);
        viewsPanel.SetActive(false);
    }

    /// <summary>The tool bar's "Synchroniser" fetches the construction sites again ("Projets" is bound with the shell).</summary>
    private static void BindProjectTools(ProjectManager projects, ShellObjects shell, SyncButton sync)
    {
        foreach (SceneObject tool in shell.tools.toolsToHideIfUnplugged)
        {
            // May be null: a tool without a Button is passed over. Tools are recognised by object
            // name, so renaming the tool unbinds the click without an error.
            Button? button = tool.GetComponent<Button>();
            switch (tool.name)
            {
                case "Synchroniser":
                    button?.onClick.AddListener(sync.ForceSync);
                    break;
            }
        }
    }

    /// <summary>A light card in the middle of the window: a header with its title, and a scrolled list of rows.</summary>
    private static (SceneObject Panel, RectTransform Rows, RectTransform Header) PanelCard(Transform parent, string name, string title)
    {
        Image card = UiFactory.Panel(parent, UiTheme.surface, 14, name);
        RectTransform rt = card.rectTransform;
        // A fixed 620 by 540, with its centre 10 left of and 10 above the parent's.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(620, 540);
        rt.anchoredPosition = new Vector2(-10, 10);
        // takes the touches meant for what lies behind the card
        card.raycastTarget = true;

        SceneObject header = UiObject.Create("Header", card.transform);
        header.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -64), Vector2.Zero);
        Text caption = Localize.Fixed(UiFactory.Label(header.transform, title, UiTheme.titleSize, UiTheme.text, TextAnchor.MiddleLeft, FontStyle.Bold, "Title"));
        // The right inset of 160 is the room for the button that the caller puts in the header.
        caption.rectTransform.Stretch(20, 0, 160, 0);
        caption.raycastTarget = false;
        Image line = UiFactory.Panel(card.transform, UiTheme.border, 0, "Separator");
        line.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -65), new Vector2(0, -64));
        line.raycastTarget = false;

        ScrollRect scroll = UiFactory.ScrollView(card.transform, out RectTransform content, 0, "Rows");
        // Starts 70 below the card's top, clear of the header (64) and the separator (64 to 65).
        scroll.rectTransform.Stretch(8, 12, 8, 70);
        // Relies on ScrollView having put a layout group on its content. With childControlHeight
        // the group sizes rows by their preferredHeight, which RowBase sets.
        VerticalLayoutGroup rows = content.GetComponent<VerticalLayoutGroup>()!;
        rows.childControlWidth = true;
        rows.childForceExpandWidth = true;
        rows.childControlHeight = true;
        return (card.sceneObject, content, header.rectTransform);
    }

    /// <summary>A row's base: its background button (coloured by the row's selection) and its height in the list.</summary>
    private static (SceneObject Row, Button Background) RowBase(Transform? parent, string name)
    {
        // Stays inactive while the caller adds and fills the line component; the caller must
        // activate it, or the row stays invisible.
        SceneObject row = UiObject.Create(name, parent, false);
        row.AddComponent<LayoutElement>().preferredHeight = RowHeight;
        // First child of the row, so the texts and buttons that callers add afterwards are drawn
        // over it.
        Image fill = UiObject.Create<Image>("Background", row.transform);
        fill.sprite = UiSprites.RoundedRect(8);
        fill.type = ImageType.Sliced;
        fill.color = Color.white;
        fill.rectTransform.Stretch();
        Button background = fill.sceneObject.AddComponent<Button>();
        background.targetGraphic = fill;
        background.colors = UiFactory.ButtonColors();
        return (row, background);
    }

    /// <summary>
    /// min and max are offsets from the row's lower left and upper right corners, so the text
    /// widens with the row: a max X of -220 keeps 220 free at the right. The text starts empty and
    /// takes no pointer hits, leaving taps to the background.
    /// </summary>
    private static Text RowText(Transform parent, string name, float size, Color color, TextAnchor anchor, FontStyle style, Vector2 min, Vector2 max)
    {
        Text text = UiFactory.Label(parent, string.Empty, size, color, anchor, style, name);
        text.raycastTarget = false;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), min, max);
        return text;
    }

    /// <summary>
    /// Title above, number of views below, date at the right. The first two stop 220 before the
    /// right edge, 20 short of the date's box, which starts at 200.
    /// </summary>
    private static SceneObject ProjectRow(Transform? parent)
    {
        (SceneObject row, Button background) = RowBase(parent, nameof(ProjectLine));
        ProjectLine line = row.AddComponent<ProjectLine>();
        line.background = background;
        line.title = RowText(row.transform, "Title", 19, UiTheme.text, TextAnchor.MiddleLeft, FontStyle.Bold, new Vector2(18, 30), new Vector2(-220, -6));
        line.nbSubProjects = RowText(row.transform, "Views", 15, UiTheme.textMuted, TextAnchor.MiddleLeft, FontStyle.Normal, new Vector2(18, 6), new Vector2(-220, -38));
        line.modificationDate = RowText(row.transform, "Date", 15, UiTheme.textMuted, TextAnchor.MiddleRight, FontStyle.Normal, new Vector2(380, 6), new Vector2(-18, -6));
        // against the right edge at a fixed width, whatever the width of the list
        line.modificationDate.rectTransform.SetLayout(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-200, 6), new Vector2(-18, -6));
        background.onClick.AddListener(line.OnClick);
        row.SetActive(true);
        return row;
    }

    /// <summary>
    /// The icon takes 16 to 48 from the left, so the texts start at 62. The title stops 250 before
    /// the right edge because the two buttons reach in to 236.
    /// </summary>
    private static SceneObject ViewRow(Transform? parent)
    {
        (SceneObject row, Button background) = RowBase(parent, nameof(ViewLine));
        ViewLine line = row.AddComponent<ViewLine>();
        line.background = background;
        Image state = UiObject.Create<Image>("State", row.transform);
        state.raycastTarget = false;
        state.rectTransform.SetLayout(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, -16), new Vector2(48, 16));
        line.state = state;
        // The first access to StateIcons draws all five sprites; later rows share them. The line
        // receives the whole set, so this method need not know the view's state.
        line.online = StateIcons.Online;
        line.downloading = StateIcons.Downloading;
        line.partiallyDownloaded = StateIcons.PartiallyDownloaded;
        line.downloaded = StateIcons.Downloaded;
        line.notVerified = StateIcons.NotVerified;
        line.title = RowText(row.transform, "Title", 19, UiTheme.text, TextAnchor.MiddleLeft, FontStyle.Bold, new Vector2(62, 30), new Vector2(-250, -6));
        line.filters = RowText(row.transform, "Filters", 15, UiTheme.textMuted, TextAnchor.MiddleLeft, FontStyle.Normal, new Vector2(62, 6), new Vector2(-330, -38));
        line.modificationDate = RowText(row.transform, "Date", 15, UiTheme.textMuted, TextAnchor.MiddleLeft, FontStyle.Normal, new Vector2(200, 6), new Vector2(-250, -38));

        // With a width of 108 this button spans 236 to 128 from the right edge and the next one
        // 120 to 12, which leaves a gap of 8.
        Button reports = RowButton(row.transform, "Rapports", "SendReports", -128, ButtonStyle.Secondary);
        reports.onClick.AddListener(line.SendReports);
        Button clear = RowButton(row.transform, "Effacer", "ClearLocally", -12, ButtonStyle.Danger);
        clear.onClick.AddListener(line.ClearLocalStorage);
        line.clearLocally = clear;
        background.onClick.AddListener(line.OnClick);
        row.SetActive(true);
        return row;
    }

    /// <summary>
    /// The width is fixed, so a further button to the left needs a right value lower by 116 to keep
    /// the same gap.
    /// </summary>
    private static Button RowButton(Transform parent, string caption, string name, float right, ButtonStyle style)
    {
        Button b = Localize.Fixed(UiFactory.Button(parent, caption, style, name));
        b.GetComponentInChildren<Text>(true)!.fontSize = 15;
        PlaceRight(b.rectTransform, right, new Vector2(108, 38));
        return b;
    }

    /// <summary>Places a rectangle against the right edge of its parent, vertically centred.</summary>
    private static void PlaceRight(RectTransform rt, float right, Vector2 size)
    {
        // Anchor and pivot both sit at the middle of the right edge, so right is the signed
        // distance between the two edges: -12 leaves a gap of 12, and a positive value would push
        // the box out of its parent.
        rt.anchorMin = rt.anchorMax = new Vector2(1, 0.5f);
        rt.pivot = new Vector2(1, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = new Vector2(right, 0);
    }

    /// <summary>The download-state icons of the view rows, drawn once: colour and shape tell the state.</summary>
    private static class StateIcons
    {
        private const int Size = 64;
        /// <summary>
        /// Static initialisers run from top to bottom, and the sprites below call Draw at once. The
        /// colours must stay above them, or they would still hold their default value when the
        /// icons are drawn.
        /// </summary>
        private static readonly Color32 Blue = new(0x1D, 0x5F, 0xD1);
        private static readonly Color32 Green = new(0x2E, 0x9D, 0x52);
        private static readonly Color32 Orange = new(0xE8, 0x8A, 0x1A);
        private static readonly Color32 Grey = new(0x9A, 0xA1, 0xAC);
        private static readonly Color32 White = new(0xFF, 0xFF, 0xFF);

        /// <summary>On the platform only: a blue ring.</summary>
        public static readonly UiSprite Online = Draw("ViewOnline", (d, _, _, _) => Ring(d) ? Blue : null);

        /// <summary>Downloading: three quarters of a blue ring.</summary>
        public static readonly UiSprite Downloading = Draw("ViewDownloading", (d, _, _, angle) => Ring(d) && angle < 1.5f * MathF.PI ? Blue : null);

        /// <summary>Partly on the device: an orange ring half filled.</summary>
        public static readonly UiSprite PartiallyDownloaded = Draw("ViewPartial", (d, x, _, _) => Ring(d) || (d < 1 && x < 0) ? Orange : null);

        /// <summary>On the device: a green disc with a white tick.</summary>
        public static readonly UiSprite Downloaded = Draw("ViewDownloaded", (d, x, y, _) => d >= 1 ? null : Tick(x, y) ? White : Green);

        /// <summary>Not verified or empty: a grey disc with a white bar.</summary>
        public static readonly UiSprite NotVerified = Draw("ViewNotVerified", (d, x, y, _) => d >= 1 ? null : MathF.Abs(x) < 0.5f && MathF.Abs(y) < 0.14f ? White : Grey);

        /// <summary>
        /// Both limits are excluded. With 31 pixels to the radius, the band from 0.72 to 1 is about
        /// 9 pixels thick.
        /// </summary>
        private static bool Ring(float d) => d is < 1 and > 0.72f;

        /// <summary>
        /// True within 0.1 of either stroke, so the strokes are 0.2 wide, about 6 pixels.
        /// </summary>
        private static bool Tick(float x, float y)
        {
            // two strokes: down-right from (-0.45, 0) to (-0.12, -0.32), then up-right to (0.45, 0.32)
            static float Segment(float px, float py, Vector2 a, Vector2 b)
            {
                Vector2 p = new(px, py), ab = b - a;
                // t is the place of the nearest point on the line, 0 at a and 1 at b. Clamping it
                // makes points beyond an end measure to that end, which rounds the stroke. a and b
                // must differ, or the division would be by zero.
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                return Vector2.Distance(p, a + (t * ab));
            }

            // End of the first stroke and start of the second, so the two join without a gap.
            var corner = new Vector2(-0.12f, -0.32f);
            return MathF.Min(Segment(x, y, new Vector2(-0.45f, 0), corner), Segment(x, y, corner, new Vector2(0.45f, 0.32f))) < 0.1f;
        }

        /// <summary>Draws an icon from a colour per point: distance from the centre (1 at the edge), x and y (y up), angle from the top clockwise.</summary>
        private static UiSprite Draw(string name, Func<float, float, float, float, Color32?> colour)
        {
            var tex = new PixelTexture(Size, Size);
            const float Half = Size / 2f;
            for (int py = 0; py < Size; py++)
            {
                for (int px = 0; px < Size; px++)
                {
                    // Takes the pixel's centre and divides by 31, not 32, so that the circle ends
                    // one pixel inside the edge: column 63 gives 31.5 / 31 = 1.016, which the
                    // icons leave clear. y is subtracted the other way round because rows count
                    // down: row 0 gives 1.016.
                    float x = (px + 0.5f - Half) / (Half - 1), y = (Half - (py + 0.5f)) / (Half - 1);
                    // Passing x before y puts zero at the top and makes the angle grow clockwise.
                    // The left half comes out negative and gets a full turn added: straight left
                    // goes from -π/2 to 3π/2. Downloading keeps angles below 3π/2, so its missing
                    // quarter is the upper left.
                    float angle = MathF.Atan2(x, y);
                    angle = angle < 0 ? angle + (2 * MathF.PI) : angle;
                    Color32? c = colour(MathF.Sqrt((x * x) + (y * y)), x, y, angle);
                    // A null colour becomes a fully transparent pixel.
                    tex.SetPixel(px, py, c ?? new Color32(0, 0, 0, 0));
                }
            }

            return new UiSprite(tex, null, default, 100f * Size / 32f, name);
        }
    }
}
