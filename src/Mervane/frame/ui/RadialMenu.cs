using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Frame;

/// <summary>Menu items laid around a circle.</summary>
public sealed class RadialMenu : Behaviour
{
    public List<RectTransform> allMenuElements = new();
    public float globalRotOffset;

    /// <summary>Element i turns by −(360 / n) × i − offset degrees about the screen's normal.</summary>
    public void ArrangeElements()
    {
        int n = allMenuElements.Count;
        for (int i = 0; i < n; i++)
        {
            float degrees = (-(360f / n) * i) - globalRotOffset;
            allMenuElements[i].rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        }
    }
}
