using Tiltfall.Platform;

namespace Tiltfall.Fuzz;

/// <summary>
/// A replay file through the game's reader, then, for some of those that read, through a headless play of it as
/// --replay plays one. The body is mutated and the file's length and checksum made right again, so the body's own
/// reader meets every mutation; one case in eight is instead a small file that claims a huge attempt.
/// </summary>
public sealed class ReplayTarget : FuzzTarget
{
    public override InputKind Kind => InputKind.Replay;
    public override Mutator.Format Format => new(TextForm.Binary);

    /// <summary>One case in this many that reads is also played (a play is a whole level, a hundred times a read).</summary>
    const int PLAY_ONE_IN = 20;
    /// <summary>A claim longer than this is read but not played here: the case would outlast its time limit, not fail.</summary>
    const float MAX_PLAYED_SECONDS = 120;

    const int HEADER_BYTES = 9, CHECK_BYTES = 4;

    /// <summary>The body of a real recording: the autopilot's clear of level 1, made once per process.</summary>
    static readonly Lazy<byte[]> s_Recorded = new(Record, LazyThreadSafetyMode.ExecutionAndPublication);

    static byte[] Record()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tiltfall-fuzz-recording-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var player = new AutoPlayer(Path.Combine(dir, "data")) { ReplayOut = Path.Combine(dir, "out") };
            if (!player.Play(1).bCleared) throw new InvalidOperationException("the autopilot did not clear level 1 for the fuzz's recording");
            var file = File.ReadAllBytes(Directory.GetFiles(Path.Combine(dir, "out"), "*" + ReplayFile.EXTENSION).Single());
            return file[HEADER_BYTES..^CHECK_BYTES];
        }
        finally { Directory.Delete(dir, true); }
    }

    public override (string relativePath, byte[] bytes) Original(Random rng) => (Path.Combine("data", "x" + ReplayFile.EXTENSION), s_Recorded.Value);

    public override (byte[] bytes, string description) Mutate(byte[] original, Random rng)
    {
        if (rng.Next(8) != 0) return base.Mutate(original, rng);
        var (claim, what) = Claim(original, rng);
        return (claim, what);
    }

    /// <summary>
    /// The recording's header fields with its frames and input replaced by a claim of many steps in few bytes: runs
    /// of zero input, 64 steps a byte, and frame runs that add up to the claim.
    /// </summary>
    static (byte[], string) Claim(byte[] body, Random rng)
    {
        var replay = ReplayFile.Decode(Wrap(body), "x");
        var empty = new Replay
        {
            gameVersion = replay.gameVersion, levelSet = replay.levelSet, level = replay.level, startShape = replay.startShape,
            playerId = replay.playerId, physicsStep = replay.physicsStep, takenCrystals = replay.takenCrystals, outcome = replay.outcome,
            startScore = replay.startScore,
        };
        var b = ReplayFile.Encode(empty)[HEADER_BYTES..^CHECK_BYTES].ToList();
        b.RemoveRange(b.Count - 3, 3);
        void Put(uint v) { while (v >= 0x80) { b.Add((byte)(v | 0x80)); v >>= 7; } b.Add((byte)v); }
        uint steps = rng.Next(3) switch { 0 => (uint)rng.Next(1 << 16, 1 << 20), 1 => (uint)rng.Next(1 << 20, int.MaxValue), _ => uint.MaxValue };
        uint perFrame = (uint)rng.Next(0, 200);
        Put(1); Put(perFrame); Put(perFrame == 0 ? steps : steps / Math.Max(perFrame, 1));
        Put(steps);
        int tokens = rng.Next(1, 1 << 16);
        b.AddRange(Enumerable.Repeat((byte)63, tokens));
        Put(0);
        return (b.ToArray(), $"claim {steps} steps at {perFrame} a frame in {tokens} bytes");
    }

    /// <summary>The body as a whole file, its length and checksum right.</summary>
    static byte[] Wrap(byte[] body)
    {
        var file = new byte[HEADER_BYTES + body.Length + CHECK_BYTES];
        "TFRP"u8.CopyTo(file);
        file[4] = ReplayFile.FORMAT;
        BitConverter.TryWriteBytes(file.AsSpan(5, 4), (uint)body.Length);
        body.CopyTo(file, HEADER_BYTES);
        BitConverter.TryWriteBytes(file.AsSpan(HEADER_BYTES + body.Length), ReplayFile.Crc32(file.AsSpan(0, HEADER_BYTES + body.Length)));
        return file;
    }

    public override byte[] Encode(byte[] mutated) => Wrap(mutated);

    /// <summary>Refused by its size alone, before a byte of it is read: its bytes do not matter.</summary>
    public override byte[] Oversize() => new byte[(int)ReplayFile.MAX_BYTES + HEADER_BYTES + CHECK_BYTES + 1];

    public override (Outcome outcome, string detail) Load(CaseFolder folder)
    {
        var (_, lines) = Fresh();
        Replay replay;
        long before = GC.GetAllocatedBytesForCurrentThread();
        try { replay = ReplayFile.Read(folder.FilePath); }
        catch (ReplayFileException e) { return (Outcome.Unreadable, FirstLine(e.Message)); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (folder.bIrregular) return (Outcome.Failed, $"a {folder.Special} in place of the replay was read as one");
        // What the reader holds is bounded by what an attempt can be, whatever the file claims.
        if (allocated > 64L << 20) return (Outcome.Failed, $"reading took {allocated >> 20} MB for a file of {new FileInfo(folder.FilePath).Length} bytes");
        if (ReplayCheck.WhyNotPlayable(replay, "x") is { } why) return (Outcome.Unreadable, why);
        var detail = $"{replay.StepCount} steps, {replay.framesSteps.Count} frames";
        if (replay.SimulatedSeconds > MAX_PLAYED_SECONDS || (ReplayFile.Crc32(File.ReadAllBytes(folder.FilePath)) % PLAY_ONE_IN) != 0)
            return (Outcome.Loaded, detail + ", read");
        // Played as --replay plays it; a fault of the physics or the game out of it is the case's failure.
        var watch = ReplayRunner.Play(replay, "x", Path.Combine(folder.Root, "play"));
        if (ContainedFault(lines) is { } fault) return (Outcome.Failed, fault);
        return watch.Mismatch != null ? (Outcome.Unreadable, "does not play as recorded: " + FirstLine(watch.Mismatch)) : (Outcome.Loaded, detail + ", played");
    }
}
