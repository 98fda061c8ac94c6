using System.Runtime.CompilerServices;
using Tiltfall.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Tiltfall.Tests;

/// <summary>A long session on one engine: what a level builds goes when the next one replaces it, and the report that shows it.</summary>
public class LongRunTests
{
    readonly ITestOutputHelper m_Out;
    public LongRunTests(ITestOutputHelper output) => m_Out = output;

    /// <summary>A handful of short levels in different colour patterns.</summary>
    static readonly int[] ROUND = { 1, 2, 3, 4, 5, 6 };

    [Fact]
    public void Playing_the_same_levels_again_leaves_the_engine_as_it_was_and_frees_every_level_played()
    {
        var engine = new Engine();
        var player = new AutoPlayer(AppTests.TempDir(), 0, engine);
        // The first round fills what is meant to fill once: templates, materials, level texts, the save's crystals.
        Round(player, null);
        // The banner loads a skin's picture the first time that skin is unlocked, which plays in a later round may do.
        engine.MakeCurrent();
        foreach (var a in Constant.GetAchievementDataList()) Resources.Load<Sprite>("UI/Ball/" + a.itemId);
        var second = new List<WeakReference>();
        Round(player, second);
        var after2 = engine.Census();
        Round(player, null);
        var after3 = engine.Census();
        m_Out.WriteLine(after3.ToString());

        // Objects, behaviours, tweens, physics bodies, assets, texts and slots: the same counts as one round earlier.
        Assert.Equal(after2, after3);
        // Every stage and ball of the second round is garbage now, not kept alive by anything the game holds.
        int alive = CountAlive(second);
        Assert.True(alive == 0, $"{alive} of the {second.Count} stages and balls of the second round are still reachable");
    }

    void Round(AutoPlayer player, List<WeakReference>? played)
    {
        foreach (int level in ROUND)
        {
            var r = player.Play(level);
            Assert.True(r.bCleared, r.Format());
            if (played != null) Remember(played);
        }
    }

    // Kept out of the test's frame, so no local of the test holds a stage while the collector looks.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Remember(List<WeakReference> into)
    {
        var content = GameMain.Instance!.gameContent;
        into.Add(new WeakReference(content.stage!));
        into.Add(new WeakReference(content.playerControl!));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int CountAlive(List<WeakReference> refs)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return refs.Count(w => w.IsAlive);
    }

    [Fact]
    public void The_memory_report_writes_one_line_at_each_count_asked_for_and_leaves_the_level_lines_alone()
    {
        var run = AppRunner.Run(new[] { "--headless", "--autoplay", "--levels", "1-3", "--data-dir", AppTests.TempDir() },
            environment: new Dictionary<string, string> { [EnvironmentSwitches.MEMORY.Name] = "1,3" });
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        var memory = run.Stderr.Split('\n').Where(l => l.StartsWith("memory after", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, memory.Count);
        Assert.Matches(@"^memory after 1 level: resident [\d.]+ MB, managed heap [\d.]+ MB after a full collection; \d+ objects, ", memory[0]);
        Assert.StartsWith("memory after 3 levels: ", memory[1]);
        var lines = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        Assert.All(lines.Take(3), l => Assert.True(AutoPlayer.LevelResult.TryParse(l, out _), l));
    }
}
