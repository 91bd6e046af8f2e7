/*
 * Checks the scene that AppScene.Build assembles: its managers, its layers and the layout of its
 * interface. A test first copies the asset files into Root, then creates an AppWorld, builds the
 * scene and, where start-up or layout matters, runs frames before it looks at the result. The
 * managers are reached through static Instance members, so the world has to exist before the build
 * and stay alive until the last assertion. Time comes from a manual clock, so the frames advance
 * simulated seconds without waiting for real ones.
 */
using Mervane.AR;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Scene;
using Mervane.Tests.Store;
using Mervane.Viewer;

namespace Mervane.Tests.Frame;

// the scene opens the store: each test gets its own data folder
public sealed class AppSceneTests : StoreTest
{
    [Fact]
    public void Built_scene_reaches_its_managers_and_enters_the_viewer_state_after_start_up()
    {
        // File.Copy creates no directories, so the assets folder must already exist under Root
        // when this runs.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "ServerConfig.json"), Path.Combine(Root, "assets", "ServerConfig.json"));

        // the interface's texts and the side menu's pictograms are drawn from the fonts of the asset folder
        string fonts = Directory.CreateDirectory(Path.Combine(Root, "assets", "fonts")).FullName;
        foreach (string font in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"), "*.ttf"))
        {
            File.Copy(font, Path.Combine(fonts, Path.GetFileName(font)));
        }

        // Capture starts before the build, so errors logged while the scene is being assembled
        // also reach the last assertion of this test.
        using var app = new AppWorld().CaptureLogs();
        AppSceneObjects scene = AppScene.Build(new AppSceneSettings { unplugged = true });

        Assert.NotNull(EventManager.Instance);
        Assert.NotNull(Model.Instance);
        Assert.NotNull(SelectionManager.Instance);
        Assert.NotNull(ARManager.Instance);
        // Shows that the flag given in the build settings has reached the project manager.
        Assert.True(ProjectManager.Instance!.unplugged);
        Assert.NotNull(Dispatcher.instance);
        Assert.Equal(SelectionManager.SelectionModes.Selection, SelectionManager.Instance!.currentSelectionMode);

        // 40 frames of 1/60 s make about 0.67 simulated seconds, the time start-up gets to reach
        // the viewer state.
        app.World.Frames(40, 1.0 / 60);
        Assert.Equal(StateReflection.StateType.ViewerState, scene.StateManager.currentStateType);
        // The state type above is an enum value, while this is the object the state machine is
        // running; checking both shows that they agree.
        Assert.IsType<Viewer_SM>(scene.StateManager.stateMachine!.currentState);
        Assert.DoesNotContain(app.Logs, l => l.Level >= Mervane.Engine.LogLevel.Error);
    }

    [Fact]
    public void Every_layer_the_scene_names_is_a_layer_of_its_own()
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "ServerConfig.json"), Path.Combine(Root, "assets", "ServerConfig.json"));
        using var app = new AppWorld().CaptureLogs();
        AppScene.Build(new AppSceneSettings { unplugged = true });

        // a pin on the corner detection's ground layer would count as ground, and a name given
        // twice to one layer leaves the first name pointing nowhere
        string[] names = ["Ground", "BimInfos", "Compteurs", "TestSites", "Annotations", "Reservations", "CuttingPlanes", "ProjectionTarget", "ProjectionReceiver", "Topography"];
        // Zip pairs each name with the number at the same position, so the failure message can
        // tell which name has no layer.
        int[] layers = names.Select(Mervane.Engine.Layers.NameToLayer).ToArray();
        Assert.All(names.Zip(layers), p => Assert.True(p.Second >= 0, p.First + " names no layer"));
        // Ten names must give ten different numbers. This count alone would miss a single unknown
        // name, whose negative number is also distinct, hence the check for zero or more before
        // it.
        Assert.Equal(names.Length, layers.Distinct().Count());
        Assert.DoesNotContain(AppScene.ModelLayer, layers);
    }

    [Fact]
    public void An_option_opened_by_the_selection_mode_pushes_the_options_below_clear_of_its_sub_buttons()
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "ServerConfig.json"), Path.Combine(Root, "assets", "ServerConfig.json"));
        string fonts = Directory.CreateDirectory(Path.Combine(Root, "assets", "fonts")).FullName;
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", Icons.FontFile), Path.Combine(fonts, Icons.FontFile));
        using var app = new AppWorld().CaptureLogs();
        AppScene.Build(new AppSceneSettings { withInterface = true });
        app.World.Frames(40, 1.0 / 60);

        // a selection mode opens its option without announcing it
        SelectionManager.Instance!.SetSelectionMode(SelectionManager.SelectionModes.Annotation);
        // The option opens and the list is laid out again during frames, so positions are read
        // only after these two.
        app.World.Frames(2, 1.0 / 60);
        // The argument true includes inactive options, so the list keeps its full hierarchy order
        // and the index arithmetic below stays valid.
        List<OptionButton> options = OptionsManager.Instance!.optionsContainer!.GetComponentsInChildren<OptionButton>(true);
        OptionButton open = Assert.Single(options, o => o.isOpen);
        // Relies on hierarchy order being the order down the menu, and on the open option not
        // being the last one; otherwise the index would run past the list.
        OptionButton below = options[options.IndexOf(open) + 1];
        (float Low, float High) subButtons = VerticalSpan((Mervane.Engine.Ui.RectTransform)open.content!.transform);
        (float Low, float High) next = VerticalSpan(below.rectTransform);
        // Two spans are clear of each other when one ends before the other begins, with half a
        // unit allowed for rounding. With sub-buttons from 100 to 160, a next option whose top is
        // at 100.4 passes; one from 70 to 101 fails.
        Assert.True(next.High <= subButtons.Low + 0.5f || next.Low >= subButtons.High - 0.5f,
            $"sub-buttons {subButtons} and the next option {next} overlap");
    }

    [Fact]
    public void The_side_menu_opens_one_option_at_a_time_the_headset_button_stays_clear_of_the_tool_bar_and_under_the_panels_and_the_customization_captions_fit()
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "ServerConfig.json"), Path.Combine(Root, "assets", "ServerConfig.json"));
        string fonts = Directory.CreateDirectory(Path.Combine(Root, "assets", "fonts")).FullName;
        foreach (string font in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"), "*.ttf"))
        {
            File.Copy(font, Path.Combine(fonts, Path.GetFileName(font)));
        }

        using var app = new AppWorld().CaptureLogs();
        AppSceneObjects scene = AppScene.Build(new AppSceneSettings { withInterface = true });
        app.World.Frames(40, 1.0 / 60);

        // two options clicked one after the other: only the last one is open
        List<OptionButton> options = OptionsManager.Instance!.optionsContainer!.GetComponentsInChildren<OptionButton>(true);
        Assert.Contains(options, o => o.transform.parent!.sceneObject.name == "Option Essais");
        // Invoking onClick takes the same path as a click. These two clicks fall in the same
        // frame, while the one on options[3] comes after frames have run, so both timings are
        // covered.
        options[0].backgroundButton!.onClick.Invoke();
        options[1].backgroundButton!.onClick.Invoke();
        app.World.Frames(2, 1.0 / 60);
        // Comparing the whole filtered sequence proves two things at once: options[1] is open and
        // no other option is.
        Assert.Equal([options[1]], options.Where(o => o.isOpen));
        options[3].backgroundButton!.onClick.Invoke();
        app.World.Frames(2, 1.0 / 60);
        Assert.Equal([options[3]], options.Where(o => o.isOpen));

        // the headset button: beside the tool bar's buttons, not over one, and drawn with the interface, under every panel
        Mervane.Engine.Ui.Button headset = scene.Headset!.Button!.GetComponent<Mervane.Engine.Ui.Button>()!;
        Mervane.Engine.Rect link = headset.rectTransform.GetWorldRect();
        // Inactive tool buttons are included, so a tool that is hidden now but could appear later
        // must not lie under the headset button either.
        foreach (Mervane.Engine.Ui.Button tool in scene.Shell!.tools.sceneObject.GetComponentsInChildren<Mervane.Engine.Ui.Button>(true))
        {
            Assert.False(link.Overlaps(tool.rectTransform.GetWorldRect()), "the headset button covers " + tool.sceneObject.name);
        }

        Assert.Same(scene.Shell.tools.transform.parent, headset.transform.parent);

        // every caption of the customization panel's buttons fits in its button
        Mervane.Records.CustomizationEditPanel panel = Mervane.Records.CustomizationEditPanel.Instance;
        foreach (Mervane.Engine.Ui.Button button in new[] { panel.save!, panel.cancel!, panel.delete! })
        {
            Mervane.Engine.Ui.Text caption = button.GetComponentInChildren<Mervane.Engine.Ui.Text>(true)!;
            // preferredWidth is the room the text asks for on its own, and the rect is what the
            // layout gave it; an exact fit passes.
            Assert.True(caption.preferredWidth <= caption.rectTransform.rect.width, $"\"{caption.text}\" needs {caption.preferredWidth} px in {caption.rectTransform.rect.width}");
        }
    }

    /// <summary>
    /// Takes the lowest and highest Y of the four world corners, so the result depends neither on
    /// the order of the corners nor on the pivot or scale of the element.
    /// </summary>
    private static (float Low, float High) VerticalSpan(Mervane.Engine.Ui.RectTransform rect)
    {
        var corners = new System.Numerics.Vector3[4];
        rect.GetWorldCorners(corners);
        return (corners.Min(c => c.Y), corners.Max(c => c.Y));
    }
}
