using Mervane.Engine;
using Mervane.Host;
using Mervane.Scene;

namespace Mervane.Desktop;

/// <summary>What the program puts in the world and in the window before the first frame.</summary>
internal static class DesktopScene
{
    /// <summary>Builds the application's scene in <paramref name="world"/> and adds the window's render passes.</summary>
    public static void Build(World world, HostWindow host, DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);

        AppSceneObjects scene = AppScene.Build(new AppSceneSettings());
        if (options.Scenario is { } name && scene.Shell is { } shell)
        {
            new SceneObject("Scenario").AddComponent<ShellScenario>().Setup(name, shell);
        }

        host.AddPass(new UiCanvasPass());
    }
}
