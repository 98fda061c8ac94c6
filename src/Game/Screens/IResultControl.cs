namespace Tiltfall;

/// <summary>The result screen after an attempt; it reports presses and the game flow decides what they do.</summary>
public interface IResultControl
{
    void Show(bool bCleared, bool bShowContinue, bool bNext, int level, int progress, int progressMax, string materialType, int score, int crystalNum);
    void SetOnClickContinue(Action action);
    void SetOnClickMap(Action action);
    void SetOnClickNext(Action action);
    void SetOnClickRetry(Action action);
    void SetActive(bool bActive);
    /// <summary>After <see cref="Show"/> for a run of the endless column: the level reached and the shapes passed.</summary>
    void ShowEndless(int level, int shapesPassed) { }
}
