/*
 * Drives presses through a headless GameHost and checks what each one does to the game's state,
 * the screen mode or the pictures folder. Each test or theory case builds a fresh GameHost, so
 * presses start from the title in WaitingToStart. The asserts follow PressKey and Do directly, so
 * a press must have taken full effect by the time the call returns. KeyDown and KeyUp serve only
 * where a key has to stay held.
 */
using Tiltfall.Platform;
using Xunit;
using State = Tiltfall.GameLogicSeparated.GameState;

namespace Tiltfall.Tests;

/// <summary>Enter, Space and the pad's A press the main button of what is on screen; F11 and F12 are the window's.</summary>
public class KeyPressTests
{
    const string TWO_SHAPES = "two\nSquare 0 0\nSquare 90 0\n";

    public enum Press { Enter, Space, PadA, PadStart }

    static void Do(GameHost g, Press press)
    {
        switch (press)
        {
            case Press.Enter: g.Host.PressKey(KeyCode.Return); break;
            case Press.Space: g.Host.PressKey(KeyCode.Space); break;
            case Press.PadA: g.Host.PressGamepadButton(GamepadButton.South); break;
            case Press.PadStart: g.Host.PressGamepadButton(GamepadButton.Start); break;
        }
    }

    [Theory]
    [InlineData(Press.Enter)]
    [InlineData(Press.Space)]
    [InlineData(Press.PadA)]
    [InlineData(Press.PadStart)]
    public void The_key_starts_the_level_on_the_title_and_presses_next_once_the_result_shows_it(Press press)
    {
        var g = GameHost.ForLevelText(TWO_SHAPES);
        // NEXT moves on to level 2, so that level needs text of its own; the same two shapes do,
        // as it is never played here.
        Resources.AddText("Lv77/2", TWO_SHAPES);
        Assert.Equal(State.WaitingToStart, g.Logic.State);
        Do(g, press);
        Assert.Equal(State.Playing, g.Logic.State);
        // PlayUntil returns false when the limit of 120 runs out first, which fails the test here
        // instead of letting it run on.
        Assert.True(g.PlayUntil(() => g.Logic.State == State.Result, 120), "the level was not cleared");
        // Before the result settles NEXT is not shown, so the key presses nothing.
        Do(g, press);
        Assert.Equal(State.Result, g.Logic.State);
        g.Host.RunSeconds(ResultControl.SETTLE_DELAY_SEC);
        Assert.True(g.Player.IsShown(ResultControl.NEXT_BUTTON_PATH));
        // The same press that did nothing before the delay now acts on NEXT, which leads to level
        // 2's title and not straight into play.
        Do(g, press);
        Assert.Equal(State.WaitingToStart, g.Logic.State);
        Assert.Equal(2, g.Logic.GetLevel());
    }

    [Fact]
    public void A_message_over_the_title_takes_the_key_first()
    {
        var g = new GameHost();
        g.Content.messageDialog!.Show("Level 5 could not be loaded.");
        g.Host.Step();
        g.Host.PressKey(KeyCode.Return);
        // One press does one thing: the first Return closes the message and leaves the title
        // waiting, and only the second starts the level.
        Assert.False(g.Content.messageDialog.IsShowing());
        Assert.Equal(State.WaitingToStart, g.Logic.State);
        g.Host.PressKey(KeyCode.Return);
        Assert.Equal(State.Playing, g.Logic.State);
    }

    [Fact]
    public void Alt_enter_and_f11_switch_full_screen_without_pressing_start()
    {
        var g = new GameHost();
        Assert.False(Screen.fullScreen);
        // Alt must still be down when Return arrives. A Return that also counted as the start key
        // would leave the state at Playing.
        g.Host.KeyDown(KeyCode.LeftAlt);
        g.Host.PressKey(KeyCode.Return);
        g.Host.KeyUp(KeyCode.LeftAlt);
        g.Host.Step();
        Assert.True(Screen.fullScreen);
        Assert.Equal(State.WaitingToStart, g.Logic.State);
        g.Host.PressKey(KeyCode.F11);
        Assert.False(Screen.fullScreen);
        g.Host.PressKey(KeyCode.F11);
        Assert.True(Screen.fullScreen);
    }

    [Fact]
    public void F12_names_a_new_file_in_the_pictures_folder_and_says_so()
    {
        var g = new GameHost();
        var pictures = Path.Combine(g.DataDir, "Pictures");
        // Pointing the pictures path into the test's own data folder keeps the screenshot folder
        // out of the user's real one.
        Device.PicturesPath = pictures;
        g.Host.PressKey(KeyCode.F12);
        // Headless there is no screen to read, so the note says the shot was not saved, and where it would have gone.
        var note = ScreenNote.Shown;
        Assert.NotNull(note);
        Assert.StartsWith("Screenshot not saved", note);
        Assert.Contains(Path.Combine(WindowKeys.FOLDER, "Tiltfall-"), note);
        // It covers none of the title's buttons while it shows (it once sat on ENDLESS).
        var noteRect = g.Player.Find<RectTransform>("ScreenNote/Back").screenRect;
        foreach (var b in g.Host.Engine.FindAll<Button>().Where(b => b.gameObject.activeInHierarchy))
        {
            var r = b.GetComponent<RectTransform>()!.screenRect;
            // Two rectangles overlap only if they do so on both axes. The comparisons are strict,
            // so touching edges pass: a button starting at x 100 beside a note ending at 100 is
            // not covered.
            Assert.False(r.x < noteRect.xMax && noteRect.x < r.xMax && r.y < noteRect.yMax && noteRect.y < r.yMax, $"the note covers {b.gameObject.name}");
        }
        // The folder is made even though no picture could be saved.
        Assert.True(Directory.Exists(Path.Combine(pictures, WindowKeys.FOLDER)));
        g.Host.RunSeconds(ScreenNote.SHOW_SEC + 0.1f);
        Assert.Null(ScreenNote.Shown);

        // Two shots in the same second never share a file.
        var when = new DateTime(2024, 5, 1, 18, 30, 5);
        var folder = Path.Combine(pictures, WindowKeys.FOLDER);
        var first = WindowKeys.NextPath(folder, when);
        Assert.Equal(Path.Combine(folder, "Tiltfall-2024-05-01_18-30-05.png"), first);
        // The name counts as taken only once a file exists under it, so one byte is written before
        // asking again with the same time.
        File.WriteAllBytes(first, new byte[] { 1 });
        Assert.Equal(Path.Combine(folder, "Tiltfall-2024-05-01_18-30-05-2.png"), WindowKeys.NextPath(folder, when));
    }
}
