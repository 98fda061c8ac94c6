/*
 * Checks both ways a headless run can end, by a quit request from a component's Update or by using
 * up its frames, and that the quitting listeners run once in either case.
 */
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>How a run ends: the game's quit request and the listeners that run as it ends.</summary>
public class AppLifecycleTests
{
    sealed class QuitsAtFrame : Behaviour
    {
        public int Frame;
        public int Updates;
        protected override void Update()
        {
            // The count goes up before the comparison, so Frame = 5 quits in the fifth Update,
            // while a Frame left at 0 would never match.
            if (++Updates == Frame) Application.Quit();
        }
    }

    [Fact]
    public void A_headless_run_stops_after_the_frame_that_asks_to_quit_and_its_listeners_run_once_each()
    {
        var host = new HeadlessHost();
        var quitter = new GameObject("Quitter").AddComponent<QuitsAtFrame>();
        quitter.Frame = 5;
        var heard = new List<string>();
        Application.quitting += () => heard.Add("first");
        // The failing listener stands between the other two, so hearing "last" proves its
        // exception does not cut the chain short.
        Application.quitting += () => throw new IOException("disk full");
        Application.quitting += () => heard.Add("last");
        var errors = new List<string>();
        Log.LineWritten += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };

        // Run returns the frames it took, counting the one that asked to quit.
        Assert.Equal(5, host.Run(100));
        Assert.True(host.QuitRequested);
        Assert.Equal(5, quitter.Updates);
        // A listener that fails is logged; the others still run, and a second end runs none again.
        Assert.Equal(new[] { "first", "last" }, heard);
        Assert.Contains(errors, e => e.Contains("disk full"));
        host.EndRun();
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void Without_a_quit_the_run_takes_all_its_frames_and_the_focus_is_the_hosts_to_report()
    {
        var host = new HeadlessHost();
        int ended = 0;
        Application.quitting += () => ended++;
        Assert.True(Application.isFocused);
        host.SetFocus(false);
        Assert.False(Application.isFocused);
        Assert.Equal(30, host.Run(30));
        Assert.False(host.QuitRequested);
        // Running out of frames ends the run too, so the listener is called although nobody asked
        // to quit.
        Assert.Equal(1, ended);
    }
}
