using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The game scene's record of its objects; every part of the scene reaches the others through it.</summary>
public sealed class GameContent : Behaviour
{
    public CameraControl camaraControl = null!;
    public PlayerTrail playerTrail = null!;
    public StageBuilder stageBuilder = null!;
    public InputManager inputManager = null!;
    public ParticleSystem? resultParticle;
    public GameObject? huds;
    public ParticleSystem? starParticle;
    public Stage? stage;
    public ParticleSystem? goalParticle;
    public PlayerControl? playerControl;

    public void Setup() { }
}
