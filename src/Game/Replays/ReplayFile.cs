using System.Globalization;
using System.Numerics;
using System.Text;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>A replay file that cannot be played; the message is one sentence for the player.</summary>
public sealed class ReplayFileException : Exception
{
    public ReplayFileException(string message) : base(message) { }
}

/// <summary>
/// The replay file: "TFRP", a format byte and the length of the body, then the body, then a CRC-32 of all that
/// comes before it. The body is small whole numbers (LEB128) and the tilt input packed as runs: steps with no
/// input, steps that repeat the last value, and new values as whole pixels where they are whole, else as floats.
/// </summary>
public static class ReplayFile
{
    public const string EXTENSION = ".replay";
    /// <summary>The format written. Format 1, read as well, is the same without the starting score (taken as 0).</summary>
    public const byte FORMAT = 2;
    const byte FORMAT_WITHOUT_SCORE = 1;
    static ReadOnlySpan<byte> Magic => "TFRP"u8;
    /// <summary>
    /// Nine is four bytes of magic, one of format and four of body length; that length counts the
    /// body alone, without header or checksum.
    /// </summary>
    const int HEADER_BYTES = 9, CHECK_BYTES = 4;
    /// <summary>The largest replay read: over an hour of play at the most input a step can carry.</summary>
    public const long MAX_BYTES = 16L * 1024 * 1024;
    const int MAX_VERSION_BYTES = 64;

    /// <summary>The longest attempt a replay may hold: an hour of play (a real one is a minute or two).</summary>
    public const float MAX_ATTEMPT_SECONDS = 3600f;
    /// <summary>The longest frame the engine plays (its maximum frame time), which bounds the physics steps of one frame.</summary>
    const float MAX_FRAME_SECONDS = 1f / 3f;
    /// <summary>Frames with no step come at most this many in a row (the recorder keeps no more of a pause).</summary>
    const int MAX_STILL_FRAMES = 4;
    /// <summary>Bounds of the recorded numbers: tilt input in pixels, places in world units, speeds, spins.</summary>
    const float MAX_INPUT = 1e5f, MAX_PLACE = 1e5f, MAX_SPEED = 1e4f, MAX_SPIN = 1e4f;

    /// <summary>
    /// The kind of an input token, held in its top two bits: these four values fill them, and they
    /// are stored in files, so they cannot be renumbered.
    /// </summary>
    const int ZERO = 0, REPEAT = 1, WHOLE = 2, FLOAT = 3;
    /// <summary>
    /// The run sits in a token's low six bits as run - 1. GetInputs uses MAX_RUN - 1 as the bit
    /// mask, so this must stay a power of two.
    /// </summary>
    const int MAX_RUN = 64;

    public static byte[] Encode(Replay r) => Assemble(r, new List<byte>(64 + r.StepCount / 2), null).file;

    // The game keeps every attempt it plays: one body and one file buffer per engine, written over each time.
    sealed class Buffers { public readonly List<byte> Body = new(); public byte[] File = Array.Empty<byte>(); }

    /// <summary>As <see cref="Encode"/>, into this engine's own buffer: the bytes are good until the next call.</summary>
    public static ReadOnlySpan<byte> EncodeReused(Replay r)
    {
        var buffers = Engine.Current.Service<Buffers>();
        // Assemble only appends and counts the whole list as the body, so the last replay's bytes
        // must go first.
        buffers.Body.Clear();
        var (file, length) = Assemble(r, buffers.Body, buffers);
        // The buffer can be longer than this replay and still hold the tail of an earlier one,
        // hence the cut to length.
        return file.AsSpan(0, length);
    }

