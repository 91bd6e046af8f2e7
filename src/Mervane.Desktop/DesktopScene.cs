using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Host;
using Mervane.Host.Scene3D;
using Mervane.Host.Ui;
using Mervane.Platform;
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

        // the sign-in panel lives on the interface canvas; the scene's platform client shows and hides it
        UILogin login = UILogin.Build(UiFactory.CreateCanvas("LoginCanvas", null, 10).transform);

        // the choice between the production and the pre-production platform, in the corner across from the version
        RectTransform instance = UIInstance.Build(login.transform).rectTransform;
        instance.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(24, 16), new Vector2(24, 16) + instance.sizeDelta);
        AppSceneObjects scene = AppScene.Build(new AppSceneSettings { loginPanel = login, withInterface = true });
        if (options.Scenario is { } name && scene.Shell is { } shell)
        {
            new SceneObject("Scenario").AddComponent<ShellScenario>().Setup(name, shell);
        }

        var scenePass = new SceneRenderPass();
        host.AddPass(scenePass);
        host.AddPass(new OutlinePass(scenePass));
        host.AddPass(new ViewGizmoPass());
        host.AddPass(new UiCanvasPass());
    }
}
