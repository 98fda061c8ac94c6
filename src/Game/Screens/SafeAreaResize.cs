using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>Keeps a panel inside the screen's safe area (clear of notches and rounded corners), re-fitting when it changes.</summary>
public sealed class SafeAreaResize : Behaviour
{
    public RectTransform? safeAreaContent;
    Rect m_SafeArea;

    protected override void OnEnable() => Fit();

    protected override void Update() => Fit();

    void Fit()
    {
        var area = Screen.safeArea;
        if (area == m_SafeArea) return;
        var content = safeAreaContent ?? GetComponent<RectTransform>();
        float w = Screen.width, h = Screen.height;
        if (content == null || w <= 0 || h <= 0) return;
        content.anchorMin = new Vector2(area.x / w, area.y / h);
        content.anchorMax = new Vector2((area.x + area.width) / w, (area.y + area.height) / h);
        m_SafeArea = area;
    }
}
