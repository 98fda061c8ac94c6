namespace Tiltfall.Platform;

/// <summary>Base of the collision shapes; a trigger reports entries instead of pushing.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger { get; set; }
}
