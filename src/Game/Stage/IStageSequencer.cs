using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// What the camera, the tilt dial, the autopilot and the level rules ask of whichever sequencer carries the ball:
/// the per-level <see cref="Stage"/> or the endless <see cref="StageContinuous"/>.
/// </summary>
public interface IStageSequencer
{
    GameObject gameObject { get; }
    Stage.State TransitionState { get; }
    StageShape GetCurrentShape();
    int GetCurrentIndex();
    int GetShapeNum();
    bool IsDead();
    bool DetectedTouchingGoal();
    Vector3 GetGoalPosition();
    string GetMaterial();
    void SetPlayer(GameObject player);
    void SetMaterial(string pattern);
    void SetSkybox(Material? material);
    void SetSkybox(string pattern);
    Material? GetSkybox();
}
