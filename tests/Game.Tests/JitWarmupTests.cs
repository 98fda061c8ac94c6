using Tiltfall.App;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The start-up warm-up plays the game's start in a world of its own, beside the running game.</summary>
public class JitWarmupTests
{
    [Fact]
    public void TheWarmUpPlaysInAWorldOfItsOwnAndLeavesThePlayersFolderAndEngineAlone()
    {
        var dir = Directory.CreateTempSubdirectory("tiltfall-warmup-test-").FullName;
        try
        {
            var engine = new Engine();
            engine.MakeCurrent();
            Device.PersistentDataPath = dir;
            var before = Directory.GetFileSystemEntries(dir);

            var thread = JitWarmup.Begin();
            Assert.NotNull(thread);   // tests run under the JIT
            Assert.True(thread!.Join(TimeSpan.FromSeconds(60)), "the warm-up finishes");

            // Its save, logs and scene went to its own engine and temporary folder.
            Assert.Same(engine, Engine.Current);
            Assert.Equal(dir, Device.PersistentDataPath);
            Assert.Equal(before, Directory.GetFileSystemEntries(dir));
            Assert.Equal(0, engine.Census().Objects);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
