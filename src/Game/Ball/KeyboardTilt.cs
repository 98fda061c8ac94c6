using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The arrow keys and WASD as a direction on the screen: x right, y up, each −1, 0 or 1.</summary>
public static class KeyboardTilt
{
    public static Vector2 Direction()
    {
        // Keys typed into a text box, or stepping a focused list, are not a tilt.
        var focus = EventSystem.current.currentSelectedGameObject;
        if (focus != null && (focus.GetComponent<InputField>() is { isFocused: true } || focus.GetComponent<Dropdown>() != null)) return Vector2.Zero;
        float x = Axis(KeyCode.Right, KeyCode.D) - Axis(KeyCode.Left, KeyCode.A);
        float y = Axis(KeyCode.Up, KeyCode.W) - Axis(KeyCode.Down, KeyCode.S);
        return new Vector2(x, y);
    }

    static float Axis(KeyCode arrow, KeyCode letter) => Input.GetKey(arrow) || Input.GetKey(letter) ? 1f : 0f;
}
