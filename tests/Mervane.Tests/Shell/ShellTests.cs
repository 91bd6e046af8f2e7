/*
 * Tests for the larger interface parts: the start visibility list, the tools and options
 * containers, the folding option button, the exclusive panel and the tab group. Each test builds
 * its own small hierarchy in a ShellFixture, activates it, runs frames where start-up work is
 * needed, then drives it by clicks, property changes or manager calls. MakeOption builds the
 * option hierarchy for the main option test, while the test of an incomplete option builds its
 * own.
 */
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Viewer;
using static Mervane.Frame.StateReflection;

namespace Mervane.Tests.Shell;

public sealed class ShellTests
{
    [Fact]
    public void Start_visibility_list_skips_deleted_objects_and_merging_keeps_known_flags()
    {
        using var shell = new ShellFixture();
        SceneObject root = UiObject.Create("Root");
        SceneObject known = UiObject.Create("Known", root.transform);
        SceneObject gone = UiObject.Create("Gone", root.transform);
        SceneObject other = UiObject.Create("Other", root.transform, false);
        var managerObject = new SceneObject("UIManager", null, false);
        UIManager ui = managerObject.AddComponent<UIManager>();
        ui.UIParent = root;
        // Keeping stores the given flag as it is, which lets the list disagree with the objects:
        // Known is active but flagged false, Other is inactive but flagged true.
        ui.uiElements = [UIManager.UIElement.Keeping(gone, true), UIManager.UIElement.Keeping(known, false), UIManager.UIElement.Keeping(other, true)];
        // The constructor takes the flag from the object's own active state, so the inactive Other
        // gives false despite the argument. The argument counts only when there is no object.
        Assert.False(new UIManager.UIElement(other, true).activeAtStart);
        Assert.True(new UIManager.UIElement(null, true).activeAtStart);
        // Destroyed before the manager is activated, so its entry points to a dead object when the
        // start flags are applied.
        SceneObject.DestroyImmediate(gone);

        managerObject.SetActive(true);
        Assert.False(known.activeSelf);
        Assert.True(other.activeSelf);

        SceneObject added = UiObject.Create("Added", root.transform, false);
        // Makes Known active against its flag, to tell the two calls below apart: merging keeps
        // the stored false, while SetCurrentHierarchy reads the live state and gives true.
        known.SetActive(true);
        ui.mergeHierarchy();
        // The merge drops the destroyed entry and takes in the new child. Added is inactive, so
        // its flag is false.
        Assert.Equal([known, other, added], ui.uiElements.Select(e => e.sceneObject));
        Assert.Equal([false, true, false], ui.uiElements.Select(e => e.activeAtStart));

        ui.SetCurrentHierarchy();
        Assert.Equal([true, true, false], ui.uiElements.Select(e => e.activeAtStart));
    }

    /// <summary>
    /// Row one has a server and expects nothing to change. The other two have none: one hides the
    /// tool, the other leaves it visible but switches its button off.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Tools_and_options_are_touched_only_in_the_no_server_mode(bool unplugged, bool disableInsteadOfHide)
    {
        using var shell = new ShellFixture(unplugged);
        SceneObject bar = UiObject.Create("Tools", null, false);
        ToolsManager tools = bar.AddComponent<ToolsManager>();
        tools.disableButtonsInsteadOfHide = disableInsteadOfHide;
        SceneObject tool = UiObject.Create("Sync", bar.transform);
        Button button = tool.AddComponent<Button>();
        var dual = tool.AddComponent<DualStateGraphicButton>();
        // Starts the graphic in the on state, so that being switched off can be seen.
        dual.SetActive(true, true);
        tools.toolsToHideIfUnplugged = [tool];
        SceneObject options = UiObject.Create("Options", null, false);
        var optionsManager = new SceneObject("OptionsManager", null, false).AddComponent<OptionsManager>();
        optionsManager.optionsContainer = options;
        options.SetActive(true);
        bar.SetActive(true);
        optionsManager.sceneObject.SetActive(true);
        shell.World.Frames(2);

        if (!unplugged)
        {
            Assert.True(tool.activeSelf && button.enabled && button.interactable && dual.state && options.activeSelf);
            return;
        }

        // The options container is hidden in both unplugged cases; the flag on the tools bar
        // affects only the tools.
        Assert.False(options.activeSelf);
        if (disableInsteadOfHide)
        {
            Assert.True(tool.activeSelf);
            Assert.False(button.enabled || button.interactable || dual.state);
        }
        else
        {
            // Hiding works on the object alone, so the button component keeps its enabled state.
            Assert.False(tool.activeSelf);
            Assert.True(button.enabled);
        }
    }

    /// <summary>
    /// Builds one option in an inactive menu, wires its parts, then activates the menu, the options
    /// manager and one frame in that order. The caption and background come from the button made by
    /// UiFactory, so the tests see the same parts that the option recolours.
    /// </summary>
    private static (OptionButton Option, Image Background, Text Caption, SceneObject Content, List<bool> Events) MakeOption(ShellFixture shell)
    {
        var optionsManager = new SceneObject("OptionsManager", null, false).AddComponent<OptionsManager>();
        SceneObject menu = UiObject.Create("Menu", null, false);
        menu.AddComponent<ContentSizeFitter>();
        optionsManager.optionsContainer = menu;
        SceneObject o = UiObject.Create("Measure", menu.transform);
        OptionButton option = o.AddComponent<OptionButton>();
        Button bg = UiFactory.Button(o.transform, "Mesure", ButtonStyle.Secondary, "Background");
        option.backgroundButton = bg;
        option.iconImage = UiObject.Create<Image>("Icon", o.transform);
        option.content = UiObject.Create("SubButtons", o.transform);
        // Ties the option to Annotation mode, which lets the selection manager open and close it
        // without a click.
        o.AddComponent<SelectionModeOption>().mode = SelectionManager.SelectionModes.Annotation;
        var events = new List<bool>();
        // Added before activation, so the event raised while the option starts is recorded too.
        option.onNewState.AddListener(events.Add);
        menu.SetActive(true);
        optionsManager.sceneObject.SetActive(true);
        shell.World.Frames(1);
        return (option, bg.GetComponent<Image>()!, bg.GetComponentInChildren<Text>(true)!, option.content, events);
    }

