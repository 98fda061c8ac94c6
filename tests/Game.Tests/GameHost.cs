using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall.Tests;

/// <summary>The real game scene on a headless host, with a fresh save in a temporary data folder.</summary>
public sealed class GameHost
{
    public HeadlessHost Host { get; }
    public AutoPilot Pilot { get; }
    public string DataDir { get; }
    /// <summary>Reads and presses the screens as a player does.</summary>
    public Player Player => m_Player ??= new Player(Host);
    Player? m_Player;

    /// <param name="dataDir">A data folder to play on (an earlier game's); a fresh one when null.</param>
    public GameHost(int level = 1, int width = 640, int height = 1136, Action? beforeScene = null, bool captureAudio = false, string? dataDir = null)
    {
        // A new engine is a new world: nothing of another test's game is in it.
        var engine = new Engine();
        engine.MakeCurrent();
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "tiltfall-game-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(DataDir);
        Device.PersistentDataPath = DataDir;
        UserDataUtil.Load();
        GameSetup.Register();
        Host = new HeadlessHost(new HostOptions { Width = width, Height = height, FixedDeltaTime = GameSetup.FixedDeltaTime, CaptureAudio = captureAudio }, engine);
        SharedRandom.InitState(1234);
        beforeScene?.Invoke();
        GameMain.s_Level = level;
        Host.LoadScene(GameScene.NAME);
        Host.Step();
        Pilot = new AutoPilot(Host);
    }

    /// <summary>Plays a level text under a test level set, so fixtures never touch the shipped levels.</summary>
    public static GameHost ForLevelText(string text, int width = 640, int height = 1136, Action? beforeStart = null, bool captureAudio = false, string? dataDir = null)
    {
        return new GameHost(1, width, height, () =>
        {
            beforeStart?.Invoke();
            ABTest.Activate(new Dictionary<string, string> { [ABTest.REMOTE_CONFIG_LEVEL_INDEX] = "77" });
            Resources.AddText("Lv77/1", text);
        }, captureAudio, dataDir);
    }

    public GameContent Content => GameMain.Instance!.gameContent;
    public Stage Stage => Content.stage!;
    public PlayerControl Ball => Content.playerControl!;
    public Rigidbody Body => Ball.GetComponent<Rigidbody>()!;

    public GameLogicSeparated Logic => (GameLogicSeparated)GameMain.Instance!.gameLogic!;

    /// <summary>The screen centre of a screen object, for clicks.</summary>
    public static Vector2 CentreOf(Component c) => c.GetComponent<RectTransform>()!.screenRect.center;

    /// <summary>Starts play the way a player does: a press on the start button; the next frame enters play.</summary>
    public void PressStart()
    {
        Player.Press("btnStart");
        Host.Step();
        if (Logic.State != GameLogicSeparated.GameState.Playing)
            throw new InvalidOperationException("The start button did not start the level (state " + Logic.State + ").");
    }

    /// <summary>Lets the autopilot roll the ball until <paramref name="done"/> holds or the time runs out.</summary>
    public bool PlayUntil(Func<bool> done, float maxSeconds)
    {
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (done()) { Pilot.Release(); return true; }
            if (Content.currentStage != null && Content.playerControl != null)
                Pilot.Drive(Content.currentStage, Content.inputManager, Ball.transform, Body);
            Host.Step();
        }
        Pilot.Release();
        return done();
    }
}
