using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// Tells the player, once for each new problem, that their progress is not being saved: in a message box, at a
/// moment that interrupts no play (the title or the result). The log file in the data folder has the details.
/// </summary>
public static class SaveNotice
{
    public const string DISK_FULL_KEY = "save_disk_full", FAILED_KEY = "save_failed";

    /// <summary>Shows the news if there is some; the message box says it over whatever screen is up.</summary>
    public static void TellIfNeeded(GameContent content)
    {
        if (!UserDataUtil.TakeProblemToTell()) return;
        content.messageDialog?.Show(Text(UserDataUtil.bSaveDiskFull));
    }

    /// <summary>The sentence in the player's language (English where the language file lacks it).</summary>
    public static string Text(bool bDiskFull)
    {
        var text = Language.Get(bDiskFull ? DISK_FULL_KEY : FAILED_KEY);
        if (text.Length > 0) return text;
        return bDiskFull ? "Not enough disk space: progress is not being saved." : "Progress is not being saved: the save file cannot be written.";
    }
}
