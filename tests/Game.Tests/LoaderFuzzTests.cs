using Tiltfall.Fuzz;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>
/// Mutated copies of every file the game reads, each through the game's own loader on a fresh engine: each
/// case loads or is reported as unreadable, nothing else escapes, nothing hangs, and no file is lost.
/// tools/Fuzz runs the same cases by the hundred thousand; a failure here names the seed that replays it there.
/// </summary>
public class LoaderFuzzTests
{
    const int SEED = 14;

    public static IEnumerable<object[]> Kinds => new[]
    {
        new object[] { InputKind.Save, 600 },
        new object[] { InputKind.SaveCipher, 300 },
        new object[] { InputKind.Settings, 500 },
        new object[] { InputKind.RemoteConfig, 300 },
        new object[] { InputKind.LevelText, 300 },
        new object[] { InputKind.CrystalTable, 200 },
        new object[] { InputKind.Language, 300 },
        new object[] { InputKind.Replay, 400 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_mutated_file_loads_or_is_reported_as_unreadable(InputKind kind, int cases)
    {
        var report = FuzzRunner.Run(new FuzzOptions
        {
            Kinds = new[] { kind },
            Seed = SEED,
            CasesPerKind = cases,
            // A hang is a loader that never returns (a pipe read, say); a generous bound finds it as surely and
            // leaves room for a slow, shared test machine. Other test classes run beside this one.
            CaseLimit = TimeSpan.FromSeconds(10),
            Threads = Math.Max(2, Environment.ProcessorCount / 2),
            MaxStuck = 2,
        }).Single();
        Assert.True(report.bClean, report.Describe());
        Assert.Equal(cases, report.Cases);
        // The mutations reach both answers: some files still load, others are refused.
        Assert.True(report.Loaded > 0 && report.Unreadable > 0, report.Summary());
    }

    [Fact]
    public void A_case_is_replayed_from_its_kind_and_seed_alone()
    {
        var c = FuzzCase.Of(InputKind.Save, SEED, 3);
        Assert.Equal(c, FuzzCase.Of(InputKind.Save, SEED, 3));
        Assert.NotEqual(c.Seed, FuzzCase.Of(InputKind.SaveCipher, SEED, 3).Seed);

        var (a, b) = (Run(c), Run(c));
        Assert.Equal(a.mutation, b.mutation);
        Assert.Equal(a.bytes, b.bytes);
        Assert.Equal(a.outcome, b.outcome);

        static (string mutation, byte[]? bytes, Outcome outcome) Run(FuzzCase c)
        {
            var dir = Path.Combine(Path.GetTempPath(), "tiltfall-fuzz-replay-" + Guid.NewGuid().ToString("N"));
            try
            {
                byte[]? bytes = null;
                var r = FuzzRunner.RunOne(c, dir, (folder, _) => bytes = folder.FileBytes);
                return (r.Mutation, bytes, r.Outcome);
            }
            finally { Directory.Delete(dir, true); }
        }
    }
}
