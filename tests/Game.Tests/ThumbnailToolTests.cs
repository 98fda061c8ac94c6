/*
 * Checks the thumbnail tools from two sides: the environment scene is run in-process on a headless
 * host until its tool finishes, while the drawing tools are started through AppRunner and judged
 * by exit code and error text.
 */
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The thumbnail tools: the ball pictures the shop shows, and the environment tool that has nothing to draw yet.</summary>
public class ThumbnailToolTests
{
    /// <summary>
    /// With nothing to draw, the tool must still finish and request quitting within three frames,
    /// writing no picture and not even creating the Resources folder.
    /// </summary>
    [Fact]
    public void The_environment_tool_has_nothing_to_draw_with_the_present_table_and_quits()
    {
        var engine = new Engine();
        engine.MakeCurrent();
        var data = Directory.CreateTempSubdirectory("tiltfall-env-").FullName;
        Device.PersistentDataPath = data;
        GameSetup.Register();
        var host = new HeadlessHost(new HostOptions(), engine);
        host.LoadScene(ThumbnailScenes.ENVIRONMENTS);
        host.RunFrames(3);
        var tool = engine.FindAll<DebugEnvironmentScreenshot>().Single();
        Assert.True(tool.IsDone);
        Assert.True(host.QuitRequested);
        Assert.Equal(0, tool.Written);
        Assert.False(Directory.Exists(Path.Combine(data, "Resources")));
    }

    [Theory]
    [InlineData("ball-thumbnails")]
    [InlineData("icon")]
    public void A_drawing_tool_needs_a_window_and_says_so(string tool)
    {
        var r = AppRunner.Run(["--headless", "--tool", tool]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("needs a window", r.Stderr);
    }
}
