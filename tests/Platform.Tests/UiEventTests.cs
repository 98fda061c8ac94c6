/*
 * Checks which control receives a press and a click when controls overlap, sit on different
 * canvases, change while held or are copied from a template. Most tests build buttons through
 * ui.CountingButton, which adds its name to a log when clicked, so the log tells who was hit and
 * how often. Pointer calls are followed by a Step where a test drives the press and release
 * itself, so that the engine sees them in separate frames.
 */
using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class UiEventTests
{
    public enum Change { None, TopHidden, TopNotInteractable, TopImageDisabled, TopGroupNotBlocking, TopGroupNotInteractable }

    [Theory]
    [InlineData(Change.None, "Top")]
    [InlineData(Change.TopHidden, "Bottom")]
    // A control that is shown but not interactable still covers what lies under it.
    [InlineData(Change.TopNotInteractable, "")]
    [InlineData(Change.TopImageDisabled, "Bottom")]
    [InlineData(Change.TopGroupNotBlocking, "Bottom")]
    [InlineData(Change.TopGroupNotInteractable, "")]
    public void Click_goes_to_the_topmost_target(Change change, string expected)
    {
        var ui = new UiFixture();
        var log = new List<string>();
        var bottom = ui.CountingButton("Bottom", ui.Root, new Vector2(300, 300), Vector2.Zero, log);
        // Measured from the canvas centre, Bottom covers −150 to 150 on both axes and Top covers
        // −50 to 150, so Top lies wholly over a part of Bottom.
        var top = ui.CountingButton("Top", ui.Root, new Vector2(200, 200), new Vector2(50, 50), log);
        // The changes fall into two kinds. Hiding the button, disabling its image or letting rays
        // through its group removes it as a target, and the click falls to Bottom. Turning
        // interactable off, on the button or its group, leaves it as a target that swallows the
        // click.
        switch (change)
        {
            case Change.TopHidden: top.gameObject.SetActive(false); break;
            case Change.TopNotInteractable: top.interactable = false; break;
            case Change.TopImageDisabled: top.GetComponent<Image>()!.enabled = false; break;
            case Change.TopGroupNotBlocking: top.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case Change.TopGroupNotInteractable: top.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
        }
        // (320, 568) is the middle of the canvas, so this point is at +60, +60, inside both
        // buttons. The second click, at −120, −120, is left of and below Top's edge at −50.
        ui.Host.Click(ui.ScreenOf(new Vector2(320 + 60, 568 + 60)));
        Assert.Equal(expected, string.Join(",", log));
        // Outside the top button only the bottom one is there.
        log.Clear();
        ui.Host.Click(ui.ScreenOf(new Vector2(320 - 120, 568 - 120)));
        Assert.Equal("Bottom", string.Join(",", log));
    }

    [Fact]
    public void A_higher_canvas_wins_and_a_label_child_does_not_steal_the_click()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        var over = UiFactory.Canvas("Over", sortingOrder: 5);
        ui.CountingButton("Under", ui.Root, new Vector2(200, 200), Vector2.Zero, log);
        var b = ui.CountingButton("OverButton", over.transform, new Vector2(200, 200), Vector2.Zero, log);
        var label = UiFactory.Text("Label", b.transform, new Vector2(200, 200), Vector2.Zero, "Go", 30, Color.black);
        // The label now fills the whole button and is hit first. The click has to pass up from it
        // to the parent that handles clicks.
        label.raycastTarget = true;
        ui.Host.Click(ui.ScreenOf(new Vector2(320, 568)));
        Assert.Equal("OverButton", string.Join(",", log));
    }

    [Fact]
    public void Press_on_one_target_and_release_on_another_clicks_nothing()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        var a = ui.CountingButton("A", ui.Root, new Vector2(100, 100), new Vector2(-150, 0), log);
        var b = ui.CountingButton("B", ui.Root, new Vector2(100, 100), new Vector2(150, 0), log);
        // The buttons are 200 apart from edge to edge, so the release below happens clearly on B
        // while A holds the press.
        ui.Host.PointerDown(ui.CentreOf(a)); ui.Host.Step();
        Assert.True(a.isPressed);
        ui.Host.PointerMove(ui.CentreOf(b)); ui.Host.Step();
        ui.Host.PointerUp(); ui.Host.Step();
        Assert.Empty(log);
        // The press must end with the release even though the pointer is no longer over A, or the
        // button would stay drawn as pressed.
        Assert.False(a.isPressed);
    }

    [Fact]
    public void A_button_hidden_while_held_does_not_click()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        var a = ui.CountingButton("A", ui.Root, new Vector2(100, 100), Vector2.Zero, log);
        ui.Host.PointerDown(ui.CentreOf(a)); ui.Host.Step();
        // The pointer stays at the same place, so hiding the button is the sole reason for the
        // click to be dropped.
        a.gameObject.SetActive(false);
        ui.Host.PointerUp(); ui.Host.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void Pressed_button_tints_its_image()
    {
        var ui = new UiFixture();
        var b = UiFactory.Button("B", ui.Root, new Vector2(100, 100), Vector2.Zero, Color.white);
        var img = b.GetComponent<Image>()!;
        ui.Host.PointerDown(ui.CentreOf(b)); ui.Host.Step();
        // The image's own colour is white, so the tinted colour equals the tint itself.
        Assert.Equal(b.pressedColor, img.drawColor);
        ui.Host.PointerUp(); ui.Host.Step();
        Assert.Equal(Color.white, img.drawColor);
        b.interactable = false;
        // No frame runs in between: the disabled tint must apply as soon as interactable is set.
        Assert.Equal(b.disabledColor, img.drawColor);
    }

    /// <summary>A cell template whose button is wired to the cell's own handler, as a screen builder does.</summary>
    sealed class Cell : Behaviour
    {
        public int id { get; set; }
        /// <summary>
        /// Static, so the copies write to one list. It outlives a test and a new engine, which is
        /// why the test clears it before use.
        /// </summary>
        public static readonly List<int> s_Clicked = new();
        public void OnClick() => s_Clicked.Add(id);
    }

    [Fact]
    public void Buttons_copied_from_a_template_call_their_own_copy()
    {
        var ui = new UiFixture();
        var template = Resources.BuildTemplate(() =>
        {
            var rt = UiFactory.Rect("Cell", null, new Vector2(100, 100));
            var cell = rt.gameObject.AddComponent<Cell>();
            var b = UiFactory.Button("Button", rt.transform, new Vector2(100, 100), Vector2.Zero, Color.white);
            // The listener is bound to the template's own cell. Instantiate must point it at the
            // cell in the copy; if it did not, the clicks would log the template's id, which is
            // still 0.
            b.onClick.AddListener(cell.OnClick);
            return rt.gameObject;
        });
        Cell.s_Clicked.Clear();
        var cells = new List<Cell>();
        for (int i = 0; i < 3; i++)
        {
            var go = Tiltfall.Platform.Object.Instantiate(template, ui.Root);
            // The copies are 100 wide and stand at −200, 0 and 200, so a click on the centre of
            // one cannot hit another.
            go.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-200 + 200 * i, 0);
            go.GetComponent<Cell>()!.id = i + 1;
            cells.Add(go.GetComponent<Cell>()!);
        }
        ui.Host.Step();
        ui.Click(cells[1]);
        ui.Click(cells[2]);
        // The second and third copies have ids 2 and 3, so both the handlers and their order are
        // confirmed.
        Assert.Equal(new[] { 2, 3 }, Cell.s_Clicked);
    }
}
