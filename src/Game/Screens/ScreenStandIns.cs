/*
 * Declares the interfaces and components a scene uses for its screens, and builds the object tree
 * that carries them. GameSceneUi.Build makes a "UI" root with a "huds" child, hangs one object per
 * component under "huds" and returns the components in a Refs record. Nearly all the component
 * methods have empty bodies, so a callback handed to a SetOnClick method is not kept. The two that
 * act are Hud.OnClickStart, which runs onClickStart, and GDPRConsentDialog.Show, which answers at
 * once.
 */
using Tiltfall.Platform;

namespace Tiltfall;

// TEMPORARY: the screen components' public surface, until the screens land. Replaced file by file.
public interface IIdleUI
{
    void Show(); void Hide(); void HideNotification();
    void ReflectHapticIcon(bool b); void ReflectSEIcon(bool b);
    void SetOnClickPrivacyPolicy(Action a); void SetOnClickShop(Action a); void SetOnClickMap(Action a);
    void SetOnClickHaptic(Action a); void SetOnClickSE(Action a);
}
public interface IResultControl
{
    void Show(bool bCleared, bool bShowContinue, bool bNext, int level, int progress, int progressMax, string materialType, int score, int crystalNum);
    void SetOnClickContinue(Action a); void SetOnClickMap(Action a); void SetOnClickNext(Action a); void SetOnClickRetry(Action a);
    void SetActive(bool bActive);
}
public interface IShop { void Show(); void SetOnClose(Action a); void SetActive(bool b); }
public sealed class Hud : Behaviour
{
    /// <summary>
    /// May stay null: OnClickStart then does nothing.
    /// </summary>
    public Action? onClickStart;
    public void Setup(int level, string material, int crystalNum, int score, int shapeNum) { }
    public void Progress(int score) { }
    public void ProgressBar(int val, int max) { }
    public void SetCrystalNum(int num) { }
    public void PlayGetScoreTextAnimation(System.Numerics.Vector3 pos, int score) { }
    public void ClearGetScoreTextAnimation() { }
    public void SetStartButtonEnabled(bool flg) { }
    public void SetProgressColor(string materialType) { }
    public void OnClickStart() => onClickStart?.Invoke();
}
public sealed class IdleUI : Behaviour, IIdleUI
{
    public void Show() { } public void Hide() { } public void HideNotification() { }
    public void ReflectHapticIcon(bool b) { } public void ReflectSEIcon(bool b) { }
    public void SetOnClickPrivacyPolicy(Action a) { } public void SetOnClickShop(Action a) { } public void SetOnClickMap(Action a) { }
    public void SetOnClickHaptic(Action a) { } public void SetOnClickSE(Action a) { }
}
public sealed class ReskinIdleUI : Behaviour { public void Hide() { } }
public sealed class ResultControl : Behaviour, IResultControl
{
    public void Show(bool bCleared, bool bShowContinue, bool bNext, int level, int progress, int progressMax, string materialType, int score, int crystalNum) { }
    public void SetOnClickContinue(Action a) { } public void SetOnClickMap(Action a) { } public void SetOnClickNext(Action a) { } public void SetOnClickRetry(Action a) { }
    public void SetActive(bool bActive) { }
}
public sealed class ReskinResult : Behaviour { public void SetActive(bool b) { } }
public sealed class ReviewDialog : Behaviour { public void Show() { } }
public sealed class UnlockPopup : Behaviour { public void Play(int id) { } }
/// <summary>
/// Runs onClosed(false) before Show returns, so whatever the callback reads or changes has to be
/// ready before the call.
/// </summary>
public sealed class GDPRConsentDialog : Behaviour { public void Show(Action<bool> onClosed) => onClosed(false); }
public static class GameSceneUi
{
    /// <summary>
    /// Shop and ConsentDialogTemplate are nullable and Build passes null for both, so code that
    /// takes them from here has to check first.
    /// </summary>
    public sealed record Refs(Hud Hud, IdleUI IdleUI, ReskinIdleUI ReskinIdleUI, ResultControl ResultControl, ReskinResult ReskinResult,
        ReviewDialog ReviewDialog, UnlockPopup UnlockPopup, IShop? Shop, GameObject Huds, GameObject? ConsentDialogTemplate);
    public static Refs Build()
    {
        var root = new GameObject("UI");
        // Has to exist before the first Add, which parents its object here. Switching huds off
        // therefore hides all seven components at once.
        var huds = new GameObject("huds"); huds.transform.SetParent(root.transform);
        // Makes a new object on each call, named after the type ("Hud" for Hud), so asking twice
        // for a type would give two components, not the first one again.
        T Add<T>() where T : Component, new() { var g = new GameObject(typeof(T).Name); g.transform.SetParent(huds.transform); return g.AddComponent<T>(); }
        return new Refs(Add<Hud>(), Add<IdleUI>(), Add<ReskinIdleUI>(), Add<ResultControl>(), Add<ReskinResult>(), Add<ReviewDialog>(), Add<UnlockPopup>(), null, huds, null);
    }
}