    /// <summary>The whole file in the first <c>length</c> bytes of <c>file</c>, which is exactly that long when nothing is reused.</summary>
    static (byte[] file, int length) Assemble(Replay r, List<byte> body, Buffers? reuse)
    {
        var version = Encoding.UTF8.GetBytes(r.gameVersion);
        if (version.Length > MAX_VERSION_BYTES) throw new ArgumentException("The version text is too long for a replay.", nameof(r));
        PutUInt(body, (uint)version.Length);
        body.AddRange(version);
        PutInt(body, r.levelSet);
        PutInt(body, r.level);
        PutInt(body, r.startShape);
        PutInt(body, r.playerId);
        PutFloat(body, r.physicsStep);
        PutUInt(body, (uint)r.takenCrystals.Count);
        foreach (int i in r.takenCrystals) PutInt(body, i);
        body.Add((byte)(r.outcome.bCleared ? 1 : 0));
        PutInt(body, r.outcome.shape);
        PutInt(body, r.outcome.crystals);
        PutInt(body, r.outcome.steps);
        PutInt(body, r.startScore);
        if (r.IsPacked) body.AddRange(r.Packed);
        else Pack(body, r.framesSteps, r.inputs, r.checkpoints);

        int length = HEADER_BYTES + body.Count + CHECK_BYTES;
        byte[] file;
        if (reuse == null) file = new byte[length];
        else
        {
            if (reuse.File.Length < length) reuse.File = new byte[length + length / 4];
            file = reuse.File;
        }
        Magic.CopyTo(file);
        file[4] = FORMAT;
        BitConverter.TryWriteBytes(file.AsSpan(5, 4), (uint)body.Count);
        body.CopyTo(file, HEADER_BYTES);
        BitConverter.TryWriteBytes(file.AsSpan(HEADER_BYTES + body.Count), Crc32(file.AsSpan(0, HEADER_BYTES + body.Count)));
        return (file, length);
    }

