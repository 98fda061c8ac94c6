using System.Globalization;
using System.Text;
using System.Text.Json;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The kind and range of every setting the game reads, checked once before anything starts, so that a bad value
/// stops start-up with one sentence instead of a game that cannot be played. Values of the key settings and the
/// ad ids are never repeated in the sentence.
/// </summary>
internal static class SettingsCheck
{
    /// <summary>
    /// The physics steps in which the levels can be cleared: the autoplayer clears every sampled level from 1/400 s
    /// to 1/90 s and 95 of 100 at 1/60 s, but only 80 at 1/500 s and none at 1/1000 s (a moved pixel tilts by
    /// step × sensitivity) or from 1/30 s (the tilt overshoots).
    /// </summary>
    public const double MIN_PHYSICS_STEP = 0.0025, MAX_PHYSICS_STEP = 0.01667;
    public const string PHYSICS_STEP_KEY = "PHYSICS_STEP";
    /// <summary>The volume a player starts with, until they move the slider.</summary>
    public const string MASTER_VOLUME_KEY = "MASTER_VOLUME";
    /// <summary>The window's smoothed edges (read by the window host, which the game does not see).</summary>
    public const string ANTIALIAS_KEY = "ANTIALIAS";

    /// <summary>A rule: what is wrong with a value that is set (null when nothing is), and what is allowed.</summary>
    sealed record Rule(string key, string allowed, Func<JsonElement, string?> wrong);

    static readonly Rule[] RULES =
    {
        new(SaveCipher.PASS_KEY, "a text that is not empty", v => OfText(v, t => t.Length == 0 ? "is empty" : null)),
        new(SaveCipher.SALT_KEY, "a text that is not empty", v => OfText(v, t => t.Length == 0 ? "is empty" : null)),
        new(SaveCipher.SALT_SWAPS_KEY, "two pairs of byte positions within SALT, as [3, 16, 7, 12] or [[3, 16], [7, 12]]", v =>
            v.ValueKind != JsonValueKind.Array ? "is " + KindOf(v)
                : SaveCipher.PositionsOf(v) is not { } p ? "holds something other than whole numbers or pairs of them"
                : p.Length != 4 ? $"holds {p.Length} position{(p.Length == 1 ? "" : "s")} instead of four"
                : null),
        new(PHYSICS_STEP_KEY, string.Format(CultureInfo.InvariantCulture, "a number of seconds from {0} (1/400 s) to {1} (1/60 s)", MIN_PHYSICS_STEP, MAX_PHYSICS_STEP), v =>
            v.ValueKind != JsonValueKind.Number ? "is " + KindOf(v)
                : v.TryGetDouble(out double d) && double.IsFinite(d) && d >= MIN_PHYSICS_STEP && d <= MAX_PHYSICS_STEP ? null
                : "is " + Shown(v.GetRawText())),
        new(AdManager.SETTING_SDK_KEY, $"{LocalRewardedVideoClient.SDK_KEY_LENGTH} letters, digits or underscores", v => OfText(v, t =>
            LocalRewardedVideoClient.IsSdkKeyShape(t) ? null
                : t.Length != LocalRewardedVideoClient.SDK_KEY_LENGTH ? $"has {t.Length} characters"
                : "holds a character that is not a letter, digit or underscore")),
        new(AdManager.SETTING_ADUNIT_ID_REWARD, "16 lower-case hexadecimal digits (0 to 9, a to f)", v => OfText(v, t =>
            t.Length != 16 ? $"has {t.Length} characters"
                : t.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f')) ? null
                : "holds a character that is not a lower-case hexadecimal digit")),
        // The ad client reads this one trimmed and in any case.
        new(LocalRewardedVideoClient.SETTING_CONSENT_STATE, "unknown, applies or does_not_apply", v => OfText(v, t =>
            t.Trim().ToLowerInvariant() is "unknown" or "applies" or "does_not_apply" ? null : "is " + Shown("\"" + t + "\""))),
        new(LocalRewardedVideoClient.SETTING_LOAD_FAILS, "true or false", v =>
            v.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : "is " + KindOf(v)),
        new(AppLinks.PRIVACY_POLICY_URL, "an http or https address", v => OfText(v, WebAddress)),
        new(AppLinks.STORE_URL, "an http or https address", v => OfText(v, WebAddress)),
        new(GameContent.SHOP_VARIANT_KEY, "reskin, grid or tabbed", v => OfText(v, t =>
            t.Trim().ToLowerInvariant() is GameContent.SHOP_RESKIN or GameContent.SHOP_GRID or GameContent.SHOP_TABBED ? null : "is " + Shown("\"" + t + "\""))),
        new(MASTER_VOLUME_KEY, "a number from 0 (silent) to 1 (full)", v =>
            v.ValueKind != JsonValueKind.Number ? "is " + KindOf(v)
                : v.TryGetDouble(out double d) && double.IsFinite(d) && d >= 0 && d <= 1 ? null
                : "is " + Shown(v.GetRawText())),
        new(MapVariant.KEY, "grid or path", v => OfText(v, t => t is MapVariant.GRID or MapVariant.PATH ? null : "is " + Shown("\"" + t + "\""))),
        new(ANTIALIAS_KEY, "true or false", v =>
            v.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : "is " + KindOf(v)),
    };

