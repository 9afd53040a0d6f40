using Dervanok.Platform;

namespace Dervanok.GameFlow;

/// <summary>
/// A marker with no behaviour. It overrides no hook, so the world never calls it each frame; the
/// effect is the same as an empty per-frame call.
/// </summary>
public sealed class Destroyer : Component
{
}
