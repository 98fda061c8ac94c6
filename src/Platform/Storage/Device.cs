using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Tiltfall.Platform;

/// <summary>What the game asks of the machine: its data folder, version, language and browser (per engine).</summary>
public static class Device
{
    static DeviceState S => Engine.Current.Device;

    /// <summary>True when the game runs without a window.</summary>
    public static bool IsHeadless { get => S.bHeadless; set => S.bHeadless = value; }

    /// <summary>
    /// $XDG_DATA_HOME/tiltfall, else ~/.local/share/tiltfall (on Windows %APPDATA%\Tiltfall), unless set (--data-dir).
    /// Made on first use.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            var dir = S.DataDir ?? DefaultDataDir();
            Directory.CreateDirectory(dir);
            return dir;
        }
        set => S.DataDir = Path.GetFullPath(value);
    }

    /// <summary>The data folder's path, without making it.</summary>
    public static string DataFolder => S.DataDir ?? DefaultDataDir();

    const int NAME_MAX_BYTES = 255, PATH_MAX_BYTES = 4095;

    /// <summary>
    /// Null when the data folder can be used: it is a folder, or can be made, and a file can be made in it (a
    /// missing folder is made). Otherwise why not, in a few words to end a sentence ("it is a file, not a folder").
    /// </summary>
    public static string? WhyDataFolderUnusable()
    {
        var dir = DataFolder;
        foreach (var name in dir.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
        {
            int n = Encoding.UTF8.GetByteCount(name);
            if (n > NAME_MAX_BYTES)
                return $"a name in its path is {n} bytes long, more than the {NAME_MAX_BYTES} bytes a name may have";
        }
        int length = Encoding.UTF8.GetByteCount(dir);
        if (length > PATH_MAX_BYTES) return $"its path is {length} bytes long, more than the {PATH_MAX_BYTES} bytes a path may have";

        var kind = RegularFile.KindOf(dir);
        if (kind == EntryKind.None)
        {
            var above = Path.GetDirectoryName(dir);
            while (above != null && RegularFile.KindOf(above) == EntryKind.None) above = Path.GetDirectoryName(above);
            if (above != null && RegularFile.KindOf(above) is var up && up != EntryKind.Folder)
                return $"{above} is in its path, and " + RegularFile.Describe(above, up, "a folder");
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return $"{above} takes no new folders"; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"it cannot be made in {above} ({Short(e)})"; }
        }
        else if (kind != EntryKind.Folder) return RegularFile.Describe(dir, kind, "a folder");

        // The save is written through a new file beside it, so a file that can be made is what the game needs.
        var probe = Path.Combine(dir, ".tiltfall-probe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);
        try { using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { } }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"no file can be made in it ({Short(e)})"; }
        return null;
    }

    static string Short(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        FileNotFoundException or DirectoryNotFoundException => "the system does not allow it",
        _ when e.Message.Contains("Read-only file system", StringComparison.Ordinal) => "the file system is read-only",
        _ => e.Message.TrimEnd('.'),
    };

    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows())
        {
            // The roaming application data folder, where a Windows game keeps its player's files.
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(string.IsNullOrEmpty(appData) ? Path.GetTempPath() : appData, "Tiltfall");
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "tiltfall");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "tiltfall");
    }

    /// <summary>
    /// The user's pictures folder: what `xdg-user-dir PICTURES` names, else $XDG_PICTURES_DIR, else ~/Pictures (on
    /// Windows the system's Pictures folder), unless set. Looked up once per engine; not made here.
    /// </summary>
    public static string PicturesPath
    {
        get => S.PicturesDir ??= OperatingSystem.IsWindows() ? WindowsPicturesDir()
            : PicturesDir(RunXdgUserDir(), Environment.GetEnvironmentVariable("XDG_PICTURES_DIR"), Home());
        set => S.PicturesDir = Path.GetFullPath(value);
    }

    /// <summary>
    /// Picks the pictures folder from what `xdg-user-dir PICTURES` printed and $XDG_PICTURES_DIR. The tool prints the
    /// home folder itself when nothing is configured, which is no pictures folder; relative answers are ignored.
    /// </summary>
    public static string PicturesDir(string? xdgUserDirOutput, string? environmentValue, string home)
    {
        static string? Usable(string? p, string home)
        {
            p = p?.Trim();
            if (string.IsNullOrEmpty(p) || !Path.IsPathRooted(p)) return null;
            p = Path.TrimEndingDirectorySeparator(p);
            return p == Path.TrimEndingDirectorySeparator(home) ? null : p;
        }
        return Usable(xdgUserDirOutput, home) ?? Usable(environmentValue, home) ?? Path.Combine(home, "Pictures");
    }

    static string WindowsPicturesDir()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return string.IsNullOrEmpty(pictures) ? Path.Combine(Home(), "Pictures") : pictures;
    }

    static string Home()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }

    /// <summary>The first line `xdg-user-dir PICTURES` prints, or null when the tool is missing, fails or hangs.</summary>
    static string? RunXdgUserDir()
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-user-dir") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("PICTURES");
            using var p = Process.Start(psi);
            if (p == null) return null;
            var read = p.StandardOutput.ReadLineAsync();
            if (!p.WaitForExit(2000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && read.Wait(500) ? read.Result : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    /// <summary>The program's version ("1.0.0"), from the build properties.</summary>
    public static string AppVersion { get; set; } = ReadVersion().version;

    /// <summary>The commit the program was built from (its first 12 hex digits), or "" when the build did not know it.</summary>
    public static string AppCommit { get; } = ReadVersion().commit;

    /// <summary>Splits the informational version "1.0.0+commit" the build writes into its version and its commit.</summary>
    public static (string version, string commit) SplitVersion(string informational)
    {
        var plus = informational.IndexOf('+');
        if (plus < 0) return (informational, "");
        var commit = informational[(plus + 1)..];
        return (informational[..plus], commit.Length > 12 ? commit[..12] : commit);
    }

    static (string version, string commit) ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var v = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? asm?.GetName().Version?.ToString(3) ?? "1.0.0";
        return SplitVersion(v);
    }

    /// <summary>The system language as a POSIX locale name ("de_DE", "zh_TW"); "en" when none is set.</summary>
    public static string SystemLocale
    {
        get
        {
            if (S.LocaleOverride is { } forced) return forced;
            foreach (var key in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var v = Environment.GetEnvironmentVariable(key);
                if (string.IsNullOrWhiteSpace(v)) continue;
                var first = v.Split(':')[0];
                var dot = first.IndexOfAny(new[] { '.', '@' });
                if (dot >= 0) first = first[..dot];
                if (first is "C" or "POSIX" || first.Length == 0) continue;
                return first;
            }
            return "en";
        }
    }

    /// <summary>For tests: pretend the system speaks this locale (null to read the environment again).</summary>
    public static void OverrideLocale(string? locale) => S.LocaleOverride = locale;

    /// <summary>Addresses the game asked to open (tests read it); the browser is started only for http and https.</summary>
    public static List<string> OpenedUrls => S.OpenedUrls;

    /// <summary>When false (tests, headless), addresses are recorded but no browser is started.</summary>
    public static bool LaunchBrowser { get => S.bLaunchBrowser; set => S.bLaunchBrowser = value; }

    /// <summary>Opens an http or https address in the system browser, started directly (never through a shell).</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("Refused to open an address that is not http or https: " + url);
            return false;
        }
        lock (OpenedUrls) OpenedUrls.Add(uri.AbsoluteUri);
        if (!LaunchBrowser || IsHeadless) return true;
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
            {
                // Windows opens an address with the browser registered for it; the address is a checked http(s) one,
                // handed over whole, so nothing in it can name a program.
                psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            }
            else
            {
                psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("Could not open the browser: " + e.Message);
            return false;
        }
    }
}

/// <summary>One engine's view of the machine: where its data lives and what it may start.</summary>
internal sealed class DeviceState
{
    public bool bHeadless;
    public string? DataDir;
    public string? PicturesDir;
    public string? LocaleOverride;
    public bool bLaunchBrowser = true;
    public readonly List<string> OpenedUrls = new();
}
