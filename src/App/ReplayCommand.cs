using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall.App;

/// <summary>
/// "--headless --replay FILE [--seek T]": plays the file at full speed (from T seconds in) and prints one line of how it
/// ended, or why it cannot be played.
/// </summary>
internal static class ReplayCommand
{
    const string TEMP_PREFIX = "tiltfall-replay-";

    public static int Run(string path, float? seek = null)
    {
        // The replay plays on a save of its own, so the player's progress is never touched.
        // A killed run cannot clean up after itself: its folder goes at the next start, once nobody holds it.
        DataFolderLock.RemoveAbandoned(Path.GetTempPath(), TEMP_PREFIX);
        var dataDir = Path.Combine(Path.GetTempPath(), TEMP_PREFIX + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dataDir);
        var folderLock = DataFolderLock.TryTake(dataDir, out _, out _);
        try
        {
            var replay = ReplayFile.Read(path);
            var watch = ReplayRunner.Play(replay, path, dataDir, seek);
            if (watch.Mismatch != null)
            {
                Console.Error.WriteLine($"Tiltfall: {path} does not play as it was recorded: {watch.Mismatch}");
                return 1;
            }
            Console.WriteLine(ReplayRunner.Line(watch));
            return 0;
        }
        catch (ReplayFileException e)
        {
            Console.Error.WriteLine("Tiltfall: " + e.Message);
            return 1;
        }
        finally
        {
            folderLock?.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
