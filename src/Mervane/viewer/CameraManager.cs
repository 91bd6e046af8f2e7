using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Viewer;

/// <summary>The single camera manager: gives the main 3D camera to whoever follows it.</summary>
public class CameraManager : Singleton<CameraManager>
{
    private Camera? _mainCamera;

    /// <summary>The main 3D camera, cached once found; looked up as the scene's main camera while none is cached.</summary>
    public Camera? mainCamera
    {
        get
        {
            if (!_mainCamera.IsAlive())
            {
                _mainCamera = Camera.main;
            }

            return _mainCamera;
        }
    }
}
