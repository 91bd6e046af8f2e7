using Mervane.Engine;

namespace Mervane.Desktop.Tests;

/// <summary>The stage of the render checks that drive the renderer directly: a new world, its main camera on black, a sun.</summary>
internal static class RenderStage
{
    public static (World World, Camera Main) Open()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run the tests through ./test.sh, which starts Xvfb.");
        var world = new World();
        var camObject = new SceneObject("camera") { tag = Camera.MainCameraTag };
        Camera cam = camObject.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        new SceneObject("sun").AddComponent<Light>();
        return (world, cam);
    }
}
