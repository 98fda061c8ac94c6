using Xunit;

namespace Tiltfall.Tests;

/// <summary>Starting the game with a screen open (--open NAME).</summary>
public class OpenScreenTests
{
    [Fact]
    public void An_unknown_screen_name_lists_the_ones_there_are()
    {
        var r = AppRunner.Run(new[] { "--headless", "--open", "atlas", "--data-dir", AppTests.TempDir() });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--open needs one of: debug, map, map3, shop", r.Stderr);
    }
}
