using Tiltfall.Platform;

namespace Tiltfall.Tools;

/// <summary>What a data folder's save says, read the way the game reads it: UserDataUtil.Load on a fresh engine.</summary>
internal readonly record struct SaveState(bool bExists, bool bReadable, int Level, int PlayCount, int Crystals, string? Error)
{
    public static SaveState Read(string dataDir)
    {
        var engine = new Engine();
        engine.MakeCurrent();
        Log.enabled = false;
        var errors = new List<string>();
        Log.LineWritten += (level, text) => { if (level == LogLevel.Error) lock (errors) errors.Add(text); };
        Device.PersistentDataPath = dataDir;
        bool exists = File.Exists(Path.Combine(dataDir, UserDataUtil.SAVE_FILE_NAME));
        UserDataUtil.Load();
        string? error;
        lock (errors) error = errors.FirstOrDefault();
        return new SaveState(exists, UserDataUtil.isLoaded, UserDataUtil.GetCurrentLevel(), UserDataUtil.GetPlayCount(), UserDataUtil.GetCrystalNum(), error);
    }

    /// <summary>Files the game moved aside as unreadable: a kill must never leave one behind.</summary>
    public static int AsideFiles(string dataDir) =>
        Directory.EnumerateFileSystemEntries(dataDir, UserDataUtil.SAVE_FILE_NAME + ".unreadable-*").Count();

    /// <summary>
    /// Where the save store's temporary files appear (each save writes one of a fresh name beside the save, and a kill
    /// in the middle may leave one, which the next start removes): the data folder, searched by their name's start.
    /// </summary>
    public static string TempPath(string dataDir) => Path.Combine(dataDir, UserDataUtil.SAVE_FILE_NAME + DataFile.TEMP_INFIX);

    /// <summary>
    /// The newest temporary file as it stands: a save begins when one appears or changes.
    /// </summary>
    public static (bool exists, DateTime written, long length) Stamp(string tempPrefix)
    {
        var dir = Path.GetDirectoryName(tempPrefix)!;
        (bool, DateTime, long) newest = (false, default, 0);
        try
        {
            foreach (var f in new DirectoryInfo(dir).EnumerateFiles(Path.GetFileName(tempPrefix) + "*"))
            {
                // The game renames its temporary file away at any moment: one gone meanwhile is simply not there.
                try { if (!newest.Item1 || f.LastWriteTimeUtc > newest.Item2) newest = (true, f.LastWriteTimeUtc, f.Length); }
                catch (FileNotFoundException) { }
            }
        }
        catch (DirectoryNotFoundException) { }
        return newest;
    }
}
