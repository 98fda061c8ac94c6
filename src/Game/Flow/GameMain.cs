using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The game scene's driver: completes the scene record, runs the level rules, re-creates the ball, counts crystals.</summary>
public sealed class GameMain : Behaviour
{
    public static GameMain? Instance { get; private set; }
    /// <summary>The level asked for by the map or the command line before the scene loads; 0 = none.</summary>
    public static int s_Level;

    public GameContent gameContent = null!;
    public GameLogicBase? gameLogic;

    protected override void Awake()
    {
        Instance = this;
        Application.vSyncCount = 1;
        Application.targetFrameRate = 60;
    }

    protected override void Start()
    {
        gameContent.Setup();
        gameContent.huds?.SetActive(true);
        var goalTemplate = Resources.Load<GameObject>("FX/GoalParticle");
        if (goalTemplate != null) gameContent.goalParticle = Instantiate(goalTemplate).GetComponent<ParticleSystem>();
        gameLogic = new HandPlayLogic();
        int level = s_Level > 0 ? s_Level : UserDataUtil.GetCurrentLevel();
        gameLogic.Setup(this, gameContent, level);
    }

    protected override void Update() => gameLogic?.Update();

    protected override void OnDestroy()
    {
        if (gameContent.goalParticle) Destroy(gameContent.goalParticle!.gameObject);
        if (gameContent.playerControl) Destroy(gameContent.playerControl!.gameObject);
    }

    /// <summary>Replaces the ball with skin <paramref name="playerId"/>, frozen, and hands it to the stage, camera, trail and input.</summary>
    public void ReCreatePlayer(int playerId)
    {
        if (gameContent.playerControl)
        {
            Destroy(gameContent.playerControl!.gameObject);
            gameContent.playerControl = null;
        }
        int group = TemplateGroup(playerId);
        var template = Resources.Load<GameObject>("Player/PlayerPrefs" + group)
            ?? throw new InvalidOperationException("Player/PlayerPrefs" + group + " is missing");
        var ball = Instantiate(template);
        var control = ball.GetComponent<PlayerControl>()!;
        gameContent.playerControl = control;
        control.Reset();
        var body = ball.GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = true;
        gameContent.camaraControl.Setup(ball, ScreenOrientation.Portrait);
        gameContent.stage?.SetPlayer(ball);
        gameContent.playerTrail.Setup(ball);
        gameContent.inputManager.SetPlayer(ball.transform);
        if (playerId < 300)
        {
            var material = Resources.Load<Material>("Player/Player" + playerId);
            foreach (var mr in ball.GetComponentsInChildren<MeshRenderer>(true)) mr.material = material;
        }
    }

    public static int TemplateGroup(int playerId) => playerId < 200 ? 1 : playerId < 300 ? 2 : playerId < 400 ? 3 : 4;

    public void OnGotCrystal(int shapeIndex)
    {
        UserDataUtil.SetTempCrystal(shapeIndex);
    }
}
