using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>Marks the object that holds the endless column's <see cref="StageContinuous"/>; it has no behaviour of its own.</summary>
public sealed class StageGenerator : Behaviour
{
}
