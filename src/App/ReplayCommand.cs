using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall.App;

/// <summary>
/// "--headless --replay FILE [--seek T]": plays the file at full speed (from T seconds in) and prints one line of how it
/// ended, or why it cannot be played.
/// </summary>
internal static class ReplayCommand
{
    public static int Run(string path, float? seek = null)
    {
        // The replay plays on a save of its own, so the player's progress is never touched.
        var dataDir = Path.Combine(Path.GetTempPath(), "tiltfall-replay-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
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
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