    /// <summary>Reads a replay; <paramref name="name"/> is how the messages name the file.</summary>
    /// <exception cref="ReplayFileException">The bytes are not a whole, undamaged replay.</exception>
    public static Replay Decode(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length >= Magic.Length && !file[..Magic.Length].SequenceEqual(Magic)
            || file.Length < Magic.Length && !Magic[..file.Length].SequenceEqual(file))
            throw new ReplayFileException($"{name} is not a replay file.");
        if (file.Length < HEADER_BYTES) throw new ReplayFileException($"{name} is cut short: it ends inside its header.");
        byte format = file[4];
        if (format != FORMAT && format != FORMAT_WITHOUT_SCORE)
            throw new ReplayFileException($"{name} has a damaged header: it names replay format {file[4]}, and this game reads format {FORMAT}.");
        uint bodyBytes = BitConverter.ToUInt32(file.Slice(5, 4));
        if (bodyBytes > MAX_BYTES)
            throw new ReplayFileException($"{name} has a damaged header: it gives a length of {bodyBytes} bytes.");
        long whole = HEADER_BYTES + (long)bodyBytes + CHECK_BYTES;
        if (file.Length < whole)
            throw new ReplayFileException(string.Format(CultureInfo.InvariantCulture, "{0} is cut short: it holds {1} of its {2} bytes.", name, file.Length, whole));
        if (file.Length > whole)
            throw new ReplayFileException(string.Format(CultureInfo.InvariantCulture, "{0} is damaged: {1} bytes follow its end.", name, file.Length - whole));
        uint stored = BitConverter.ToUInt32(file.Slice((int)whole - CHECK_BYTES, CHECK_BYTES));
        if (stored != Crc32(file[..((int)whole - CHECK_BYTES)]))
            throw new ReplayFileException($"{name} is damaged: its checksum does not match its contents.");
        try { return ReadBody(file.Slice(HEADER_BYTES, (int)bodyBytes), format); }
        catch (FormatException e) { throw new ReplayFileException($"{name} is damaged: {e.Message}"); }
    }

    /// <summary>Reads a replay file from disk.</summary>
    /// <exception cref="ReplayFileException">It is missing, not a file, too large, unreadable or not a whole replay.</exception>
    public static Replay Read(string path)
    {
        byte[]? bytes;
        try { bytes = RegularFile.ReadAllBytes(path, MAX_BYTES); }
        catch (RefusedFileException e) { throw new ReplayFileException($"The replay {path} cannot be played: {e.Reason}."); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ReplayFileException($"The replay {path} cannot be read: {e.Message}"); }
        if (bytes == null) throw new ReplayFileException($"There is no replay file {path}.");
        return Decode(bytes, path);
    }

    static Replay ReadBody(ReadOnlySpan<byte> body, byte format)
    {
        var at = 0;
        var r = new Replay();
        int versionBytes = (int)GetUInt(body, ref at, MAX_VERSION_BYTES, "version");
        if (at + versionBytes > body.Length) throw new FormatException("its version runs past its end.");
        r.gameVersion = Encoding.UTF8.GetString(body.Slice(at, versionBytes));
        at += versionBytes;
        r.levelSet = GetInt(body, ref at);
        r.level = GetInt(body, ref at);
        r.startShape = GetInt(body, ref at);
        r.playerId = GetInt(body, ref at);
        r.physicsStep = GetFloat(body, ref at);
        if (!float.IsFinite(r.physicsStep)) throw new FormatException("its physics step is a number that is not finite.");
        // What a real attempt can be: an hour of steps, and in one frame the steps of the longest frame. (Whether the
        // step is one the game plays is the playing's question; a shorter one here only bounds the claim more.)
        float step = MathF.Max(r.physicsStep, (float)SettingsTable.PHYSICS_STEP.Min);
        int maxSteps = (int)MathF.Ceiling(MAX_ATTEMPT_SECONDS / step);
        int maxStepsPerFrame = (int)MathF.Ceiling(MAX_FRAME_SECONDS / step) + 1;
        int taken = (int)GetUInt(body, ref at, StageBuilder.MAX_SHAPES_PER_LEVEL, "crystal count");
        for (int i = 0; i < taken; i++) r.takenCrystals.Add(GetInt(body, ref at));
        if (at >= body.Length) throw new FormatException("it ends before its outcome.");
        bool cleared = body[at++] == 1;
        r.outcome = new ReplayOutcome(cleared, GetInt(body, ref at), GetInt(body, ref at), GetInt(body, ref at));
        if (r.outcome.steps < 0 || r.outcome.steps > maxSteps) throw new FormatException(LongerThanAnAttempt);
        if (format != FORMAT_WITHOUT_SCORE)
        {
            r.startScore = GetInt(body, ref at);
            if (r.startScore < 0) throw new FormatException("its starting score is below zero.");
        }
        // The frames and the input are checked where they lie and kept packed as the file holds them: reading a file
        // takes about its own size, whatever it claims, and the lists are made only when the replay is played.
        int packedFrom = at;
        long frameSteps = CountFrames(body, ref at, maxSteps, maxStepsPerFrame);
        int inputSteps = CountInputs(body, ref at, maxSteps);
        GetCheckpoints(body, ref at, inputSteps);
        if (at != body.Length) throw new FormatException("its body has bytes after its input.");
        if (frameSteps != inputSteps) throw new FormatException("its frames and its input steps do not agree.");
        r.SetPacked(body[packedFrom..].ToArray(), inputSteps);
        return r;
    }

    /// <summary>A recording's frames, input and checkpoints, appended to <paramref name="o"/> as the file's body ends with them.</summary>
    internal static void Pack(List<byte> o, List<int> frames, List<Vector2> inputs, List<ReplayCheckpoint> checkpoints)
    {
        PutFrames(o, frames);
        PutInputs(o, inputs);
        PutCheckpoints(o, checkpoints);
    }

    /// <summary>What <see cref="Pack"/> wrote, as lists again.</summary>
    internal static (List<int> frames, List<Vector2> inputs, List<ReplayCheckpoint> checkpoints) Unpack(ReadOnlySpan<byte> packed)
    {
        int at = 0;
        try
        {
            var frames = GetFrames(packed, ref at, int.MaxValue, int.MaxValue);
            var inputs = GetInputs(packed, ref at, int.MaxValue);
            return (frames, inputs, GetCheckpoints(packed, ref at, inputs.Count));
        }
        catch (FormatException e) { throw new InvalidOperationException("A packed recording does not read back: " + e.Message, e); }
    }

    // Frames: pairs of (steps in a frame, how many frames in a row ran that many).
    static void PutFrames(List<byte> o, List<int> frames)
    {
        // The number of runs goes before the pairs, so it is counted in a pass of its own. Frames
        // 2, 2, 2, 1 become 2 runs: (2, 3) and (1, 1).
        int runs = 0;
        for (int i = 0; i < frames.Count; i++)
            if (i == 0 || frames[i] != frames[i - 1]) runs++;
        PutUInt(o, (uint)runs);
        for (int i = 0; i < frames.Count;)
        {
            int steps = frames[i], count = 1;
            while (i + count < frames.Count && frames[i + count] == steps) count++;
            PutUInt(o, (uint)steps);
            PutUInt(o, (uint)count);
            i += count;
        }
    }

    static string LongerThanAnAttempt => string.Format(CultureInfo.InvariantCulture,
        "it claims more play than an attempt can hold (at most {0:0} minutes).", MAX_ATTEMPT_SECONDS / 60);

    /// <summary>The frames, never more than the steps allow: their steps add up to at most <paramref name="maxSteps"/>, and frames with none come a few at a time.</summary>
    static List<int> GetFrames(ReadOnlySpan<byte> b, ref int at, int maxSteps, int maxStepsPerFrame)
    {
        var frames = new List<int>();
        ReadFrames(b, ref at, maxSteps, maxStepsPerFrame, frames);
        return frames;
    }

    /// <summary>The frames checked as <see cref="GetFrames"/> checks them, without making their list: the steps they add up to.</summary>
    static long CountFrames(ReadOnlySpan<byte> b, ref int at, int maxSteps, int maxStepsPerFrame) =>
        ReadFrames(b, ref at, maxSteps, maxStepsPerFrame, null);

    static long ReadFrames(ReadOnlySpan<byte> b, ref int at, int maxSteps, int maxStepsPerFrame, List<int>? frames)
    {
        int runs = (int)GetUInt(b, ref at, (uint)b.Length, "frame runs");
        long steps = 0, count = 0;
        for (int i = 0; i < runs; i++)
        {
            int perFrame = (int)GetUInt(b, ref at, (uint)Math.Min(maxStepsPerFrame, 1000), "steps in a frame");
            int run = (int)GetUInt(b, ref at, int.MaxValue, "frame run");
            if (perFrame == 0 && run > MAX_STILL_FRAMES && maxSteps != int.MaxValue)
                throw new FormatException("it holds a longer pause than a recording keeps.");
            steps += (long)perFrame * run;
            count += run;
            if (steps > maxSteps || count > MAX_BYTES) throw new FormatException(LongerThanAnAttempt);
            if (frames != null) for (int k = 0; k < run; k++) frames.Add(perFrame);
        }
        return steps;
    }

    static void PutInputs(List<byte> o, List<Vector2> inputs)
    {
        PutUInt(o, (uint)inputs.Count);
        // GetInputs keeps the same "last" by the same rule; if the two ever differ, REPEAT brings
        // back the wrong value.
        var last = Vector2.Zero;
        for (int i = 0; i < inputs.Count;)
        {
            var v = inputs[i];
            // A longer run is split: 150 steps of one new value become a token for 64 with the
            // value, then REPEAT for 64 and REPEAT for 22.
            int run = 1;
            while (run < MAX_RUN && i + run < inputs.Count && Same(inputs[i + run], v)) run++;
            if (IsPositiveZero(v)) o.Add(Token(ZERO, run));
            else if (Same(v, last)) o.Add(Token(REPEAT, run));
            else if (IsWhole(v.X) && IsWhole(v.Y))
            {
                // The value (3, -2) held for 5 steps takes three bytes: the token 132 (2 << 6 |
                // 4), then 6 and 3.
                o.Add(Token(WHOLE, run));
                PutInt(o, (int)v.X);
                PutInt(o, (int)v.Y);
            }
            else
            {
                o.Add(Token(FLOAT, run));
                PutFloat(o, v.X);
                PutFloat(o, v.Y);
            }
            // Zero is not remembered, so a tilt that pauses and resumes at the same value costs
            // one ZERO and one REPEAT token.
            if (!IsPositiveZero(v)) last = v;
            i += run;
        }
    }

    static List<Vector2> GetInputs(ReadOnlySpan<byte> b, ref int at, int maxSteps)
    {
        var inputs = new List<Vector2>();
        ReadInputs(b, ref at, maxSteps, inputs);
        return inputs;
    }

    /// <summary>The input checked as <see cref="GetInputs"/> checks it, without making its list: how many steps it holds.</summary>
    static int CountInputs(ReadOnlySpan<byte> b, ref int at, int maxSteps) => ReadInputs(b, ref at, maxSteps, null);

    static int ReadInputs(ReadOnlySpan<byte> b, ref int at, int maxSteps, List<Vector2>? inputs)
    {
        int count = (int)GetUInt(b, ref at, (uint)MAX_BYTES * MAX_RUN, "input steps");
        if (count > maxSteps) throw new FormatException(LongerThanAnAttempt);
        // Grown as the runs are read, never sized by what the file claims.
        inputs?.Capacity = Math.Min(count, 4096);
        var last = Vector2.Zero;
        int read = 0;
        while (read < count)
        {
            if (at >= b.Length) throw new FormatException("its input ends early.");
            int token = b[at++];
            int kind = token >> 6, run = (token & (MAX_RUN - 1)) + 1;
            var v = kind switch
            {
                ZERO => Vector2.Zero,
                REPEAT => last,
                WHOLE => Bounded(new Vector2(GetInt(b, ref at), GetInt(b, ref at)), MAX_INPUT, "tilt input"),
                _ => Bounded(new Vector2(GetFloat(b, ref at), GetFloat(b, ref at)), MAX_INPUT, "tilt input"),
            };
            if (kind != ZERO) last = v;
            if (read + run > count) throw new FormatException("its input runs past its step count.");
            if (inputs != null) for (int k = 0; k < run; k++) inputs.Add(v);
            read += run;
        }
        return count;
    }

    // Checkpoints: the step (as the distance from the last one), whether a platform is held, then floats.
    static void PutCheckpoints(List<byte> o, List<ReplayCheckpoint> list)
    {
        PutUInt(o, (uint)list.Count);
        int last = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Steps must rise from one checkpoint to the next, as GetCheckpoints demands: 60, 120,
            // 180 are stored as 60, 60, 60. A falling step would wrap to a huge unsigned number.
            PutUInt(o, (uint)(c.step - last));
            last = c.step;
            o.Add((byte)(c.bShape ? 1 : 0));
            PutVector(o, c.ballPosition);
            PutVector(o, c.velocity);
            PutVector(o, c.angularVelocity);
            if (!c.bShape) continue;
            PutVector(o, c.shapePosition);
            PutFloat(o, c.shapeRotation.X); PutFloat(o, c.shapeRotation.Y); PutFloat(o, c.shapeRotation.Z); PutFloat(o, c.shapeRotation.W);
        }
    }

    static List<ReplayCheckpoint> GetCheckpoints(ReadOnlySpan<byte> b, ref int at, int steps)
    {
        int count = (int)GetUInt(b, ref at, (uint)b.Length, "checkpoint count");
        var list = new List<ReplayCheckpoint>(count);
        int step = 0;
        for (int i = 0; i < count; i++)
        {
            step += (int)GetUInt(b, ref at, (uint)steps, "checkpoint step");
            if (step > steps || i > 0 && step <= list[^1].step) throw new FormatException("its checkpoints are out of order.");
            if (at >= b.Length) throw new FormatException("it ends inside a checkpoint.");
            bool shape = b[at++] == 1;
            var p = GetVector(b, ref at, MAX_PLACE);
            var v = GetVector(b, ref at, MAX_SPEED);
            var w = GetVector(b, ref at, MAX_SPIN);
            var sp = shape ? GetVector(b, ref at, MAX_PLACE) : Vector3.Zero;
            var sr = shape ? GetRotation(b, ref at) : Quaternion.Identity;
            list.Add(new ReplayCheckpoint(step, p, v, w, shape, sp, sr));
        }
        return list;
    }

    static void PutVector(List<byte> o, Vector3 v) { PutFloat(o, v.X); PutFloat(o, v.Y); PutFloat(o, v.Z); }

    static Vector3 GetVector(ReadOnlySpan<byte> b, ref int at, float max)
    {
        var v = new Vector3(GetFloat(b, ref at), GetFloat(b, ref at), GetFloat(b, ref at));
        Check(v.X, max, "checkpoint"); Check(v.Y, max, "checkpoint"); Check(v.Z, max, "checkpoint");
        return v;
    }

    /// <summary>A rotation: four finite numbers of length one (within what rounding leaves).</summary>
    static Quaternion GetRotation(ReadOnlySpan<byte> b, ref int at)
    {
        var q = new Quaternion(GetFloat(b, ref at), GetFloat(b, ref at), GetFloat(b, ref at), GetFloat(b, ref at));
        Check(q.X, 2, "checkpoint"); Check(q.Y, 2, "checkpoint"); Check(q.Z, 2, "checkpoint"); Check(q.W, 2, "checkpoint");
        if (MathF.Abs(q.LengthSquared() - 1) > 1e-3f) throw new FormatException("its checkpoint holds a rotation that is not one.");
        return q;
    }

    static Vector2 Bounded(Vector2 v, float max, string what)
    {
        Check(v.X, max, what);
        Check(v.Y, max, what);
        return v;
    }

    /// <summary>Refuses what the physics cannot take: a number that is not finite, or one far past anything the game records.</summary>
    static void Check(float f, float max, string what)
    {
        if (!float.IsFinite(f)) throw new FormatException($"its {what} holds a number that is not finite.");
        if (MathF.Abs(f) > max) throw new FormatException(string.Format(CultureInfo.InvariantCulture, "its {0} holds the number {1}, beyond any the game records.", what, f));
    }

    // Bit for bit, so that every value comes back exactly as it was recorded.
    static bool Same(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    /// <summary>
    /// Compares bits because -0f == 0f is true; a negative zero stored as ZERO would lose its sign.
    /// </summary>
    static bool IsPositiveZero(Vector2 v) => BitConverter.SingleToInt32Bits(v.X) == 0 && BitConverter.SingleToInt32Bits(v.Y) == 0;

    /// <summary>
    /// Below 2^24 a whole float survives the trip through int unchanged. NaN fails the first test,
    /// infinity the second, and negative zero, whose bits equal int.MinValue, the third; all of
    /// them are stored as floats.
    /// </summary>
    static bool IsWhole(float f) => f == MathF.Floor(f) && MathF.Abs(f) < 1 << 24 && BitConverter.SingleToInt32Bits(f) != int.MinValue;

    static byte Token(int kind, int run) => (byte)(kind << 6 | (run - 1));

    /// <summary>
    /// Seven bits a byte, lowest first, with the top bit set while more follow: 300 becomes 0xAC,
    /// 0x02.
    /// </summary>
    static void PutUInt(List<byte> o, uint v)
    {
        while (v >= 0x80) { o.Add((byte)(v | 0x80)); v >>= 7; }
        o.Add((byte)v);
    }

    /// <summary>
    /// Zigzag: 0, -1, 1, -2 become 0, 1, 2, 3, so that small negative numbers stay one byte instead
    /// of five.
    /// </summary>
    static void PutInt(List<byte> o, int v) => PutUInt(o, (uint)((v << 1) ^ (v >> 31)));

    static void PutFloat(List<byte> o, float f)
    {
        Span<byte> b = stackalloc byte[4];
        BitConverter.TryWriteBytes(b, f);
        foreach (var x in b) o.Add(x);
    }

    /// <summary>
    /// Takes at most five bytes, gathered in a ulong so that a value beyond 32 bits is caught by
    /// the comparison with max instead of being cut. Callers that cast the result to int rely on
    /// their max for that to fit.
    /// </summary>
    static uint GetUInt(ReadOnlySpan<byte> b, ref int at, uint max, string what)
    {
        ulong v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= b.Length) throw new FormatException($"it ends inside its {what}.");
            byte x = b[at++];
            v |= (ulong)(x & 0x7F) << shift;
            if (x < 0x80)
            {
                if (v > max) throw new FormatException($"its {what} is out of range.");
                return (uint)v;
            }
        }
        throw new FormatException($"its {what} is not a number.");
    }

    static int GetInt(ReadOnlySpan<byte> b, ref int at)
    {
        uint z = GetUInt(b, ref at, uint.MaxValue, "numbers");
        // Undoes PutInt: 3 gives 1 ^ -1, which is -2.
        return (int)(z >> 1) ^ -(int)(z & 1);
    }

    static float GetFloat(ReadOnlySpan<byte> b, ref int at)
    {
        if (at + 4 > b.Length) throw new FormatException("it ends inside a number.");
        float f = BitConverter.ToSingle(b.Slice(at, 4));
        at += 4;
        return f;
    }

    static readonly uint[] s_CrcTable = MakeCrcTable();

    /// <summary>
    /// Each entry is what eight single-bit steps do to one byte value, so that Crc32 can take a
    /// byte at a time.
    /// </summary>
    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>CRC-32 (the polynomial of zip and PNG).</summary>
    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        // Starting from all ones makes leading zero bytes count; with the inversion at the end,
        // empty data gives 0.
        uint c = 0xFFFFFFFFu;
        foreach (byte x in data) c = s_CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