    [Fact]
    public void Option_button_opens_and_closes_by_click_silently_by_selection_mode_and_closes_on_state_type_change()
    {
        using var shell = new ShellFixture();
        var (option, background, caption, content, events) = MakeOption(shell);
        Assert.False(option.isOpen);
        // The option closes itself at start and reports it, which is the first false in the event
        // lists below.
        Assert.Equal([false], events);
        Assert.Equal(OptionsManager.closedWidth, option.rectTransform.rect.width);
        Assert.Equal(ColorExtensions.HexToColor("#434343"), background.color);

        option.backgroundButton!.Press();
        Assert.True(option.isOpen && content.activeSelf && caption.sceneObject.activeSelf);
        Assert.Equal(220f, option.rectTransform.rect.width);
        Assert.Equal(-80f, background.rectTransform.offsetMin.Y);
        Assert.Equal(ColorExtensions.HexToColor("#5A5A5A"), background.color);
        Assert.Equal(Color.white, caption.color);

        option.backgroundButton.Press();
        Assert.False(option.isOpen);
        Assert.Equal(-5f, background.rectTransform.offsetMin.Y);
        Assert.Equal([false, true, false], events);

        // The option follows the selection mode without raising onNewState: it opens and closes,
        // yet the count stays at the three events from the start and the two clicks.
        SelectionManager.Instance!.SetSelectionMode(SelectionManager.SelectionModes.Annotation);
        Assert.True(option.isOpen);
        SelectionManager.Instance.SetSelectionMode(SelectionManager.SelectionModes.Selection);
        Assert.False(option.isOpen);
        Assert.Equal(3, events.Count);

        // The option is already closed here, but a state type change still runs the close and
        // reports it, adding the fourth event.
        shell.States.currentStateType = StateType.ARState;
        Assert.Equal([false, true, false, false], events);
    }

    [Fact]
    public void Option_button_with_a_missing_part_logs_and_stays_unwired()
    {
        using var shell = new ShellFixture();
        SceneObject o = UiObject.Create("Broken", null, false);
        OptionButton option = o.AddComponent<OptionButton>();
        // Only the button is assigned; the icon and the content stay unset. The option must log an
        // error and leave the button without effect, so the press below cannot open it.
        option.backgroundButton = UiFactory.Button(o.transform, "x");
        o.SetActive(true);
        shell.World.Frames(1);

        Assert.Contains(shell.App.Logs, l => l.Message == "This script is not correctly initialised" && l.Level == LogLevel.Error);
        option.backgroundButton.Press();
        Assert.False(option.isOpen);
    }

    [Fact]
    public void Current_panel_is_the_only_one_shown_and_setting_it_again_shows_it_when_hidden()
    {
        using var shell = new ShellFixture();
        Panel panels = new SceneObject("Panel").AddComponent<Panel>();
        var a = new SceneObject("Projects");
        var b = new SceneObject("Views");

        // Setting a panel shows it and hides the one before, so after these two lines only the
        // second may be active.
        panels.currentPanel = a;
        panels.currentPanel = b;
        Assert.False(a.activeSelf);
        Assert.True(b.activeSelf);

        // Hides the panel behind the property's back. Assigning the same value must still activate
        // it, so the setter cannot return early when the value is unchanged.
        b.SetActive(false);
        panels.currentPanel = b;
        Assert.True(b.activeSelf);

        panels.currentPanel = null;
        Assert.False(b.activeSelf);
        Assert.Null(panels.currentPanel);
    }

    [Fact]
    public void Tab_group_opens_the_first_starting_default_and_a_click_shows_only_its_own_sub_panel()
    {
        using var shell = new ShellFixture();
        var panels = new[] { new SceneObject("P0"), new SceneObject("P1"), new SceneObject("P2") };
        var tabs = new SubPanel[3];
        for (int i = 0; i < 3; i++)
        {
            var tab = new SceneObject("Tab" + i, null, false);
            tabs[i] = tab.AddComponent<SubPanel>();
            tabs[i].AttachedSubPanel = panels[i];
            // Tabs 1 and 2 both ask to be open at start. The first of them wins, which gives
            // false, true, false for the panels after one frame.
            tabs[i].ActiveAtStart = i > 0;
            tab.SetActive(true);
        }

        shell.World.Frames(1);
        Assert.Equal([false, true, false], panels.Select(p => p.activeSelf));

        tabs[2].Click();
        Assert.Equal([false, false, true], panels.Select(p => p.activeSelf));
        // Tab 0 still refers to the destroyed panel, and a click on another tab must cope with
        // that. The slice below leaves the dead object out of the check.
        SceneObject.DestroyImmediate(panels[0]);
        tabs[1].Click();
        Assert.Equal([true, false], panels[1..].Select(p => p.activeSelf));
    }
}
