/*
 * Turns a file's bytes into a damaged variant and a text saying what was done to them. Mutate
 * draws names from the table for the text's form and Apply runs each one, every round starting
 * from the bytes the last one left. The JSON methods get byte ranges from Scan, choose one with
 * Pick and rewrite it with Splice; the line methods work on decoded text, and the cipher one on
 * decoded Base64. Randomness comes only from the Random passed in, so a new draw, or a new or
 * moved table entry, changes what existing seeds produce. Input arrays are not written to, though
 * one may be returned as it is.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tiltfall.Fuzz;

/// <summary>How a file is written, which decides the mutations that make sense for it.</summary>
public enum TextForm
{
    Json,
    /// <summary>Lines of fields split by <see cref="Mutator.Format.Separator"/>.</summary>
    Lines,
    /// <summary>One line of Base64 text.</summary>
    Base64,
    /// <summary>Bytes of small whole numbers (LEB128) and 32-bit floats, as a replay's body.</summary>
    Binary,
}

/// <summary>
/// Seeded, bounded mutations of a file's bytes: truncation, bit flips, random bytes, huge numbers, odd Unicode
/// (lone surrogates, invalid UTF-8, direction marks), and by form wrong JSON types and deep nesting, broken
/// fields and lines, or damaged cipher blocks. Each returns the new bytes and a description precise enough to
/// picture the input; the same random state gives the same result.
/// </summary>
public static class Mutator
{
    /// <summary>No mutation makes a file larger than this.</summary>
    public const int MAX_BYTES = 1 << 20;

    /// <summary>
    /// Separator is read only by the "fields" mutation, so it matters for Lines alone.
    /// </summary>
    public readonly record struct Format(TextForm Form, char Separator = ' ');

    /// <summary>
    /// Each name here and in the next three tables must have an arm in Apply, which throws
    /// ArgumentException for an unknown one, and only once it is drawn.
    /// </summary>
    static readonly string[] JSON_MUTATIONS = { "truncate", "bit-flip", "random-bytes", "huge-number", "odd-unicode", "wrong-type", "deep-nesting" };
    static readonly string[] LINE_MUTATIONS = { "truncate", "bit-flip", "random-bytes", "huge-number", "odd-unicode", "fields", "lines" };
    static readonly string[] BASE64_MUTATIONS = { "truncate", "bit-flip", "random-bytes", "cipher-blocks", "base64-noise" };
    static readonly string[] BINARY_MUTATIONS = { "truncate", "bit-flip", "random-bytes", "huge-count", "poison-float" };

    /// <summary>One to three mutations in a row, mostly one.</summary>
    public static (byte[] bytes, string description) Mutate(byte[] original, Format format, Random rng)
    {
        // Eight times in ten one round; otherwise two or three, since the upper bound of Next is
        // exclusive.
        int count = rng.Next(10) < 8 ? 1 : rng.Next(2, 4);
        var bytes = original;
        var parts = new List<string>();
        for (int i = 0; i < count; i++)
        {
            var names = format.Form switch { TextForm.Json => JSON_MUTATIONS, TextForm.Lines => LINE_MUTATIONS, TextForm.Binary => BINARY_MUTATIONS, _ => BASE64_MUTATIONS };
            var name = names[rng.Next(names.Length)];
            var (next, detail) = Apply(name, bytes, format, rng);
            // The cap is applied after each round, so a later mutation starts from at most
            // MAX_BYTES. The description is not adjusted and may name bytes that were cut off
            // here.
            if (next.Length > MAX_BYTES) next = next[..MAX_BYTES];
            bytes = next;
            parts.Add(detail);
        }
        return (bytes, string.Join(" + ", parts));
    }

    /// <summary>
    /// "huge-number" and "odd-unicode" are in both the JSON and the line tables, so the form picks
    /// the method; every other name maps to one method.
    /// </summary>
    static (byte[], string) Apply(string name, byte[] b, Format f, Random rng) => name switch
    {
        "truncate" => Truncate(b, rng),
        "bit-flip" => BitFlip(b, rng),
        "random-bytes" => RandomBytes(b, rng),
        "huge-number" => f.Form == TextForm.Json ? JsonHugeNumber(b, rng) : TextHugeNumber(b, rng),
        "odd-unicode" => f.Form == TextForm.Json ? JsonOddUnicode(b, rng) : TextOddUnicode(b, rng),
        "wrong-type" => JsonWrongType(b, rng),
        "deep-nesting" => JsonDeepNesting(b, rng),
        "fields" => Fields(b, f.Separator, rng),
        "lines" => Lines(b, rng),
        "cipher-blocks" => CipherBlocks(b, rng),
        "base64-noise" => Base64Noise(b, rng),
        "huge-count" => HugeCount(b, rng),
        "poison-float" => PoisonFloat(b, rng),
        _ => throw new ArgumentException("no mutation " + name),
    };

    // ---- Byte mutations, any form ----

    static (byte[], string) Truncate(byte[] b, Random rng)
    {
        // Nothing can be cut from an empty input, and the same array goes back to the caller.
        if (b.Length == 0) return (b, "truncate (empty already)");
        // Near the ends too: a cut in the last bytes is what a torn write leaves.
        int at = rng.Next(3) switch { 0 => rng.Next(Math.Min(b.Length, 16) + 1), 1 => Math.Max(0, b.Length - 1 - rng.Next(Math.Min(b.Length, 16))), _ => rng.Next(b.Length) };
        // at is the number of bytes kept. For 100 bytes the three cases give 0 to 16, 84 to 99,
        // and 0 to 99. With 16 bytes or fewer the first case can reach the full length, which
        // leaves the file whole.
        return (b[..at], $"truncate at {at} of {b.Length}");
    }

    static (byte[], string) BitFlip(byte[] b, Random rng)
    {
        if (b.Length == 0) return (b, "bit-flip (empty)");
        // The flips are made in place, so they need a copy: b may be the caller's original.
        var c = (byte[])b.Clone();
        // One time in four 2 to 32 flips, otherwise one or two.
        int n = rng.Next(4) == 0 ? rng.Next(2, 33) : rng.Next(1, 3);
        var at = new List<string>();
        for (int i = 0; i < n; i++)
        {
            // Positions are drawn independently, so the same bit can come up twice and be flipped
            // back.
            int pos = rng.Next(c.Length), bit = rng.Next(8);
            c[pos] ^= (byte)(1 << bit);
            if (at.Count < 6) at.Add($"{pos}.{bit}");
        }
        // Only the first six positions are listed, so the ellipsis appears from seven flips on.
        return (c, $"bit-flip {n} at {string.Join(",", at)}{(n > at.Count ? ",…" : "")}");
    }

    static (byte[], string) RandomBytes(byte[] b, Random rng)
    {
        // One time in four up to 4096 bytes of noise, otherwise 1 to 16.
        int len = rng.Next(4) == 0 ? rng.Next(1, 4097) : rng.Next(1, 17);
        var noise = new byte[len];
        rng.NextBytes(noise);
        int pos = rng.Next(b.Length + 1);
        // An even chance decides between overwriting and inserting. An overwrite is clipped at the
        // end instead of growing the file: 10 bytes at 98 of 100 write only 2, and at pos 100
        // none.
        if (rng.Next(2) == 0)
        {
            // Overwrite in place where there is room, else insert.
            int end = Math.Min(b.Length, pos + len);
            var c = (byte[])b.Clone();
            Array.Copy(noise, 0, c, pos, end - pos);
            return (c, $"random-bytes overwrite {end - pos} at {pos}");
        }
        return (Splice(b, pos, pos, noise), $"random-bytes insert {len} at {pos}");
    }

    // ---- Binary ----

    /// <summary>A whole number at some byte becomes a huge one (a LEB128 of five bytes): a count, a length, a step.</summary>
    static (byte[], string) HugeCount(byte[] b, Random rng)
    {
        // pos may be the end of the file, in which case nothing is replaced and the number is
        // appended.
        int pos = rng.Next(b.Length + 1);
        // The end of the number that starts there (its bytes with the top bit set, then one without).
        int end = pos;
        while (end < b.Length && (b[end] & 0x80) != 0) end++;
        // Takes in the closing byte, whose top bit is clear. In 05 96 01, pos 1 gives end 3, so
        // both bytes of that number go; pos 0 gives end 1. A run cut off by the end of the file
        // has no closing byte to take.
        if (end < b.Length) end++;
        // The largest uint, a number from 2^20 up to just under int.MaxValue, or a single set bit
        // from 2^16 to 2^31.
        uint value = rng.Next(3) switch { 0 => uint.MaxValue, 1 => (uint)rng.Next(1 << 20, int.MaxValue), _ => 1u << rng.Next(16, 32) };
        var leb = new List<byte>();
        // Writes seven bits at a time, lowest first, with the top bit set on all but the last
        // byte. 65536 becomes 80 80 04, and uint.MaxValue takes five bytes, so the result is three
        // to five bytes long.
        for (uint v = value; ; v >>= 7) { if (v < 0x80) { leb.Add((byte)v); break; } leb.Add((byte)(v | 0x80)); }
        return (Splice(b, pos, end, leb.ToArray()), $"huge-count {value} at {pos}");
    }

    /// <summary>
    /// float.Epsilon is the smallest positive float in .NET, not the rounding step near 1, and
    /// 3.4e38 lies just below the largest finite float.
    /// </summary>
    static readonly float[] POISON = { float.NaN, float.PositiveInfinity, float.NegativeInfinity, 3.4e38f, -3.4e38f, 1e30f, float.Epsilon, -0f };

    /// <summary>Four bytes somewhere become a float no physics can take, or one at the edge of what floats hold.</summary>
    static (byte[], string) PoisonFloat(byte[] b, Random rng)
    {
        if (b.Length < 4) return (b, "poison-float (too short)");
        var c = (byte[])b.Clone();
        // The start runs from 0 to Length - 4, so four bytes always fit. It is not aligned, so the
        // write may straddle two neighbouring values.
        int pos = rng.Next(c.Length - 3);
        float f = POISON[rng.Next(POISON.Length)];
        // Uses the machine's byte order, which is little-endian on common x86 and ARM systems.
        BitConverter.TryWriteBytes(c.AsSpan(pos, 4), f);
        return (c, $"poison-float {f} at {pos}");
    }

    // ---- JSON ----

    /// <summary>A value or name in the text: its byte range, token type, and the name it stands under (an array's items stand under the array's name).</summary>
    readonly record struct Span(int Start, int End, JsonTokenType Type, bool bName, string? Owner);

    /// <summary>The tokens of the text as far as it parses (a text already broken yields its first part).</summary>
    static List<Span> Scan(byte[] json)
    {
        var spans = new List<Span>();
        // Containers wait here until they close, because their end is known only then. Each entry
        // keeps the owner it had when it opened, which its direct items take over if it is an
        // array.
        var open = new Stack<(int start, JsonTokenType type, string? owner)>();
        // The property name read last and not yet used by a value; each value or opening bracket
        // clears it, so that it does not leak to the next token.
        string? name = null;
        // The reader's default depth limit is 64, which would end the scan early on text that an
        // earlier round had nested. Deeper than 4096 the scan still stops, keeping the spans found
        // so far.
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 4096 });
        try
        {
            while (reader.Read())
            {
                int start = (int)reader.TokenStartIndex;
                // A value stands under the name just read, else under its array's name.
                string? owner = name ?? (open.Count > 0 && open.Peek().type == JsonTokenType.StartArray ? open.Peek().owner : null);
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        open.Push((start, reader.TokenType, owner));
                        name = null;
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        var (s, t, o) = open.Pop();
                        // The span covers both brackets and carries the type of the opening token,
                        // which is what KindOf returns too. Inner spans come before outer ones,
                        // and a container that is never closed gets none.
                        spans.Add(new Span(s, start + 1, t, false, o));
                        name = null;
                        break;
                    case JsonTokenType.PropertyName:
                        // ValueSpan leaves out the quotes, hence the 2. In {"a":1} the name starts
                        // at 1, its value is 1 byte long and end is 4. The bytes are raw, so
                        // escapes in a name stay as written and the offsets match the file.
                        int end = start + reader.ValueSpan.Length + 2;
                        name = Encoding.UTF8.GetString(json, start + 1, end - start - 2);
                        spans.Add(new Span(start, end, reader.TokenType, true, name));
                        break;
                    case JsonTokenType.String:
                        spans.Add(new Span(start, start + reader.ValueSpan.Length + 2, reader.TokenType, false, owner));
                        name = null;
                        break;
                    default:
                        // Numbers, true, false and null have no quotes, so ValueSpan is the whole
                        // token.
                        spans.Add(new Span(start, start + reader.ValueSpan.Length, reader.TokenType, false, owner));
                        name = null;
                        break;
                }
            }
        }
        catch (JsonException) { }
        // Empty when the text breaks before its first complete token, so callers need a fallback.
        return spans;
    }

    /// <summary>
    /// A span that passes <paramref name="which"/>: mostly a random one under a random name, so that a field written
    /// once (a setting in the record) is hit as often as one repeated a thousand times (a list's items); else any.
    /// </summary>
    static Span? Pick(List<Span> spans, Func<Span, bool> which, Random rng)
    {
        var c = spans.Where(which).ToList();
        if (c.Count == 0) return null;
        // Three times in four the owner is drawn first. With 1000 items under one name and a
        // single value under another, this path picks the single one half the time instead of once
        // in 1001. Spans without an owner count as one group.
        if (rng.Next(4) > 0)
        {
            var owners = c.Select(x => x.Owner).Distinct().ToList();
            var owner = owners[rng.Next(owners.Count)];
            c = c.Where(x => x.Owner == owner).ToList();
        }
        return c[rng.Next(c.Count)];
    }

    /// <summary>The name of the value at a span, for the description ("currentLevel"), or its offset.</summary>
    static string Where(Span s) =>
        s.Owner != null ? "\"" + Short(Printable(s.Owner)) + "\"" + (s.bName ? " (the name)" : "") : "@" + s.Start.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// An earlier round may have put a control character such as U+0085 into a name; replacing it
    /// keeps the description readable.
    /// </summary>
    static string Printable(string s) => new(s.Select(ch => char.IsControl(ch) ? '?' : ch).ToArray());

    /// <summary>
    /// Every entry is a valid JSON number, so the text still parses and the trouble comes when it
    /// is converted. Several lie just past a type's range: 2147483648 is int.MaxValue plus one, and
    /// 3.4028236e38 is slightly above the largest float.
    /// </summary>
    static readonly string[] HUGE_NUMBERS =
    {
        "1e400", "-1e400", "1e39", "-3.5e38", "3.4028236e38", "1e308", "1.8e308", "2147483648", "-2147483649", "4294967296",
        "9223372036854775808", "-9223372036854775809", "123456789012345678901234567890123456789", "1e-400", "4.9e-324",
        "-0", "0", "-1", "1E+9999", "0.1e-99999", "1e-45", "0.0000000000000000000000000000000000000000000001",
        new string('9', 400), "1" + new string('0', 5000),
    };

    static (byte[], string) JsonHugeNumber(byte[] b, Random rng)
    {
        var spans = Scan(b);
        // Prefers a number, so that the type stays right and only the size is odd; without one,
        // any value that is not a name will do.
        var s = Pick(spans, x => x.Type == JsonTokenType.Number, rng) ?? Pick(spans, x => !x.bName, rng);
        var number = HUGE_NUMBERS[rng.Next(HUGE_NUMBERS.Length)];
        // No value could be scanned, so the number goes in front of whatever text there is.
        if (s is not { } span) return (Splice(b, 0, 0, Encoding.ASCII.GetBytes(number)), $"huge-number {Short(number)} at start");
        return (Splice(b, span.Start, span.End, Encoding.ASCII.GetBytes(number)), $"huge-number {Short(number)} for {Where(span)}");
    }

    /// <summary>Pieces that are fine as JSON text but decode to odd strings: lone and reversed surrogates, NUL, BOM, marks.</summary>
    static readonly string[] JSON_ESCAPES =
    {
        "\\ud800", "\\udfff", "\\udbff\\udbff", "\\udc00\\ud800", "\\ud83d", "x\\ud800y", "\\u0000", "\\uffff", "\\ufffe",
        "\\ufeff", "\\u202e", "\\u200b", "\\u0085", "\\u2028", "\\u001f",
    };

    /// <summary>Raw pieces: odd but valid UTF-8, and bytes that are not UTF-8 at all.</summary>
    static readonly byte[][] RAW_PIECES =
    {
        Encoding.UTF8.GetBytes("\uFEFF"), Encoding.UTF8.GetBytes("\u202E"), Encoding.UTF8.GetBytes("\u200B"), Encoding.UTF8.GetBytes("\uFFFD"),
        Encoding.UTF8.GetBytes("\uFFFF"), Encoding.UTF8.GetBytes("e\u0301\u0301\u0301"), Encoding.UTF8.GetBytes("😀"), Encoding.UTF8.GetBytes("中文"),
        Encoding.UTF8.GetBytes("\u0085"), Encoding.UTF8.GetBytes("\u2028"), Encoding.UTF8.GetBytes("हिन्दी"), Encoding.UTF8.GetBytes("\u0000"),
        Encoding.UTF8.GetBytes("\r"), Encoding.UTF8.GetBytes("\t"), Encoding.UTF8.GetBytes(new string('\u0301', 2000)),
        new byte[] { 0xFF }, new byte[] { 0xFE, 0xFF }, new byte[] { 0xC0, 0x80 }, new byte[] { 0xED, 0xA0, 0x80 },
        new byte[] { 0xED, 0xBF, 0xBF }, new byte[] { 0xF4, 0x90, 0x80, 0x80 }, new byte[] { 0x80 }, new byte[] { 0xE2, 0x82 },
        new byte[] { 0xF0, 0x9F, 0x98 }, new byte[] { 0xF8, 0x88, 0x80, 0x80, 0x80 },
    };

    /// <summary>
    /// Hex output stops after 12 bytes and adds the full length: the 2000 combining accents show as
    /// 12 bytes and "(4000 bytes)".
    /// </summary>
    static string Show(byte[] piece)
    {
        // Printable text as it is, anything else as hex, so the description stays one readable line.
        var s = Encoding.UTF8.GetString(piece);
        bool plain = System.Text.Unicode.Utf8.IsValid(piece) && s.All(ch => ch >= 0x20 && ch < 0x7F);
        return plain ? s : "0x" + Convert.ToHexString(piece.Length > 12 ? piece[..12] : piece) + (piece.Length > 12 ? $"…({piece.Length} bytes)" : "");
    }

    static (byte[], string) JsonOddUnicode(byte[] b, Random rng)
    {
        var spans = Scan(b);
        var s = Pick(spans, x => x.Type is JsonTokenType.String or JsonTokenType.PropertyName, rng);
        // Half the time an escape, which the JSON reader has to decode, and half the time raw
        // bytes, some of which are not valid UTF-8.
        byte[] piece = rng.Next(2) == 0 ? Encoding.ASCII.GetBytes(JSON_ESCAPES[rng.Next(JSON_ESCAPES.Length)]) : RAW_PIECES[rng.Next(RAW_PIECES.Length)];
        int at;
        string where;
        if (s is { } span)
        {
            // Always between the quotes. For "ab" spanning 10 to 14 the offsets are 11 to 13, and
            // for an empty string just the one before the closing quote. The point may split an
            // existing escape or a multi-byte character.
            at = span.Start + 1 + rng.Next(span.End - span.Start - 1);
            where = $"in {Where(span)}";
        }
        else
        {
            // No string was found, so any offset is allowed, the end included.
            at = rng.Next(b.Length + 1);
            where = $"at {at}";
        }
        return (Splice(b, at, at, piece), $"odd-unicode {Show(piece)} {where}");
    }

    static readonly string[] OTHER_VALUES = { "\"text\"", "\"\"", "0", "-1", "1.5", "true", "false", "null", "[]", "{}", "[1,2,3]", "{\"a\":1}", "[[]]", "\"1\"", "\"true\"" };

    static (byte[], string) JsonWrongType(byte[] b, Random rng)
    {
        var spans = Scan(b);
        // Without a value to replace it truncates instead, and the description then says so.
        if (Pick(spans, x => !x.bName, rng) is not { } s) return Truncate(b, rng);
        string value;
        // Draws until the kind differs. The table holds several kinds, so this ends for any span
        // type. True and false are separate token types, so swapping one for the other counts as a
        // wrong type.
        do value = OTHER_VALUES[rng.Next(OTHER_VALUES.Length)];
        while (KindOf(value) == s.Type);
        return (Splice(b, s.Start, s.End, Encoding.ASCII.GetBytes(value)), $"wrong-type {value} for {Where(s)} (a {s.Type})");
    }

    /// <summary>
    /// Looks at the first character only, so the value must not be empty or start with a space;
    /// digits and the minus sign fall through to Number.
    /// </summary>
    static JsonTokenType KindOf(string value) => value[0] switch
    {
        '"' => JsonTokenType.String,
        '[' => JsonTokenType.StartArray,
        '{' => JsonTokenType.StartObject,
        't' => JsonTokenType.True,
        'f' => JsonTokenType.False,
        'n' => JsonTokenType.Null,
        _ => JsonTokenType.Number,
    };

    /// <summary>
    /// 63, 64 and 65 lie around the default depth limit of System.Text.Json, and 20000 is also past
    /// the limit Scan uses. Even 20000 objects add only 120,000 bytes, well below MAX_BYTES.
    /// </summary>
    static readonly int[] DEPTHS = { 2, 10, 63, 64, 65, 200, 1000, 20000 };

    static (byte[], string) JsonDeepNesting(byte[] b, Random rng)
    {
        var spans = Scan(b);
        if (Pick(spans, x => !x.bName, rng) is not { } s) return Truncate(b, rng);
        int depth = DEPTHS[rng.Next(DEPTHS.Length)];
        bool arrays = rng.Next(2) == 0;
        var open = Encoding.ASCII.GetBytes(arrays ? "[" : "{\"n\":");
        var close = Encoding.ASCII.GetBytes(arrays ? "]" : "}");
        // The value is kept and each opened level is closed again, so the text stays well formed
        // and only its depth is odd: depth 2 turns 5 into [[5]].
        var inner = b[s.Start..s.End];
        using var m = new MemoryStream();
        for (int i = 0; i < depth; i++) m.Write(open);
        m.Write(inner);
        for (int i = 0; i < depth; i++) m.Write(close);
        return (Splice(b, s.Start, s.End, m.ToArray()), $"deep-nesting {depth} {(arrays ? "arrays" : "objects")} around {Where(s)}");
    }

    // ---- Line formats ----

    static readonly string[] TEXT_NUMBERS =
    {
        "2147483648", "-2147483649", "99999999999999999999", "1e400", "1e9", "+5", "-0", "0x10", "1,000", "1.5", "NaN", "∞",
        "١٢", "５", "-", "+", " 7", "7 ", new string('9', 400),
    };

    static (byte[], string) TextHugeNumber(byte[] b, Random rng)
    {
        // The runs of ASCII digits (with a sign) in the text.
        var runs = new List<(int start, int end)>();
        for (int i = 0; i < b.Length; i++)
        {
            if (!IsDigit(b[i])) continue;
            // A minus directly before the digits belongs to the run, so that a negative
            // replacement does not leave two signs. "x-12 7" gives the ranges 1 to 4 and 5 to 6,
            // while "1.5" gives two separate runs.
            int start = i > 0 && b[i - 1] == '-' ? i - 1 : i;
            while (i < b.Length && IsDigit(b[i])) i++;
            runs.Add((start, i));
        }
        var number = TEXT_NUMBERS[rng.Next(TEXT_NUMBERS.Length)];
        // With no digits to replace it inserts odd text instead, and the description names that
        // mutation.
        if (runs.Count == 0) return TextOddUnicode(b, rng);
        var (s, e) = runs[rng.Next(runs.Count)];
        return (Splice(b, s, e, Encoding.UTF8.GetBytes(number)), $"huge-number {Short(number)} for \"{Encoding.UTF8.GetString(b, s, e - s)}\" at {s}");
    }

    static bool IsDigit(byte c) => c >= '0' && c <= '9';

    static (byte[], string) TextOddUnicode(byte[] b, Random rng)
    {
        byte[] piece = rng.Next(4) == 0 ? Encoding.ASCII.GetBytes(JSON_ESCAPES[rng.Next(JSON_ESCAPES.Length)]) : RAW_PIECES[rng.Next(RAW_PIECES.Length)];
        // A byte offset, which may fall inside a multi-byte character and break it.
        int at = rng.Next(b.Length + 1);
        return (Splice(b, at, at, piece), $"odd-unicode {Show(piece)} at {at}");
    }

    /// <summary>The file's lines without their line feeds (the last one empty when the file ends with one).</summary>
    static List<string> SplitLines(byte[] b) => Encoding.UTF8.GetString(b).Split('\n').ToList();

    /// <summary>
    /// Going through text has a side effect: bytes that are not valid UTF-8, perhaps from an
    /// earlier round, come back as U+FFFD all over the file, not only on the line that was changed.
    /// </summary>
    static byte[] JoinLines(List<string> lines) => Encoding.UTF8.GetBytes(string.Join('\n', lines));

    /// <summary>A line with content, preferring those after the first (the first is often a title).</summary>
    static int PickLine(List<string> lines, Random rng)
    {
        var full = Enumerable.Range(0, lines.Count).Where(i => lines[i].Length > 0).ToList();
        // Index 0 is valid even for an empty file, because Split returns at least one item.
        if (full.Count == 0) return 0;
        var body = full.Where(i => i > 0).ToList();
        // Four times in five a line after the first, if one has content; otherwise any line with
        // content.
        var from = body.Count > 0 && rng.Next(5) > 0 ? body : full;
        return from[rng.Next(from.Count)];
    }

    static (byte[], string) Fields(byte[] b, char sep, Random rng)
    {
        var lines = SplitLines(b);
        int li = PickLine(lines, rng);
        var fields = lines[li].Split(sep).ToList();
        string what;
        // Split gives at least one field even for an empty line, so this index and the removal
        // below are in range.
        int fi = rng.Next(fields.Count);
        switch (rng.Next(9))
        {
            case 0: fields.RemoveAt(fields.Count - 1); what = "drop the last field"; break;
            case 1: fields.Add("extra"); what = "add a field"; break;
            case 2: fields.AddRange(Enumerable.Repeat("7", 1000)); what = "add 1000 fields"; break;
            case 3:
                // The bound of Next must match the number of words in this array.
                var word = new[] { "abc", "", "NaN", "∞", "null", "-", "\u00A0" }[rng.Next(7)];
                fields[fi] = word; what = $"field {fi} = \"{word}\""; break;
            // Joining an empty field yields two separators in a row; before field 0 it yields one
            // at the start of the line.
            case 4: fields.Insert(fi, ""); what = $"double separator before field {fi}"; break;
            case 5:
                var other = sep == '\t' ? " " : "\t";
                // Works on the line itself and returns at once, because the join after the switch
                // would put the old separator back.
                lines[li] = lines[li].Replace(sep.ToString(), other);
                return (JoinLines(lines), $"fields: line {li + 1} separated by {(other == "\t" ? "tabs" : "spaces")}");
            case 6: fields[fi] = " " + fields[fi] + "  "; what = $"spaces around field {fi}"; break;
            case 7: fields[fi] = new string('x', 20000); what = $"field {fi} of 20000 characters"; break;
            default: fields.Reverse(); what = "fields in reverse order"; break;
        }
        lines[li] = string.Join(sep, fields);
        // Lines are counted from 1 in the description, fields from 0.
        return (JoinLines(lines), $"fields: line {li + 1}: {what}");
    }

    static readonly int[] REPEATS = { 2, 3, 10, 50, 200, 1000 };

    static (byte[], string) Lines(byte[] b, Random rng)
    {
        var lines = SplitLines(b);
        int li = PickLine(lines, rng);
        switch (rng.Next(8))
        {
            case 0:
                int n = REPEATS[rng.Next(REPEATS.Length)];
                // These copies are added to the line already there, so n = 3 leaves four of it.
                lines.InsertRange(li, Enumerable.Repeat(lines[li], n));
                return (JoinLines(lines), $"lines: line {li + 1} repeated {n} times");
            case 1:
                lines.RemoveAt(li);
                return (JoinLines(lines), $"lines: line {li + 1} removed");
            case 2:
                int at = rng.Next(lines.Count + 1);
                lines.Insert(at, "");
                return (JoinLines(lines), $"lines: an empty line before line {at + 1}");
            case 3:
                // Lines are split at line feeds only, so one that already ended in CR now ends in
                // CR CR LF.
                return (Encoding.UTF8.GetBytes(string.Join("\r\n", lines)), "lines: CRLF line ends");
            case 4:
                // Removes all line feeds at the end, not just one, so trailing empty lines go too.
                var text = Encoding.UTF8.GetString(b).TrimEnd('\n');
                return (Encoding.UTF8.GetBytes(text), "lines: no final line feed");
            case 5:
                // The last line has no next one to take in, so the text is then left unchanged.
                if (li + 1 < lines.Count) { lines[li] += lines[li + 1]; lines.RemoveAt(li + 1); }
                return (JoinLines(lines), $"lines: lines {li + 1} and {li + 2} joined");
            case 6:
                return (Encoding.UTF8.GetBytes(string.Join("\r", lines)), "lines: CR line ends only");
            default:
                lines.InsertRange(rng.Next(lines.Count + 1), Enumerable.Repeat("", 10000));
                return (JoinLines(lines), "lines: 10000 empty lines inserted");
        }
    }

    // ---- Base64 ciphertext ----

    static (byte[], string) CipherBlocks(byte[] b, Random rng)
    {
        byte[] cipher;
        // White space such as a final line feed is skipped in decoding and is not written back.
        // Other characters outside the alphabet or a wrong length throw, and the raw text gets bit
        // flips instead.
        try { cipher = Convert.FromBase64String(Encoding.ASCII.GetString(b)); }
        catch (FormatException) { return BitFlip(b, rng); }
        string what;
        // Whole 16-byte blocks only; a partial block at the end is not counted, and the result may
        // be 0.
        int blocks = cipher.Length / 16;
        switch (rng.Next(6))
        {
            case 0:
                // The minimum keeps the slice from going below zero; without a whole block k is 0
                // and nothing is dropped.
                int k = Math.Min(blocks, rng.Next(1, 3));
                cipher = cipher[..(cipher.Length - 16 * k)];
                what = $"last {k} block(s) dropped";
                break;
            case 1:
                int pos = rng.Next(Math.Max(1, cipher.Length));
                if (cipher.Length > 0) cipher[pos] ^= (byte)(1 << rng.Next(8));
                what = $"a bit flipped in block {pos / 16} of {blocks}";
                break;
            case 2:
                var extra = new byte[16 * rng.Next(1, 3)];
                rng.NextBytes(extra);
                cipher = cipher.Concat(extra).ToArray();
                what = $"{extra.Length / 16} random block(s) appended";
                break;
            case 3:
                // 1 to 15 bytes, so a cipher of whole blocks always ends in a partial one. One no
                // longer than the cut is kept as it is.
                int cut = rng.Next(1, 16);
                cipher = cipher.Length > cut ? cipher[..(cipher.Length - cut)] : cipher;
                what = $"{cut} bytes cut (not a whole block)";
                break;
            case 4:
                if (blocks >= 2)
                {
                    // i and j may be equal, which leaves the cipher unchanged.
                    int i = rng.Next(blocks), j = rng.Next(blocks);
                    var tmp = cipher[(16 * i)..(16 * i + 16)];
                    Array.Copy(cipher, 16 * j, cipher, 16 * i, 16);
                    Array.Copy(tmp, 0, cipher, 16 * j, 16);
                    what = $"blocks {i} and {j} swapped";
                }
                else what = "blocks kept (too few to swap)";
                break;
            default:
                int from = rng.Next(Math.Max(1, blocks)), len = rng.Next(1, 4);
                // Take stops at the end of the data: with 3 blocks, from 2 and len 3 give a single
                // block, so the description counts what was really copied. The copy goes in front
                // of the block it starts with, so A B C with from 1 and len 1 becomes A B B C.
                var dup = cipher.Skip(16 * from).Take(16 * len).ToArray();
                cipher = cipher[..(16 * from)].Concat(dup).Concat(cipher[(16 * from)..]).ToArray();
                what = $"{dup.Length / 16} block(s) from {from} repeated";
                break;
        }
        // The result is encoded again, so the text stays valid Base64 and the damage shows only in
        // the decoded bytes.
        return (Encoding.ASCII.GetBytes(Convert.ToBase64String(cipher)), "cipher-blocks " + what);
    }

    /// <summary>
    /// "AAAA" is a complete group and keeps the length a multiple of four, while a single "A"
    /// upsets it; "-" and "_" belong to the URL-safe alphabet, not the standard one.
    /// </summary>
    static readonly string[] BASE64_NOISE = { "\n", "\r\n", " ", "\t", "=", "==", "-", "_", "*", "\uFEFF", "é", "\u0000", "AAAA", "A" };

    static (byte[], string) Base64Noise(byte[] b, Random rng)
    {
        var piece = BASE64_NOISE[rng.Next(BASE64_NOISE.Length)];
        // The start, the end or any offset, each one time in three.
        int at = rng.Next(3) switch { 0 => 0, 1 => b.Length, _ => rng.Next(b.Length + 1) };
        var bytes = Encoding.UTF8.GetBytes(piece);
        return (Splice(b, at, at, bytes), $"base64-noise {Show(bytes)} at {at}");
    }

    // ---- Helpers ----

    static byte[] Splice(byte[] b, int start, int end, byte[] with)
    {
        // Replaces the bytes from start up to but not including end; equal offsets insert, and the
        // replacement may have any length. Callers must keep 0 <= start <= end <= b.Length. The
        // result is always a new array.
        var r = new byte[b.Length - (end - start) + with.Length];
        Array.Copy(b, 0, r, 0, start);
        Array.Copy(with, 0, r, start, with.Length);
        Array.Copy(b, end, r, start + with.Length, b.Length - end);
        return r;
    }

    /// <summary>
    /// Keeps the description short: the number of 5001 digits shows as its first 12 and "(5001
    /// chars)".
    /// </summary>
    static string Short(string s) => s.Length <= 24 ? s : s[..12] + $"…({s.Length} chars)";
}