    /// <summary>One sentence for the first setting that cannot be used, in the order of the README's table; null when all can.</summary>
    public static string? FirstProblem()
    {
        foreach (var rule in RULES)
        {
            if (!AppSettings.TryGetValue(rule.key, out var value)) continue;
            if (rule.wrong(value) is { } wrong) return Sentence(rule.key, wrong, rule.allowed);
            if (rule.key == SaveCipher.SALT_SWAPS_KEY && SaltProblem() is { } salt) return salt;
        }
        return AppSettings.TryGetValue(SaveCipher.SALT_SWAPS_KEY, out _) ? null : SaltProblem();
    }

    /// <summary>Whether the positions of SALT_SWAPS fall within SALT; the setting that was given takes the blame.</summary>
    static string? SaltProblem()
    {
        var salt = AppSettings.GetString(SaveCipher.SALT_KEY, SaveCipher.DEFAULT_SALT);
        var swaps = AppSettings.TryGetValue(SaveCipher.SALT_SWAPS_KEY, out var v) ? SaveCipher.PositionsOf(v)! : SaveCipher.DEFAULT_SALT_SWAPS;
        int bytes = Encoding.UTF8.GetByteCount(salt);
        int outside = Array.FindIndex(swaps, p => p < 0 || p >= bytes);
        if (outside < 0) return null;
        if (AppSettings.SourceOf(SaveCipher.SALT_SWAPS_KEY) != null)
            return Sentence(SaveCipher.SALT_SWAPS_KEY, $"has its {ORDINALS[outside]} position outside SALT, which has {bytes} bytes",
                $"two pairs of byte positions from 0 to {bytes - 1}");
        return Sentence(SaveCipher.SALT_KEY, $"has {bytes} byte{(bytes == 1 ? "" : "s")}",
            $"a text of at least {swaps.Max() + 1} bytes, so that the positions SALT_SWAPS swaps fall within it");
    }

    static readonly string[] ORDINALS = { "first", "second", "third", "fourth" };

    static string Sentence(string key, string wrong, string allowed) =>
        $"The setting {key} in {AppSettings.SourceOf(key)} {wrong}; it must be {allowed}.";

    static string? WebAddress(string t) =>
        Uri.TryCreate(t, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? null
            : "is not an http or https address";

    /// <summary>What is wrong with a value that must be text: its kind, or what <paramref name="check"/> says of the text.</summary>
    static string? OfText(JsonElement v, Func<string, string?> check)
    {
        if (v.ValueKind != JsonValueKind.String) return "is " + KindOf(v);
        string text;
        try { text = v.GetString()!; }
        catch (InvalidOperationException) { return "holds half of a surrogate pair, which is not text"; }
        return check(text);
    }

    static string KindOf(JsonElement v) => v.ValueKind switch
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
    static string Shown(string raw) => raw.Length <= 24 ? raw : raw[..24] + "…";
}
