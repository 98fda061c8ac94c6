using Tiltfall.App;
using Tiltfall.Platform;
using Tiltfall.Platform.Raylib;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The start-up warm-up plays the game's start in a world of its own, beside the running game.</summary>
public class JitWarmupTests
{
    [Fact]
    public void The_warm_up_plays_in_a_world_of_its_own_and_leaves_the_players_folder_and_engine_alone()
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

    [Fact]
    public void The_window_is_handed_the_warm_up_world_at_the_game_to_draw_ahead_at_the_start_of_a_frame()
    {
        var dir = Directory.CreateTempSubdirectory("tiltfall-warmup-test-").FullName;
        try
        {
            var engine = new Engine();
            engine.MakeCurrent();
            Device.PersistentDataPath = dir;
            // Never opened: handing over needs no display.
            var window = new WindowHost(new HostOptions(), engine);
            var thread = JitWarmup.Begin(window);
            Assert.NotNull(thread);
            Assert.True(thread!.Join(TimeSpan.FromSeconds(60)), "the warm-up finishes");
            Assert.Null(window.PendingRehearsal);   // answers from the thread wait for the window's next frame

            new HeadlessHost(new HostOptions(), engine).RunFrames(1);
            var world = window.PendingRehearsal;
            Assert.NotNull(world);
            Assert.NotSame(engine, world);
            Assert.Equal(GameScene.NAME, world!.ActiveSceneName);
            Assert.Same(engine, Engine.Current);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
