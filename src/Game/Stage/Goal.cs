using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The trigger at a shape's exit (the goal on the last shape); remembers that the ball entered it.</summary>
public sealed class Goal : Behaviour
{
    bool isPlayerDetected;

    public bool IsPlayerDetected() => isPlayerDetected;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag("Player")) isPlayerDetected = true;
    }
}

/// <summary>Marks a spot where a crystal may stand.</summary>
public sealed class CrystalPosition : Behaviour
{
    public System.Numerics.Vector3 GetPosition() => transform.position;
}

/// <summary>Marks where the goal flag stands.</summary>
public sealed class FlagPosition : Behaviour
{
    public System.Numerics.Vector3 GetPosition() => transform.position;
}
