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

    /// <summary>The save store's temporary file, there while a save is being written (and after a kill in the middle).</summary>
    public static string TempPath(string dataDir) => Path.Combine(dataDir, UserDataUtil.SAVE_FILE_NAME + ".saving");

    /// <summary>
    /// The temporary file as it stands: a save begins when it appears or changes (a kill may have left one, which
    /// the next save writes over).
    /// </summary>
    public static (bool exists, DateTime written, long length) Stamp(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? (true, info.LastWriteTimeUtc, info.Length) : (false, default, 0);
    }
}
