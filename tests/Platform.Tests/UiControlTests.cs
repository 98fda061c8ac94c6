/*
 * Drives the scroll view, text input, dropdown and animator as a user or a screen would, through
 * simulated pointer, wheel and key input. UiFixture provides the canvas root and the host; the
 * tests build their controls with UiFactory, send input through ui.Host and read the state back.
 * Input is queued for a frame, so calls such as Scroll and TypeText are followed by a Step before
 * anything is checked. The scroll tests share the ScrollView builder, and their numbers follow
 * from its sizes.
 */
using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class UiControlTests
{
    /// <summary>A 400 × 600 scroll view with 30 rows of 100 units, each row a button.</summary>
    static (ScrollRect scroll, RectTransform content, List<Button> rows) ScrollView(UiFixture ui, List<string> log)
    {
        var view = UiFactory.Image("Scroll", ui.Root, new Vector2(400, 600), Vector2.Zero, new Color(0, 0, 0, 0.5f));
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = UiFactory.Rect("Content", view.transform, new Vector2(0, 3000));
        // The anchors stretch the content across the view, so its width of 0 means "as wide as the
        // view". With the pivot and anchors at the top, anchoredPosition.Y is the distance
        // scrolled: 0 at the top, 2400 at the bottom (3000 less the 600 in view).
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        scroll.content = content;
        var rows = new List<Button>();
        for (int i = 0; i < 30; i++)
        {
            var b = ui.CountingButton("Row" + i, content.transform, new Vector2(380, 90), new Vector2(0, -50 - 100 * i), log);
            var rt = b.GetComponent<RectTransform>()!;
            // Anchoring to the top centre makes the row's offset count from the content's upper
            // edge: row 0 has its centre 50 below it and row 2 has it 250 below. The rows are 90
            // high at a spacing of 100, which leaves gaps of 10.
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
            rows.Add(b);
        }
        ui.Host.Step();
        return (scroll, content, rows);
    }

    [Fact]
    public void Drag_on_a_scroll_view_scrolls_it_and_clicks_nothing()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        var (scroll, content, rows) = ScrollView(ui, log);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        var start = ui.CentreOf(rows[2]);
        // The drag starts on a row, so the scroll view has to take the press over from that
        // button; otherwise the row could be logged as clicked.
        ui.Host.Drag(start, start + new Vector2(0, 300), 10);
        Assert.Empty(log);
        float released = content.anchoredPosition.Y;
        // The bound stays under the 300 dragged, so a small loss at the start of the drag is
        // allowed.
        Assert.True(released > 250, $"content moved only {released}");
        // It glides on after the release, slows down and stops inside its range.
        ui.Host.RunSeconds(0.2f);
        Assert.True(content.anchoredPosition.Y > released + 1);
        ui.Host.RunSeconds(4f);
        // The comparison is exact: the glide must end at zero and not just fade towards it.
        Assert.Equal(0f, scroll.velocity.Y);
        Assert.InRange(scroll.verticalNormalizedPosition, 0f, 1f);
        // A tap on a row in view still clicks it.
        var view = scroll.GetComponent<RectTransform>()!.screenRect;
        // A row can be half cut off by the mask. Its centre must be in view, and at least 60 below
        // the top edge, which is more than half of its height of 90.
        var visible = rows.First(r => view.Contains(ui.CentreOf(r)) && ui.CentreOf(r).Y < view.yMax - 60);
        ui.Click(visible);
        Assert.Equal(visible.name, string.Join(",", log));
    }

    [Fact]
    public void The_wheel_over_a_scroll_view_moves_it_within_its_ends_and_elsewhere_does_nothing()
    {
        var ui = new UiFixture();
        var (scroll, content, _) = ScrollView(ui, new List<string>());
        var view = scroll.GetComponent<RectTransform>()!.screenRect;
        // Beside the view the wheel is someone else's.
        ui.Host.PointerMove(new Vector2(view.xMax + 20, view.center.Y));
        ui.Host.Scroll(-2);
        ui.Host.Step();
        Assert.Equal(0f, content.anchoredPosition.Y);
        // Over it, a notch towards the user goes down the content by the sensitivity.
        ui.Host.PointerMove(view.center);
        ui.Host.Scroll(-2);
        ui.Host.Step();
        Assert.Equal(2 * scroll.scrollSensitivity, content.anchoredPosition.Y, 2);
        // Far past either end it stops at the end, with nothing to spring back from.
        ui.Host.Scroll(-1000);
        ui.Host.Step();
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        ui.Host.Scroll(1000);
        ui.Host.Step();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        // Half a second gives any leftover speed or overshoot time to show, and the content must
        // still be at its top.
        ui.Host.RunSeconds(0.5f);
        Assert.Equal(0f, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void Pulled_past_the_top_the_content_springs_back()
    {
        var ui = new UiFixture();
        var (scroll, content, rows) = ScrollView(ui, new List<string>());
        var start = ui.CentreOf(rows[1]);
        // The content is already at its top, so pulling down by 200 can only move it out of its
        // range, where anchoredPosition.Y turns negative.
        ui.Host.Drag(start, start - new Vector2(0, 200), 8);
        Assert.True(content.anchoredPosition.Y < -10);
        // Rubber band: the pull shows less than the finger moved.
        Assert.True(content.anchoredPosition.Y > -200);
        ui.Host.RunSeconds(1.5f);
        Assert.Equal(0f, content.anchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Vertical_normalized_position_round_trips(float value)
    {
        // The tall screen shows that the position is counted in canvas units and not in pixels:
        // 0.25 must give 0.75 × 2400 = 1800 here too.
        var ui = new UiFixture(1125, 2436);
        var (scroll, content, _) = ScrollView(ui, new List<string>());
        scroll.verticalNormalizedPosition = value;
        Assert.Equal(value, scroll.verticalNormalizedPosition, 4);
        // 0 shows the bottom of the content, 1 its top: 2400 units hidden in all.
        Assert.Equal((1 - value) * 2400, content.anchoredPosition.Y, 2);
        // A value set from code must hold while frames run, with no spring or glide moving it
        // away, at the two ends as well.
        ui.Host.RunFrames(3);
        Assert.Equal(value, scroll.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_view_take_no_hits()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        var (_, _, rows) = ScrollView(ui, log);
        // Row 7 lies below the 600-unit window: pressing where it is drawn would be outside the mask.
        ui.Click(rows[7]);
        Assert.Empty(log);
    }

    [Fact]
    public void Text_input_takes_typed_text_and_reports_the_end_of_the_edit()
    {
        var ui = new UiFixture();
        var box = UiFactory.Image("Input", ui.Root, new Vector2(300, 60), Vector2.Zero, Color.white);
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = UiFactory.Text("Text", box.transform, new Vector2(300, 60), Vector2.Zero, "", 28, Color.black);
        field.characterLimit = 6;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        ui.Click(box);
        Assert.True(field.isFocused);
        ui.Host.TypeText("FF00"); ui.Host.Step();
        ui.Host.PressKey(KeyCode.Backspace);
        // Backspace left "FF0", so the limit of 6 has room for three of these four characters and
        // the last 9 is dropped.
        ui.Host.TypeText("AA99"); ui.Host.Step();
        Assert.Equal("FF0AA9", field.text);
        Assert.Equal("FF0AA9", field.textComponent.text);
        ui.Host.PressKey(KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "FF0AA9" }, ended);
        // A press elsewhere also ends an edit.
        ui.Click(box);
        // The text has not changed since the first edit, yet the end of this one is reported as
        // well, which makes two.
        ui.Host.Click(ui.ScreenOf(new Vector2(20, 20)));
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void Dropdown_opens_its_list_and_a_press_on_an_option_chooses_it()
    {
        var ui = new UiFixture();
        var box = UiFactory.Image("List", ui.Root, new Vector2(300, 60), new Vector2(0, 300), Color.white);
        var dd = box.gameObject.AddComponent<Dropdown>();
        dd.captionText = UiFactory.Text("Label", box.transform, new Vector2(300, 60), Vector2.Zero, "", 28, Color.black);
        // The captions start at 1 but value is an index from 0, so index 2 shows "3".
        dd.AddOptions(Enumerable.Range(1, 999).Select(i => i.ToString()));
        var changes = new List<int>();
        dd.onValueChanged.AddListener(changes.Add);
        // Adding options fills the caption at once with the first one. It must not count as a
        // change: the list checked below holds the later choice alone.
        Assert.Equal("1", dd.captionText.text);
        ui.Click(box);
        Assert.True(dd.IsExpanded);
        // The list is looked up by its path once the dropdown is open, and "Item 2" carries the
        // index, not the caption.
        var item = GameObject.Find("Canvas/Dropdown List/Panel/Content/Item 2")!;
        ui.Click(item.transform);
        Assert.False(dd.IsExpanded);
        ui.Host.Step();
        Assert.Equal(2, dd.value);
        Assert.Equal("3", dd.captionText.text);
        Assert.Equal(new[] { 2 }, changes);
        // A press beside the open list closes it unchanged.
        ui.Click(box);
        ui.Host.Click(ui.ScreenOf(new Vector2(600, 40)));
        ui.Host.Step();
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.value);
        // With the focus, the arrow keys step through the options.
        dd.Select();
        ui.Host.PressKey(KeyCode.Down);
        // One press moves one option on, from index 2 to 3.
        Assert.Equal(3, dd.value);
    }

    [Fact]
    public void Animator_plays_a_code_clip_from_a_normalised_time()
    {
        var ui = new UiFixture();
        var panel = UiFactory.Image("Panel", ui.Root, new Vector2(100, 100), Vector2.Zero, Color.white);
        var anim = panel.gameObject.AddComponent<Animator>();
        anim.AddState("Idle", new AnimationClip("Idle", 1f).Scale("", (0, 1f)));
        anim.AddState("Pop", new AnimationClip("Pop", 0.5f).Scale("", (0, 0f), (0.5f, 1f)).Alpha("", (0, 0f), (0.5f, 1f))
            .Position("", (0, new Vector2(0, -100)), (0.5f, Vector2.Zero)));
        // The last argument is a share of the clip: 0.5 of 0.5 s is 0.25 s, half way between the
        // keys. That gives scale 0.5, Y −50 and alpha 0.5, and they must be in place before any
        // frame runs.
        anim.Play("Pop", 0, 0.5f);
        Assert.Equal(0.5f, panel.transform.localScale.X, 3);
        Assert.Equal(-50f, panel.rectTransform.anchoredPosition.Y, 3);
        Assert.Equal(0.5f, panel.drawColor.a, 3);
        // This runs past the end of the clip, which has 0.25 s left. The state keeps its last key
        // and normalizedTime stays at 1, neither growing nor wrapping round.
        ui.Host.RunSeconds(0.5f);
        Assert.Equal(1f, panel.transform.localScale.X, 3);
        Assert.Equal(1f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Pop"));
    }

    [Fact]
    public void Copies_of_an_animated_template_play_on_their_own()
    {
        var ui = new UiFixture();
        var template = Resources.BuildTemplate(() =>
        {
            var img = UiFactory.Image("Cell", null, new Vector2(50, 50), Vector2.Zero, Color.white);
            var anim = img.gameObject.AddComponent<Animator>();
            anim.AddState("Idle", new AnimationClip("Idle", 0.1f).Scale("", (0, 1f)));
            anim.AddState("Pop", new AnimationClip("Pop", 1f).Scale("", (0, 0f), (1f, 2f)));
            return img.gameObject;
        });
        var a = Tiltfall.Platform.Object.Instantiate(template, ui.Root).GetComponent<Animator>()!;
        var b = Tiltfall.Platform.Object.Instantiate(template, ui.Root).GetComponent<Animator>()!;
        ui.Host.Step();
        a.Play("Pop", 0, 0f);
        // Half way through Pop the scale is 1, the same as in Idle. The scales alone could not
        // tell the two copies apart, so the state names are compared first.
        ui.Host.RunSeconds(0.5f);
        // b was never told to play, so it is in Idle, the first state added; a's Play must not
        // reach it through the shared template.
        Assert.Equal(("Pop", "Idle"), (a.GetCurrentAnimatorStateInfo(0).name, b.GetCurrentAnimatorStateInfo(0).name));
        Assert.Equal((1f, 1f), (a.transform.localScale.X, b.transform.localScale.X), new ToleranceComparer());
    }

    /// <summary>
    /// Pop changes the scale by 2 per second, so 0.05 allows an error of about 0.025 s in where the
    /// frames fall. Values that count as equal must share a hash code, and with a tolerance a
    /// constant is the simple way to keep that rule.
    /// </summary>
    sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => MathF.Abs(x.Item1 - y.Item1) < 0.05f && MathF.Abs(x.Item2 - y.Item2) < 0.05f;
        public int GetHashCode((float, float) obj) => 0;
    }
}
