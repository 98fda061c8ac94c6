namespace Tiltfall;

/// <summary>The level play rules that the game scene driver runs each frame.</summary>
public abstract class GameLogicBase
{
    public abstract void Setup(GameMain gameMain, GameContent gameContent, int level);
    public abstract void Update();
    public abstract int GetLevel();
    public virtual void OnUpdatedEnvironment(int environmentId) { }
}
