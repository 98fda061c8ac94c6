using System.Text;

namespace Tiltfall.Platform;

/// <summary>
/// Which characters the screen's fonts can draw. The window host says so once its fonts are found; with no host
/// saying anything (headless), every character counts as drawable.
/// </summary>
public static class TextCoverage
{
    sealed class State { public Func<int, bool>? canDraw; }

    static State S => Engine.Current.Service<State>();

    /// <summary>Set by the host that draws text: whether a code point has a face; null for "all of them".</summary>
    public static void SetDrawable(Func<int, bool>? canDraw) => S.canDraw = canDraw;

    /// <summary>Whether every character of <paramref name="text"/> can be drawn here.</summary>
    public static bool CanDraw(string text)
    {
        var f = S.canDraw;
        if (f == null) return true;
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && !f(r.Value)) return false;
        return true;
    }
}
