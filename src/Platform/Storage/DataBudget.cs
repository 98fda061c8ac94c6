namespace Tiltfall.Platform;

/// <summary>
/// What the game's own extras (replays, logs) may take of the disk. The save comes first: these never use the last
/// <see cref="FREE_SPACE_RESERVE"/> of free space, and each keeps within a size of its own, so they can never crowd
/// out the player's progress.
/// </summary>
public static class DataBudget
{
    /// <summary>Free space the extras always leave: room for the save (116 KiB at its largest) many times over.</summary>
    public const long FREE_SPACE_RESERVE = 8L * 1024 * 1024;

    /// <summary>The most a log file grows to before it is rotated (its older half kept as "NAME.1").</summary>
    public const long LOG_MAX_BYTES = 1024 * 1024;

    /// <summary>Whether <paramref name="bytes"/> more in <paramref name="dir"/> still leave the reserve free.</summary>
    public static bool HasRoomFor(string dir, long bytes) => DataFile.FreeBytes(dir) - bytes >= FREE_SPACE_RESERVE;

    /// <summary>
    /// Appends a line to a log in the data folder within the budget: a file past <see cref="LOG_MAX_BYTES"/> becomes
    /// "NAME.1" (the one before it goes), and nothing is written into the reserve.
    /// </summary>
    /// <exception cref="IOException">The line could not be written; the message says why in a few words.</exception>
    public static void AppendToLog(string path, ReadOnlySpan<byte> line)
    {
        var dir = Path.GetDirectoryName(path)!;
        if (!HasRoomFor(dir, line.Length)) throw new IOException("too little disk space is left for logs");
        var info = new FileInfo(path);
        if (info.Exists && info.LinkTarget == null && info.Length + line.Length > LOG_MAX_BYTES)
            File.Move(path, path + ".1", overwrite: true);
        DataFile.Append(path, line);
    }
}
