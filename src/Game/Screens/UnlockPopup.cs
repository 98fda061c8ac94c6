using System.Globalization;
using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The banner that slides down from the top edge when an attempt has unlocked a skin, and slides back after 2 s.</summary>
public sealed class UnlockPopup : Behaviour
{
    /// <summary>The resting place's vertical anchored position, above the top edge.</summary>
    public const float OFFSET_Y = 110;

    public Image m_Skin = null!;
    RectTransform? m_RectTransform;

    protected override void Awake() => m_RectTransform = GetComponent<RectTransform>();

    public void Play(int achievementId)
    {
        var data = Constant.GetAchievementData(achievementId);
        if (data is not { } record) return;
        m_RectTransform ??= GetComponent<RectTransform>();
        var rt = m_RectTransform;
        if (rt == null) return;
        string? path = record.rewardType switch
        {
            Constant.AchievementRewardType.Environment => "UI/Environment/",
            Constant.AchievementRewardType.Player => "UI/Ball/",
            _ => null,
        };
        if (path != null)
        {
            var sprite = Resources.Load<Sprite>(path + record.itemId.ToString(CultureInfo.InvariantCulture));
            if (sprite != null) m_Skin.sprite = sprite;
        }
        Tweens.Kill(this);
        float x = rt.anchoredPosition.X;
        rt.anchoredPosition = new Vector2(x, OFFSET_Y);
        float shown = ViewHelper.IsMatchedIPhoneXScreenSize() ? ViewHelper.IPHONE_X_TOP_OFFSET_Y : 0f;
        Tweens.Sequence()
            .Append(Tweens.To(() => rt.anchoredPosition, v => { if (rt) rt.anchoredPosition = v; }, new Vector2(x, shown), 0.5f))
            .AppendInterval(2f)
            .Append(Tweens.To(() => rt.anchoredPosition, v => { if (rt) rt.anchoredPosition = v; }, new Vector2(x, OFFSET_Y), 0.5f))
            .SetTarget(this);
    }
}
