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
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "ServerConfig.json"), Path.Combine(Root, "assets", "ServerConfig.json"));

        // the side menu draws its pictograms from the icon font
        string fonts = Directory.CreateDirectory(Path.Combine(Root, "assets", "fonts")).FullName;
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", Icons.FontFile), Path.Combine(fonts, Icons.FontFile));
        using var app = new AppWorld().CaptureLogs();
        AppSceneObjects scene = AppScene.Build(new AppSceneSettings { unplugged = true });

        Assert.NotNull(EventManager.Instance);
        Assert.NotNull(Model.Instance);
        Assert.NotNull(SelectionManager.Instance);
        Assert.NotNull(ARManager.Instance);
        Assert.True(ProjectManager.Instance!.unplugged);
        Assert.NotNull(Dispatcher.instance);
        Assert.Equal(SelectionManager.SelectionModes.Selection, SelectionManager.Instance!.currentSelectionMode);

        app.World.Frames(40, 1.0 / 60);
        Assert.Equal(StateReflection.StateType.ViewerState, scene.StateManager.currentStateType);
        Assert.IsType<Viewer_SM>(scene.StateManager.stateMachine!.currentState);
        Assert.DoesNotContain(app.Logs, l => l.Level >= Mervane.Engine.LogLevel.Error);
    }
}
