using System.Text;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// Every setting of settings.json, in one table: the game's own are declared here, the three the engine reads beside
/// the engine's reader (the ad client's two, the window's one). The start-up check walks <see cref="ALL"/> in its
/// order, the readers read <c>Value</c>, and docs/settings.md holds <see cref="PageTable"/> (a test keeps the two
/// alike; <c>--tool settings-page</c> prints it).
/// </summary>
public static class SettingsTable
{
    public static readonly TextSetting PASS = new("PASS", "Qm4TbVx9HsKd2NwRfE7a", "a text that is not empty",
        "password from which the save file's key is derived", TextSetting.NotEmpty);

    public static readonly TextSetting SALT = new("SALT", "Gk8PzQe3TyWm5RaLc2Hv", "a text that is not empty",
        "salt of that derivation; it must be long enough for the positions SALT_SWAPS swaps (17 bytes for the default)", TextSetting.NotEmpty);

    public static readonly PositionsSetting SALT_SWAPS = new("SALT_SWAPS", new[] { 3, 16, 7, 12 }, 4,
        "two pairs of byte positions within SALT, as [3, 16, 7, 12] or [[3, 16], [7, 12]]",
        "two pairs of byte positions of the salt swapped before use (first pair first)");

    /// <summary>
    /// The physics steps in which the levels can be cleared: the autoplayer clears every sampled level from 1/400 s
    /// to 1/90 s and 95 of 100 at 1/60 s, but only 80 at 1/500 s and none at 1/1000 s (a moved pixel tilts by
    /// step × sensitivity) or from 1/30 s (the tilt overshoots). At 1/180 s the tilt lands on the finger's in one step.
    /// </summary>
    public static readonly NumberSetting PHYSICS_STEP = new("PHYSICS_STEP", 1f / 180f, 0.0025, 0.01667,
        "a number of seconds from 0.0025 (1/400 s) to 0.01667 (1/60 s)",
        "the physics step; the tilt follows the finger in one step only at 1/180 s or shorter", "`0.005556` (1/180 s)");

    public static readonly TextSetting AD_SDK_KEY = new("AD_SDK_KEY",
        "9O0N8FXtITDltjpljR31ivJwjxgVqSXcbGGZmwkIC1bxv_qKBzXWUJSjrPBTXXYGvkN1h8iq5GU2OZ3IO8LGmq",
        $"{LocalRewardedVideoClient.SDK_KEY_LENGTH} letters, digits or underscores", "the rewarded-video service key",
        t => LocalRewardedVideoClient.IsSdkKeyShape(t) ? null
            : t.Length != LocalRewardedVideoClient.SDK_KEY_LENGTH ? $"has {t.Length} characters"
            : "holds a character that is not a letter, digit or underscore",
        shownDefault: "a built-in key of the right shape");

    public static readonly TextSetting AD_UNIT_ID_REWARD = new("AD_UNIT_ID_REWARD", "8cb8a3ca7032d525",
        "16 lower-case hexadecimal digits (0 to 9, a to f)", "the rewarded-video unit",
        t => t.Length != 16 ? $"has {t.Length} characters"
            : t.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f')) ? null
            : "holds a character that is not a lower-case hexadecimal digit",
        shownDefault: "a built-in id of the right shape");

    public static readonly TextSetting PRIVACY_POLICY_URL = new("PRIVACY_POLICY_URL", "https://www.example.com/tiltfall/privacy-policy",
        "an http or https address", "the privacy-policy page the consent dialog opens", TextSetting.WebAddress);

    public static readonly TextSetting STORE_URL = new("STORE_URL", "https://www.example.com/tiltfall",
        "an http or https address", "the game's store page (the review dialog)", TextSetting.WebAddress);

    public const string SHOP_RESKIN = "reskin", SHOP_GRID = "grid", SHOP_TABBED = "tabbed";

    public static readonly ChoiceSetting SHOP_VARIANT = new("SHOP_VARIANT", SHOP_RESKIN, new[] { SHOP_RESKIN, SHOP_GRID, SHOP_TABBED },
        "the skin shop the title's SKINS button opens: the live grid that changes the ball at once, the grid with a detail box, "
        + "or the shop with a tab for balls and one for worlds (read in any case)", bAnyCase: true);

    public static readonly NumberSetting MASTER_VOLUME = new("MASTER_VOLUME", 1f, 0, 1, "a number from 0 (silent) to 1 (full)",
        "the master volume a player starts with; once they move the slider their own is kept in the save", "`1`");

    public const string MAP_GRID = "grid", MAP_PATH = "path";

    public static readonly ChoiceSetting MAP_VARIANT = new("MAP_VARIANT", MAP_GRID, new[] { MAP_GRID, MAP_PATH },
        "the level map that LEVELS and the result's map button open: the grid map or the path map");

    public static readonly SwitchSetting HOW_TO_PLAY = new("HOW_TO_PLAY", true,
        "show the card of the controls on the title screen until the player's first game (the settings panel's HOW TO PLAY "
        + "shows it any time); false leaves the title as it is, for pictures of it");

    /// <summary>Every setting, in the order the start-up check takes them and the page lists them.</summary>
    public static readonly IReadOnlyList<Setting> ALL = new Setting[]
    {
        PASS, SALT, SALT_SWAPS, PHYSICS_STEP, AD_SDK_KEY, AD_UNIT_ID_REWARD,
        LocalRewardedVideoClient.CONSENT_STATE, LocalRewardedVideoClient.LOAD_FAILS,
        PRIVACY_POLICY_URL, STORE_URL, SHOP_VARIANT, MASTER_VOLUME, MAP_VARIANT, WindowSettings.ANTIALIAS, HOW_TO_PLAY,
    };

    /// <summary>The table of docs/settings.md: a line for every setting, in the order of <see cref="ALL"/>.</summary>
    public static string PageTable()
    {
        var sb = new StringBuilder();
        sb.Append("| key | default | allowed | meaning |\n|---|---|---|---|\n");
        foreach (var s in ALL) sb.Append($"| `{s.Key}` | {s.ShownDefault} | {s.Allowed} | {s.Meaning} |\n");
        return sb.ToString();
    }
}
