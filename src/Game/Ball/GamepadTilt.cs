using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The first gamepad's left stick (with a dead zone) and its D-pad as a direction on the screen: x right, y up.</summary>
public static class GamepadTilt
{
    /// <summary>Sticks at rest seldom read exactly 0; below this much deflection the stick counts as centred.</summary>
    public const float DEAD_ZONE = 0.2f;

    public static Vector2 Direction()
    {
        if (!Input.gamepadConnected) return Vector2.Zero;
        var stick = WithDeadZone(new Vector2(Input.GetGamepadAxis(GamepadAxis.LeftX), Input.GetGamepadAxis(GamepadAxis.LeftY)));
        var pad = new Vector2(
            Held(GamepadButton.DPadRight) - Held(GamepadButton.DPadLeft),
            Held(GamepadButton.DPadUp) - Held(GamepadButton.DPadDown));
        return stick + pad;
    }

    /// <summary>
    /// A round dead zone: inside it nothing, outside it the deflection is rescaled to start from 0 at its edge, so the
    /// tilt speed grows smoothly from the edge to a full push (which gives 1).
    /// </summary>
    public static Vector2 WithDeadZone(Vector2 stick)
    {
        float length = stick.Length();
        if (!(length > DEAD_ZONE)) return Vector2.Zero;
        float scaled = MathF.Min(1f, (length - DEAD_ZONE) / (1f - DEAD_ZONE));
        return stick * (scaled / length);
    }

    static float Held(GamepadButton b) => Input.GetGamepadButton(b) ? 1f : 0f;
}
