using System.Text;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The kind and range of every setting in <see cref="SettingsTable"/>, checked once before anything starts, so that a
/// bad value stops start-up with one sentence instead of a game that cannot be played. Values of the key settings and
/// the ad ids are never repeated in the sentence.
/// </summary>
internal static class SettingsCheck
{
    /// <summary>One sentence for the first setting that cannot be used, in the order of the table; null when all can.</summary>
    public static string? FirstProblem()
    {
        foreach (var setting in SettingsTable.ALL)
        {
            if (!AppSettings.TryGetValue(setting.Key, out var value)) continue;
            if (setting.Problem(value) is { } wrong) return Sentence(setting.Key, wrong, setting.Allowed);
            if (setting == SettingsTable.SALT_SWAPS && SaltProblem() is { } salt) return salt;
        }
        return AppSettings.TryGetValue(SettingsTable.SALT_SWAPS.Key, out _) ? null : SaltProblem();
    }

    /// <summary>Whether the positions of SALT_SWAPS fall within SALT; the setting that was given takes the blame.</summary>
    static string? SaltProblem()
    {
        var salt = SettingsTable.SALT.Value;
        var swaps = SettingsTable.SALT_SWAPS.Value;
        int bytes = Encoding.UTF8.GetByteCount(salt);
        int outside = Array.FindIndex(swaps, p => p < 0 || p >= bytes);
        if (outside < 0) return null;
        if (AppSettings.SourceOf(SettingsTable.SALT_SWAPS.Key) != null)
            return Sentence(SettingsTable.SALT_SWAPS.Key, $"has its {ORDINALS[outside]} position outside SALT, which has {bytes} bytes",
                $"two pairs of byte positions from 0 to {bytes - 1}");
        return Sentence(SettingsTable.SALT.Key, $"has {bytes} byte{(bytes == 1 ? "" : "s")}",
            $"a text of at least {swaps.Max() + 1} bytes, so that the positions SALT_SWAPS swaps fall within it");
    }

    static readonly string[] ORDINALS = { "first", "second", "third", "fourth" };

    static string Sentence(string key, string wrong, string allowed) =>
        $"The setting {key} in {AppSettings.SourceOf(key)} {wrong}; it must be {allowed}.";
}
