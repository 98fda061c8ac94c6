using System.Globalization;
using System.Text.Json;

namespace Tiltfall.Platform;

/// <summary>
/// One key of settings.json, declared once: its key, its default, what it may hold and what it means. Its readers
/// read it through <c>Value</c>, the start-up check asks it for <see cref="Problem"/>, and the settings page shows
/// <see cref="ShownDefault"/>, <see cref="Allowed"/> and <see cref="Meaning"/>.
/// </summary>
public abstract class Setting
{
    protected Setting(string key, string shownDefault, string allowed, string meaning)
    {
        Key = key;
        ShownDefault = shownDefault;
        Allowed = allowed;
        Meaning = meaning;
    }

    public string Key { get; }
    /// <summary>The default as the settings page shows it (a built-in key is described, never shown).</summary>
    public string ShownDefault { get; }
    /// <summary>What the value may be, in the words of the start-up sentence and the page: "true or false".</summary>
    public string Allowed { get; }
    /// <summary>One line of what the setting does.</summary>
    public string Meaning { get; }

    /// <summary>What is wrong with <paramref name="value"/> as written ("is a text", "is 0"); null when it can be used.</summary>
    public abstract string? Problem(JsonElement value);

    /// <summary>What is wrong with a value that must be text: its kind, or what <paramref name="check"/> says of the text.</summary>
    protected static string? OfText(JsonElement v, Func<string, string?> check)
    {
        if (v.ValueKind != JsonValueKind.String) return "is " + KindOf(v);
        string text;
        try { text = v.GetString()!; }
        catch (InvalidOperationException) { return "holds half of a surrogate pair, which is not text"; }
        return check(text);
    }

    protected static string KindOf(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    /// <summary>A value for the sentence, cut short when long.</summary>
    protected static string Shown(string raw) => raw.Length <= 24 ? raw : raw[..24] + "…";

    protected static string Code(string text) => "`" + text + "`";
}

/// <summary>A text setting; <c>check</c> says what is wrong with a text, or null.</summary>
public sealed class TextSetting : Setting
{
    readonly Func<string, string?> m_Check;

    public TextSetting(string key, string defaultValue, string allowed, string meaning, Func<string, string?> check, string? shownDefault = null)
        : base(key, shownDefault ?? Code(defaultValue), allowed, meaning)
    {
        Default = defaultValue;
        m_Check = check;
    }

    public string Default { get; }
    public string Value => AppSettings.GetString(Key, Default);
    public override string? Problem(JsonElement value) => OfText(value, m_Check);

    /// <summary>The check of a text that must not be empty.</summary>
    public static string? NotEmpty(string t) => t.Length == 0 ? "is empty" : null;

    /// <summary>The check of a web address: http or https only, since it is handed to the system's browser.</summary>
    public static string? WebAddress(string t) =>
        Uri.TryCreate(t, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? null
            : "is not an http or https address";
}

/// <summary>One of a few words. With <c>bAnyCase</c> the value is read trimmed and in lower case.</summary>
public sealed class ChoiceSetting : Setting
{
    readonly bool m_bAnyCase;

    public ChoiceSetting(string key, string defaultValue, string[] choices, string meaning, bool bAnyCase = false)
        : base(key, Code(defaultValue), AllowedOf(choices), meaning)
    {
        Default = defaultValue;
        Choices = choices;
        m_bAnyCase = bAnyCase;
    }

    public string Default { get; }
    public IReadOnlyList<string> Choices { get; }

    /// <summary>The text as written (trimmed and in lower case when any case is allowed), whether or not it is a choice.</summary>
    public string Written => Normal(AppSettings.GetString(Key, Default));

    /// <summary>The choice; the default when the text is none of them.</summary>
    public string Value => Choices.Contains(Written) ? Written : Default;

    public override string? Problem(JsonElement value) =>
        OfText(value, t => Choices.Contains(Normal(t)) ? null : "is " + Shown("\"" + t + "\""));

    string Normal(string t) => m_bAnyCase ? t.Trim().ToLowerInvariant() : t;

    static string AllowedOf(string[] choices) =>
        choices.Length == 1 ? choices[0] : string.Join(", ", choices[..^1]) + " or " + choices[^1];
}

/// <summary>A number within a range, both ends allowed.</summary>
public sealed class NumberSetting : Setting
{
    public NumberSetting(string key, float defaultValue, double min, double max, string allowed, string meaning, string shownDefault)
        : base(key, shownDefault, allowed, meaning)
    {
        Default = defaultValue;
        Min = min;
        Max = max;
    }

    public float Default { get; }
    public double Min { get; }
    public double Max { get; }
    public float Value => AppSettings.GetFloat(Key, Default);

    public override string? Problem(JsonElement value) =>
        value.ValueKind != JsonValueKind.Number ? "is " + KindOf(value)
            : value.TryGetDouble(out double d) && double.IsFinite(d) && d >= Min && d <= Max ? null
            : "is " + Shown(value.GetRawText());
}

/// <summary>A switch: true or false.</summary>
public sealed class SwitchSetting : Setting
{
    public SwitchSetting(string key, bool defaultValue, string meaning)
        : base(key, Code(defaultValue ? "true" : "false"), "true or false", meaning) => Default = defaultValue;

    public bool Default { get; }
    public bool Value => AppSettings.GetBool(Key, Default);

    public override string? Problem(JsonElement value) =>
        value.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : "is " + KindOf(value);
}

/// <summary>Byte positions in pairs, written flat ([3, 16, 7, 12]) or as pairs ([[3, 16], [7, 12]]).</summary>
public sealed class PositionsSetting : Setting
{
    readonly int[] m_Default;

    public PositionsSetting(string key, int[] defaultValue, int count, string allowed, string meaning)
        : base(key, Code("[" + string.Join(", ", defaultValue.Select(p => p.ToString(CultureInfo.InvariantCulture))) + "]"), allowed, meaning)
    {
        m_Default = defaultValue;
        Count = count;
    }

    /// <summary>How many positions the value holds.</summary>
    public int Count { get; }
    public int[] Default => (int[])m_Default.Clone();

    /// <summary>The positions, flat; none when the value written holds something else.</summary>
    public int[] Value => AppSettings.TryGetValue(Key, out var value) ? PositionsOf(value) ?? Array.Empty<int>() : Default;

    public override string? Problem(JsonElement value) =>
        value.ValueKind != JsonValueKind.Array ? "is " + KindOf(value)
            : PositionsOf(value) is not { } p ? "holds something other than whole numbers or pairs of them"
            : p.Length != Count ? $"holds {p.Length} position{(p.Length == 1 ? "" : "s")} instead of {Words(Count)}"
            : null;

    static string Words(int n) => n == 4 ? "four" : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The positions a value holds, flat; null when it is neither a list of whole numbers nor a list of pairs of them
    /// (a list that mixes the two, such as [3, [16, 7], 12], is neither).
    /// </summary>
    public static int[]? PositionsOf(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array) return null;
        var positions = new List<int>();
        var items = value.EnumerateArray().ToList();
        bool bPairs = items.Count > 0 && items[0].ValueKind == JsonValueKind.Array;
        foreach (var item in items)
        {
            if (!bPairs) { if (!Whole(item, positions)) return null; continue; }
            if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 2) return null;
            foreach (var n in item.EnumerateArray()) if (!Whole(n, positions)) return null;
        }
        return positions.ToArray();
    }

    static bool Whole(JsonElement e, List<int> into)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i)) return false;
        into.Add(i);
        return true;
    }
}
