using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>Enter, Space and the pad's South button press the focused control, else the default button in sight.</summary>
public class SubmitKeyTests
{
    public enum Case { Shown, Hidden, Covered, NotInteractable, GroupNotInteractable, NotDefault, InputFocused, AltHeld }

    [Theory]
    [InlineData(Case.Shown, "Main")]
    [InlineData(Case.Hidden, "")]
    // A panel over the default button takes the key away from it, as it would take a click on its middle.
    [InlineData(Case.Covered, "")]
    [InlineData(Case.NotInteractable, "")]
    [InlineData(Case.GroupNotInteractable, "")]
    [InlineData(Case.NotDefault, "")]
    // A focused text input keeps Enter (it ends the edit) and Space (it is typed) for itself.
    [InlineData(Case.InputFocused, "")]
    // Alt+Enter belongs to the window (full screen).
    [InlineData(Case.AltHeld, "")]
    public void Enter_presses_the_default_button_in_sight(Case c, string expected)
    {
        var ui = new UiFixture();
        var log = new List<string>();
        var main = ui.CountingButton("Main", ui.Root, new Vector2(300, 100), new Vector2(0, -300), log);
        ui.CountingButton("Other", ui.Root, new Vector2(300, 100), new Vector2(0, 300), log).isDefault = true;
        ui.Root.Find("Other")!.gameObject.SetActive(false);
        main.isDefault = c != Case.NotDefault;
        InputField? input = null;
        switch (c)
        {
            case Case.Hidden: main.gameObject.SetActive(false); break;
            case Case.Covered:
                var panel = UiFactory.Canvas("Panel", sortingOrder: 3);
                UiFactory.Image("Back", panel.transform, new Vector2(640, 1136), Vector2.Zero, new Color(0, 0, 0, 0.5f));
                break;
            case Case.NotInteractable: main.interactable = false; break;
            case Case.GroupNotInteractable: main.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            case Case.InputFocused:
                var field = UiFactory.Image("Field", ui.Root, new Vector2(300, 80), new Vector2(0, 100), Color.white);
                input = field.gameObject.AddComponent<InputField>();
                ui.Click(field);
                Assert.True(input.isFocused);
                break;
            case Case.AltHeld: ui.Host.KeyDown(KeyCode.LeftAlt); break;
        }
        ui.Host.Step();

        ui.Host.PressKey(KeyCode.Return);
        Assert.Equal(expected, string.Join(",", log));
        if (input != null)
        {
            // Enter ended the edit without pressing the button; the next Enter presses it.
            Assert.False(input.isFocused);
            ui.Host.PressKey(KeyCode.Space);
            Assert.Equal("Main", string.Join(",", log));
        }
    }

    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.Return)]
    public void One_key_press_is_one_click(KeyCode key)
    {
        var ui = new UiFixture();
        var log = new List<string>();
        ui.CountingButton("Main", ui.Root, new Vector2(300, 100), Vector2.Zero, log).isDefault = true;
        ui.Host.KeyDown(key);
        ui.Host.RunFrames(10);
        ui.Host.KeyUp(key);
        ui.Host.Step();
        Assert.Equal("Main", string.Join(",", log));
        ui.Host.PressGamepadButton(GamepadButton.South);
        Assert.Equal("Main,Main", string.Join(",", log));
    }

    [Fact]
    public void An_unplugged_gamepad_reads_centred_and_a_button_is_down_for_one_frame()
    {
        var host = new HeadlessHost();
        host.SetGamepadAxis(GamepadAxis.LeftX, 0.8f);
        host.GamepadButtonDown(GamepadButton.South);
        host.Step();
        Assert.Equal(0.8f, Input.GetGamepadAxis(GamepadAxis.LeftX));
        Assert.True(Input.GetGamepadButtonDown(GamepadButton.South));
        host.Step();
        Assert.False(Input.GetGamepadButtonDown(GamepadButton.South));
        Assert.True(Input.GetGamepadButton(GamepadButton.South));
        host.SetGamepadConnected(false);
        host.Step();
        Assert.Equal(0f, Input.GetGamepadAxis(GamepadAxis.LeftX));
        Assert.False(Input.GetGamepadButton(GamepadButton.South));
        // Out-of-range readings from a driver are held to the stick's travel.
        host.SetGamepadAxis(GamepadAxis.LeftY, -3f);
        host.Step();
        Assert.Equal(-1f, Input.GetGamepadAxis(GamepadAxis.LeftY));
    }
}
