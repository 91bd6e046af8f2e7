/*
 * Drives the popup through a fixed script of frames in a real window, then checks the captured
 * pixels. The fixture UiWindowRun does the drawing in its constructor, before the tests run, and
 * keeps the captures and the rectangles of the parts to examine. A Driver behaviour counts frames
 * and hands each number to the script, which shows a popup in one frame and captures it some
 * frames later. The tests only read those results, so neither depends on the other's order.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Host;
using Mervane.Host.Ui;
using StbImageSharp;

namespace Mervane.Desktop.Tests;

/// <summary>The interface drawn in a real window (on the test display): the popup over an application screen.</summary>
public sealed class UiWindowTests(UiWindowRun run) : IClassFixture<UiWindowRun>
{
    internal static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "ui-shots");

    /// <summary>
    /// Weighted sum of the colour bytes scaled to 0..1, with no gamma correction: white gives 1,
    /// black 0, and a grey of 128 about 0.5. The thresholds in the test are on this scale.
    /// </summary>
    private static float Luminance(ScreenPixels p, int x, int y)
    {
        Color32 c = p.GetPixel(x, y);
        return ((0.2126f * c.r) + (0.7152f * c.g) + (0.0722f * c.b)) / 255f;
    }

    [Fact]
    public void Choice_popup_with_a_French_message_shows_over_the_screen_and_its_text_is_drawn()
    {
        ScreenPixels? shot = run.choice;
        Rect card = run.card, message = run.message, button1 = run.button1;
        // Checked before the captures, because without a display the fixture returns early and
        // leaves them null; this way the failure names the cause.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run the tests through ./test.sh, which starts Xvfb.");
        Assert.NotNull(shot);
        Directory.CreateDirectory(ShotFolder);
        // Saved ahead of the pixel checks, so the picture is there to look at when one of them
        // fails.
        PngFile.Save(shot, Path.Combine(ShotFolder, "choice-popup.png"));

        // pixel rows run from the top; interface rectangles from the bottom
        int Top(float y) => shot.height - 1 - (int)y;

        // the backdrop dims the screen around the card; the card itself is white
        Assert.True(Luminance(shot, 1200, Top(400)) < 0.6f, "the backdrop does not dim the screen");
        Assert.True(Luminance(shot, (int)card.xMin + 8, Top(card.center.Y)) > 0.97f, "the card is not white");

        // the message is drawn: dark text pixels inside its rectangle, none outside the card's text lines
        int dark = 0;
        for (int y = (int)message.yMin; y < (int)message.yMax; y++)
        {
            for (int x = (int)message.xMin; x < (int)message.xMax; x++)
            {
                dark += Luminance(shot, x, Top(y)) < 0.4f ? 1 : 0;
            }
        }

        Assert.True(dark > 1500, "only " + dark + " dark text pixels in the message");

        // the first button is the primary colour with a light caption
        Color32 primary = UiTheme.primary.ToColor32();
        // Six pixels in from the left edge at mid-height, to read the button's fill and not its
        // caption.
        Color32 b = shot.GetPixel((int)button1.xMin + 6, Top(button1.center.Y));
        Assert.True(Math.Abs(b.r - primary.r) < 12 && Math.Abs(b.b - primary.b) < 12, "button colour " + b);

        // and the whole screen matches the reference kept with the tests (a few antialiased pixels may differ)
        string reference = Path.Combine(AppContext.BaseDirectory, "reference", "choice-popup.png");
        ImageResult expected;
        using (FileStream file = File.OpenRead(reference))
        {
            // Four channels are asked for whatever the PNG holds, so that both arrays have four
            // bytes per pixel and one index serves both.
            expected = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
        }

        // The sizes must agree before the loop, which reads both arrays at the same index; another
        // width would compare unrelated pixels.
        Assert.Equal((expected.Width, expected.Height), (shot.width, shot.height));
        int differing = 0;
        for (int i = 0; i < expected.Data.Length; i += 4)
        {
            // The largest of the red, green and blue differences decides; alpha is left out.
            // Differences of 40, 60 and 0 give 60, above 48, so that pixel counts as differing.
            int d = Math.Max(Math.Abs(expected.Data[i] - shot.rgba[i]), Math.Max(Math.Abs(expected.Data[i + 1] - shot.rgba[i + 1]), Math.Abs(expected.Data[i + 2] - shot.rgba[i + 2])));
            differing += d > 48 ? 1 : 0;
        }

        // Bytes / 4 is the pixel count, and / 200 allows half a percent of it: 1280 x 800 is
        // 1,024,000 pixels, so 5,119 may differ and 5,120 fail.
        Assert.True(differing < expected.Data.Length / 4 / 200, differing + " pixels differ from the reference screenshot");
    }

    [Fact]
    public void Wait_popup_indicator_advances_between_two_frames()
    {
        ScreenPixels? first = run.wait1, second = run.wait2;
        Rect ring = run.ring;
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run the tests through ./test.sh, which starts Xvfb.");
        Assert.NotNull(first);
        Assert.NotNull(second);
        Directory.CreateDirectory(ShotFolder);
        PngFile.Save(first, Path.Combine(ShotFolder, "wait-popup-1.png"));
        PngFile.Save(second, Path.Combine(ShotFolder, "wait-popup-2.png"));

        // The first capture's height serves for both, which holds because they come from the same
        // window.
        int Top(float y) => first.height - 1 - (int)y;
        Color32 primary = UiTheme.primary.ToColor32();
        int arcFirst = 0, arcSecond = 0, changed = 0;
        for (int y = (int)ring.yMin; y < (int)ring.yMax; y++)
        {
            for (int x = (int)ring.xMin; x < (int)ring.xMax; x++)
            {
                Color32 a = first.GetPixel(x, Top(y)), c = second.GetPixel(x, Top(y));
                // A pixel belongs to the arc when its red and blue are near the primary colour;
                // the green limit is a fixed 140, so a change of theme colour may need a change
                // here.
                bool isArcA = Math.Abs(a.r - primary.r) < 30 && Math.Abs(a.b - primary.b) < 30 && a.g < 140;
                bool isArcC = Math.Abs(c.r - primary.r) < 30 && Math.Abs(c.b - primary.b) < 30 && c.g < 140;
                arcFirst += isArcA ? 1 : 0;
                arcSecond += isArcC ? 1 : 0;
                // Counts pixels that joined or left the arc. Two arcs of 101 pixels with no
                // overlap give 202, just over the 200 asked below; an arc that stands still gives
                // 0.
                changed += isArcA != isArcC ? 1 : 0;
            }
        }

        Assert.True(arcFirst > 100 && arcSecond > 100, $"arc pixels: {arcFirst}, {arcSecond}");
        Assert.True(changed > 200, "the arc did not move: " + changed + " pixels changed");
    }
}

/// <summary>One window for all the interface checks (a process opens its window once).</summary>
public sealed class UiWindowRun
{
    public UiWindowRun()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }

        // a window reopened in the same process now and then fails to get its context: try again
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                Run();
                return;
            }
            catch (HostWindowException) when (attempt < 3)
            {
                // Reached after the first and second failures only. On the third the filter is
                // false, so the exception leaves the constructor and the tests fail with it.
                Thread.Sleep(300);
            }
        }
    }

    private void Run()
    {
        // The frame count must stay above 42, the last frame the script uses, or the second wait
        // capture is never taken.
        RunWindow(46, (frame, host) =>
        {
            UIPopup popup = UIPopup.Instance!;
            switch (frame)
            {
                case 2:
                    popup.Show("Voulez-vous supprimer ce contrôle de réservation ?\nCette opération est définitive : les données déjà envoyées à la plateforme sont conservées.", UIPopup.TypeInformation.CHOICE, _ => { }, "Supprimer", "Annuler");
                    break;
                case 10:
                    // Brings the layout up to date before the rectangles are read, so that they
                    // match what the capture shows.
                    Canvas.ForceUpdateCanvases();
                    // The card is found as the Image on the message's direct parent; putting
                    // another object between them breaks this lookup.
                    card = popup.message!.transform.parent!.GetComponent<Image>()!.rectTransform.GetWorldRect();
                    message = popup.message.rectTransform.GetWorldRect();
                    button1 = popup.button1!.rectTransform.GetWorldRect();
                    choice = host.CaptureScreen(true);
                    break;
                case 12:
                    // Replaces the choice popup, so it must come after the capture in frame 10.
                    popup.LoadingCircular("Téléchargement des données...", 0f, true);
                    break;
                case 30:
                case 42:
                    Canvas.ForceUpdateCanvases();
                    // Set in both frames, the later value staying. The test searches both captures
                    // with this one rectangle, so the ring itself must keep its place while its
                    // arc turns.
                    ring = popup.circularProgress!.rectTransform.GetWorldRect();
                    if (frame == 30)
                    {
                        wait1 = host.CaptureScreen(true);
                    }
                    else
                    {
                        wait2 = host.CaptureScreen(true);
                    }

                    break;
            }
        });
    }

    /// <summary>
    /// Null until the script reaches the capturing frame; the tests assert on that before reading
    /// pixels.
    /// </summary>
    public ScreenPixels? choice { get; private set; }

    public ScreenPixels? wait1 { get; private set; }

    public ScreenPixels? wait2 { get; private set; }

    public Rect card { get; private set; }

    public Rect message { get; private set; }

    public Rect button1 { get; private set; }

    public Rect ring { get; private set; }

    /// <summary>Runs a world in a window for some frames; the step is called at the start of every frame.</summary>
    private static void RunWindow(int frames, Action<int, HostWindow> step)
    {
        var world = new World();
        // The size is part of the checks: the backdrop is sampled at x = 1200 and the reference
        // picture must have the same dimensions.
        var host = new HostWindow(world, new HostOptions { Width = 1280, Height = 800, MaxFrames = frames, Multisampling = false });
        using var pass = new UiCanvasPass();
        host.AddPass(pass);
        new SceneObject("Localization", typeof(LocalizationManager));
        BuildAppScreen();
        UIPopupBuilder.Create();
        var driver = new SceneObject("Driver").AddComponent<Driver>();
        // Set before the run starts, so that the first update is already frame 1.
        driver.step = frame => step(frame, host);
        try
        {
            host.Run();
        }
        catch (HostWindowException)
        {
            // the window never opened: the scene goes with this world
            world.Dispose();
            // Rethrown for the constructor's retry loop, which builds a new world, window and
            // driver, with frames counted from 1 again.
            throw;
        }
    }

    /// <summary>A tablet screen behind the popup: a title bar, a side list and a content area.</summary>
    private static void BuildAppScreen()
    {
        Canvas canvas = UiFactory.CreateCanvas("App Canvas");
        Image background = UiFactory.Panel(canvas.transform, UiTheme.background, 0, "Background");
        background.rectTransform.Stretch();
        Image bar = UiFactory.Panel(canvas.transform, UiTheme.primary, 0, "Title Bar");
        // Anchored to the top edge over the full width, and 64 units tall.
        bar.rectTransform.SetLayout(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -64), Vector2.Zero);
        Text title = UiFactory.Label(bar.transform, "Mervane — Chantier Quai Est", UiTheme.titleSize, UiTheme.onPrimary, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.rectTransform.Stretch(24, 0, 24, 0);
        Image side = UiFactory.Panel(canvas.transform, UiTheme.surface, 12, "Side");
        // Anchored to the left edge, 320 units wide (16 to 336); its top lies 80 below the canvas
        // top, 16 under the title bar.
        side.rectTransform.SetLayout(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(16, 16), new Vector2(336, -80));
        ScrollRect list = UiFactory.ScrollView(side.transform, out RectTransform content, 8);
        list.rectTransform.Stretch(12, 12, 12, 12);
        foreach (string name in new[] { "Bâtiment A — Niveau 1", "Bâtiment A — Niveau 2", "Réseaux enterrés", "Façades", "Toiture" })
        {
            Button row = UiFactory.Button(content, name, ButtonStyle.Secondary);
            row.sceneObject.AddComponent<LayoutElement>().preferredHeight = 52;
            row.GetComponentInChildren<Text>()!.alignment = TextAnchor.MiddleLeft;
        }
    }

    private sealed class Driver : Behaviour
    {
        public Action<int>? step;
        private int _frame;

        /// <summary>
        /// While step is null the argument is not evaluated either, so the count does not move.
        /// </summary>
        protected override void Update() => step?.Invoke(++_frame);
    }
}
