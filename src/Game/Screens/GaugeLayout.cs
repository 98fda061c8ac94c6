using System.Numerics;
using Tiltfall.Platform;
using static Tiltfall.UiKit;

namespace Tiltfall;

/// <summary>The parts both progress gauges share: the bar's size and place, the level caps at its ends, and its bars.</summary>
internal static class GaugeLayout
{
    public const float GAUGE_WIDTH = 460, GAUGE_HEIGHT = 72, CAP = 64, BAR_START = 64, BAR_LENGTH = 316, BAR_HEIGHT = 16;
    public static readonly Color BackBarColor = new(1, 1, 1, 0.32f);

    /// <summary>The level caps: a coloured disc with the level number, and a dark one with the next.</summary>
    public static (Image left, Image right, Text level, Text next) Caps(Transform gauge)
    {
        var left = Image("LeftOctagon", gauge, new Vector2(CAP, CAP), new Vector2(0, 0.5f), new Vector2(CAP / 2, 0), Color.white, Sprite.Circle);
        var right = Image("RightOctagon", gauge, new Vector2(CAP, CAP), new Vector2(0, 0.5f), new Vector2(GAUGE_WIDTH - CAP / 2, 0), Glass, Sprite.Circle);
        var level = Label("Level", gauge, new Vector2(CAP, CAP), new Vector2(0, 0.5f), new Vector2(CAP / 2, 0), "", 28, Color.white, bold: true);
        var next = Label("NextLevel", gauge, new Vector2(CAP, CAP), new Vector2(0, 0.5f), new Vector2(GAUGE_WIDTH - CAP / 2, 0), "", 28, Color.white, bold: true);
        return (left, right, level, next);
    }

    /// <summary>A bar between the caps; a filled one grows from the left.</summary>
    public static Image Bar(string name, Transform gauge, Color color, bool filled)
    {
        var img = Image(name, gauge, new Vector2(BAR_LENGTH, BAR_HEIGHT), new Vector2(0, 0.5f), new Vector2(BAR_START, 0), color, Sprite.RoundedRect(BAR_HEIGHT / 2));
        img.rectTransform.pivot = new Vector2(0, 0.5f);
        if (filled)
        {
            img.type = Platform.Image.Type.Filled;
            img.fillMethod = Platform.Image.FillMethod.Horizontal;
            img.fillOrigin = (int)Platform.Image.OriginHorizontal.Left;
            img.fillAmount = 0;
        }
        return img;
    }
}
