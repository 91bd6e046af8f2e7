using Mervane.Engine;

namespace Mervane.Desktop.Tests;

/// <summary>Runs a test's step machine once a frame, in the scene's update.</summary>
internal sealed class FrameScript : Behaviour
{
    public Action? OnFrame { get; set; }

    protected override void Update() => OnFrame?.Invoke();
}
