using Tiltfall.Platform;

namespace Tiltfall;

public sealed class DebugUI : Behaviour
{
}
