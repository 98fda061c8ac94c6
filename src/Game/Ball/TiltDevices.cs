using System.Numerics;

namespace Tiltfall;

/// <summary>
/// The keys and the gamepad as a second finger for the swipe rules: while a direction is held this finger moves at a
/// fixed speed, so the tilt it gives obeys the same limits as a swipe (±45°, the turn per step).
/// </summary>
public static class TiltDevices
{
    /// <summary>
    /// How fast a held key or a full stick moves the finger, in screen pixels a second. At the 1/180 s physics step a
    /// pixel is 0.05° of tilt, so this tilts 60° a second: from level to the limit in 0.75 s.
    /// </summary>
    public const float SPEED = 1200f;

    /// <summary>The swipe value (x or z) at which the desired tilt reaches its 45° limit (the tilt is 90 × the value).</summary>
    const float LIMIT = 45f / 90f;

    /// <summary>
    /// This physics step's movement of the finger, in pixels (x right, y up). It stops where it would carry the swipe
    /// value past the limit: a held key never winds the swipe up beyond what the tilt can show, so letting go and
    /// pressing the other way moves the platform at once, and holding for seconds never wraps round to the other side.
    /// </summary>
    /// <param name="swipe">The accumulated swipe value so far.</param>
    /// <param name="gain">How much the swipe value grows per pixel in one step (sensitivity × step length).</param>
    /// <param name="bInvertY">The player's inverted up/down: up moves the finger down.</param>
    public static Vector2 Movement(float dt, Vector3 swipe, float gain, bool bInvertY = false)
    {
        var dir = KeyboardTilt.Direction() + GamepadTilt.Direction();
        if (bInvertY) dir.Y = -dir.Y;
        var d = new Vector2(Math.Clamp(dir.X, -1f, 1f), Math.Clamp(dir.Y, -1f, 1f)) * (SPEED * dt);
        return new Vector2(Hold(d.X, swipe.X, gain), Hold(d.Y, swipe.Z, gain));
    }

    static float Hold(float d, float value, float gain)
    {
        if (d == 0f || gain <= 0f) return d;
        // Room left before the limit in the direction of movement; movement back towards level is never held.
        float room = d > 0 ? LIMIT - value : -LIMIT - value;
        if (MathF.Sign(room) != MathF.Sign(d)) return 0f;
        float most = room / gain;
        return d > 0 ? MathF.Min(d, most) : MathF.Max(d, most);
    }
}
