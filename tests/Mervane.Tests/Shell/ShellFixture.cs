/*
 * Creates the world first, builds the managers into it for the chosen mode, then runs one frame so
 * that tests start after the managers' first frame. Disposing the fixture disposes that world.
 */
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Scene;
using Mervane.Tests.Frame;

namespace Mervane.Tests.Shell;

/// <summary>A world with the application's managers built, for the interface's components.</summary>
public sealed class ShellFixture : IDisposable
{
    public ShellFixture(bool unplugged = false)
    {
        App = new AppWorld().CaptureLogs();
        Scene = AppScene.BuildManagers(new AppSceneSettings { unplugged = unplugged });
        App.World.Frames(1);
    }

    public AppWorld App { get; }

    public AppSceneObjects Scene { get; }

    public World World => App.World;

    public StateManager States => Scene.StateManager;

    public void Dispose() => App.Dispose();
}
