/*
 * Builds a banner that waits just above its parent's top edge and plays one announcement at a
 * time. Build assembles the plate, picture and texts and hands the picture to the component. Play
 * then looks up the achievement, swaps in the picture of its reward and runs a slide in, hold and
 * slide out sequence. The sequence is tagged with the component, so a new Play can cancel a
 * running one.
 */
using System.Globalization;
using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>The banner that slides down from the top edge when an attempt has unlocked a skin, and slides back after 2 s.</summary>
public sealed class UnlockPopup : Behaviour
{
    /// <summary>The resting place's vertical anchored position, above the top edge.</summary>
    public const float OFFSET_Y = 110;

    Image m_Skin = null!;
    RectTransform? m_RectTransform;

    /// <summary>Builds the banner ("UnlockPopup") resting above the top edge of its parent.</summary>
    public static UnlockPopup Build(Transform parent)
    {
        // With the pivot on its top side, the 100-unit-high banner at y = 110 has its lower side
        // 10 units above the parent's edge, so it is out of view at rest.
        var rt = Rect("UnlockPopup", parent, new Vector2(560, 100), Top, new Vector2(0, OFFSET_Y), pivot: new Vector2(0.5f, 1f));
        Shadow(rt.transform, new Vector2(540, 88), Centre, Vector2.Zero, 44);
        Image("Plate", rt.transform, new Vector2(540, 88), Centre, Vector2.Zero, Plate, Sprite.RoundedRect(44));
        // Until a skin is announced, a gold disc holds its place.
        var skin = Image("Skin", rt.transform, new Vector2(84, 84), Centre, new Vector2(-212, 0), Gold, Sprite.Circle);
        skin.preserveAspect = true;
        Label("Title", rt.transform, new Vector2(400, 40), Centre, new Vector2(30, 14), "NEW SKIN UNLOCKED!", 30, Ink, bold: true, shadow: false, align: TextAnchor.MiddleLeft);
        Label("Body", rt.transform, new Vector2(400, 30), Centre, new Vector2(30, -20), "Pick it in the skin shop", 22, SoftInk, shadow: false, align: TextAnchor.MiddleLeft);
        var popup = rt.gameObject.AddComponent<UnlockPopup>();
        popup.m_Skin = skin;
        return popup;
    }

    protected override void Awake() => m_RectTransform = GetComponent<RectTransform>();

    public void Play(int achievementId)
    {
        var data = Constant.GetAchievementData(achievementId);
        // An unknown id ends here, before any sound or movement.
        if (data is not { } record) return;
        // Covers a Play that comes before Awake has filled the field.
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
            // If no picture is found, the previous one stays: the gold disc, or the skin announced
            // last.
            if (sprite != null)
            {
                m_Skin.sprite = sprite;
                // White removes the gold tint, which would otherwise colour the loaded picture.
                m_Skin.color = Color.white;
            }
        }
        // Stops a sequence still running from an earlier call; otherwise both would write the same
        // position.
        Tweens.Kill(this);
        SoundManager.Effect(Sounds.Fanfare());
        float x = rt.anchoredPosition.X;
        rt.anchoredPosition = new Vector2(x, OFFSET_Y);
        // y = 0 puts the banner's top side on the parent's edge; on the 1125 × 2436 screen it
        // stops 44 units lower.
        float shown = ViewHelper.IsMatchedIPhoneXScreenSize() ? ViewHelper.IPHONE_X_TOP_OFFSET_Y : 0f;
        Tweens.Sequence()
            .Append(Tweens.To(() => rt.anchoredPosition, v => { if (rt) rt.anchoredPosition = v; }, new Vector2(x, shown), 0.5f))
            .AppendInterval(2f)
            .Append(Tweens.To(() => rt.anchoredPosition, v => { if (rt) rt.anchoredPosition = v; }, new Vector2(x, OFFSET_Y), 0.5f))
            .SetTarget(this);
    }
}
