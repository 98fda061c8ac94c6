namespace Tiltfall.Fuzz;

/// <summary>The files the game reads that a user, a bad disk or another program can change.</summary>
public enum InputKind
{
    /// <summary>The save file with its decrypted JSON mutated and encrypted again with the default key.</summary>
    Save,
    /// <summary>The save file's Base64 ciphertext mutated as it lies on disk.</summary>
    SaveCipher,
    Settings,
    RemoteConfig,
    LevelText,
    CrystalTable,
    Language,
    /// <summary>A replay file with its body mutated and its length and checksum made right again, so the body's reader is what is attacked.</summary>
    Replay,
}

/// <summary>How one case ended.</summary>
public enum Outcome
{
    /// <summary>The loader took the file in and the game could use what it read.</summary>
    Loaded,
    /// <summary>The loader said in its own words that it cannot use the file (a logged error or its documented exception).</summary>
    Unreadable,
    /// <summary>Anything else: an exception out of the loader, a contained fault, a broken promise about the file.</summary>
    Failed,
    /// <summary>The case ran past its time limit.</summary>
    Hang,
}

/// <summary>
/// One case: a kind and a seed. Everything else (which original, which mutation, where) follows from the seed,
/// so a failure is replayed from these two numbers alone.
/// </summary>
public readonly record struct FuzzCase(InputKind Kind, int Seed)
{
    /// <summary>The seed of case <paramref name="index"/> of a run: a fixed mix of the run's seed, the kind and the index.</summary>
    public static FuzzCase Of(InputKind kind, int runSeed, int index)
    {
        ulong z = (ulong)(uint)runSeed * 0x9E3779B97F4A7C15UL ^ (ulong)(int)kind << 40 ^ (ulong)(uint)index;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return new FuzzCase(kind, (int)(z & 0x7FFFFFFF));
    }

    public override string ToString() => $"{Kind} seed {Seed}";
}

/// <summary>What one case did and how it ended.</summary>
public sealed record CaseResult(FuzzCase Case, string Mutation, Outcome Outcome, string Detail, bool FileLost = false)
{
    /// <summary>One line for a report: kind, seed, mutation, and what went wrong.</summary>
    public string Describe() =>
        $"{Case.Kind} seed {Case.Seed} [{Mutation}]: {(Outcome == Outcome.Hang ? "hang: " : "")}{Detail}{(FileLost ? " (file lost)" : "")}";
}
