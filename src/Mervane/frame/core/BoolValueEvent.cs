using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>An event with one bool, for bindings.</summary>
public sealed class BoolValueEvent : SceneEvent<bool>
{
}
