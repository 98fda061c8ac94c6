/*
 * Checks stored preferences, the system language, the opening of web addresses and the reading of
 * size-limited files, using real temp folders and the process environment. xUnit builds a new
 * instance of the class for each case, so the constructor makes a fresh engine current before the
 * test body sets Device or KeyValueStore state. The environment and the folder of the file-reading
 * cases outlive an engine, so those tests undo their changes in a finally block.
 */
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class StorageTests
{
    // Settings, stored values and resources belong to an engine: each test gets a world of its own.
    public StorageTests() => new Engine().MakeCurrent();

    [Fact]
    public void Stored_values_survive_and_delete_all_empties_them()
    {
        // Eight hex digits of a new GUID keep one run from reading values left by another. The
        // folder is only named here, not created, so the store has to create it when it writes.
        var dir = Path.Combine(Path.GetTempPath(), "tiltfall-prefs-" + Guid.NewGuid().ToString("N")[..8]);
        Device.PersistentDataPath = dir;
        KeyValueStore.SetInt("count", 3);
        KeyValueStore.SetString("name", "ball");
        KeyValueStore.SetFloat("volume", 0.25f);
        Assert.Equal(3, KeyValueStore.GetInt("count"));
        Assert.Equal("ball", KeyValueStore.GetString("name"));
        Assert.Equal(0.25f, KeyValueStore.GetFloat("volume"));
        Assert.Equal(7, KeyValueStore.GetInt("missing", 7));
        // Reads the disk with no explicit save before it, so the setters alone must have written
        // the file. The match also needs compact JSON, with no space after the colon.
        Assert.Contains("\"count\":3", File.ReadAllText(Path.Combine(dir, "prefs.json")));
        KeyValueStore.DeleteAll();
        Assert.False(KeyValueStore.HasKey("count"));

        // A damaged file is reported and read as empty, not a crash.
        var other = dir + "-damaged";
        // File.WriteAllText does not create folders, so this one must exist before the damaged
        // file goes in.
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, "prefs.json"), "{ not json");
        Device.PersistentDataPath = other;
        Assert.Equal(5, KeyValueStore.GetInt("count", 5));
    }

    /// <summary>
    /// The rows fix the precedence: LANGUAGE beats LC_ALL, and only the first entry of a colon list
    /// counts ("zh_TW:en_US" gives "zh_TW"). The encoding after the dot is cut, "C" is passed over
    /// in favour of LANG, and with nothing set the answer is "en".
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", null, null, "de_DE")]
    [InlineData(null, "ja_JP.UTF-8", null, "ja_JP")]
    [InlineData("zh_TW:en_US", "fr_FR", null, "zh_TW")]
    [InlineData("C", null, "ko_KR.UTF-8", "ko_KR")]
    [InlineData(null, null, null, "en")]
    public void The_system_language_comes_from_the_locale_variables_in_order(string? language, string? lcAll, string? lang, string expected)
    {
        // An unset variable is saved as null, and setting null later removes it again, so the
        // restore is exact in both cases.
        var saved = new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" }.ToDictionary(k => k, Environment.GetEnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable("LANGUAGE", language);
            Environment.SetEnvironmentVariable("LC_ALL", lcAll);
            // Cleared in every row, so that a value from the machine running the tests cannot
            // decide the result.
            Environment.SetEnvironmentVariable("LC_MESSAGES", null);
            Environment.SetEnvironmentVariable("LANG", lang);
            Device.OverrideLocale(null);
            Assert.Equal(expected, Device.SystemLocale);
        }
        finally
        {
            foreach (var (k, v) in saved) Environment.SetEnvironmentVariable(k, v);
        }
    }

    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf /", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        // Keeps the accepted rows from starting a real browser; the return value still tells
        // whether the address was accepted.
        Device.LaunchBrowser = false;
        Assert.Equal(opened, Device.OpenUrl(url));
    }

    /// <summary>
    /// A null reason means the read must succeed. The {dir} mark is filled in at run time, since
    /// the folder name is random.
    /// </summary>
    [Theory]
    [InlineData("at the limit", null)]
    [InlineData("over the limit", "it holds 101 bytes, more than the 100 bytes such a file may hold")]
    [InlineData("a link to a file", null)]
    [InlineData("a link to a link to a file", null)]
    [InlineData("a link to nothing", "it is a link to something that does not exist")]
    [InlineData("a link to a folder", "it is a link to {dir}/folder, which is a folder, not a file")]
    [InlineData("nothing", null)]
    [InlineData("an empty file", null)]
    public void Only_regular_files_within_their_limit_are_read(string what, string? refused)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tiltfall-regular-" + Guid.NewGuid().ToString("N")[..8]);
        // Creating the subfolder also creates its missing parent, dir itself.
        Directory.CreateDirectory(Path.Combine(dir, "folder"));
        var path = Path.Combine(dir, "entry");
        // An 'x' takes one byte in UTF-8 and WriteAllText adds no byte order mark, so the length
        // in characters is the size in bytes: 101 is one over the limit of 100.
        var text = new string('x', what == "over the limit" ? 101 : what == "an empty file" ? 0 : 100);
        File.WriteAllText(Path.Combine(dir, "file"), text);
        // The "nothing" row matches no case, so path stays absent and both readers must return
        // null.
        switch (what)
        {
            case "at the limit": case "over the limit": case "an empty file": File.WriteAllText(path, text); break;
            case "a link to a file": File.CreateSymbolicLink(path, Path.Combine(dir, "file")); break;
            case "a link to a link to a file":
                File.CreateSymbolicLink(Path.Combine(dir, "link"), Path.Combine(dir, "file"));
                File.CreateSymbolicLink(path, Path.Combine(dir, "link"));
                break;
            case "a link to nothing": File.CreateSymbolicLink(path, Path.Combine(dir, "gone")); break;
            case "a link to a folder": File.CreateSymbolicLink(path, Path.Combine(dir, "folder")); break;
        }
        try
        {
            // A file mapped instead of read is refused, or shows its bytes, just the same.
            if (refused != null)
            {
                var e = Assert.Throws<RefusedFileException>(() => RegularFile.ReadAllText(path, 100));
                Assert.Equal(refused.Replace("{dir}", dir), e.Reason);
                e = Assert.Throws<RefusedFileException>(() => MappedFile.Open(path, 100));
                Assert.Equal(refused.Replace("{dir}", dir), e.Reason);
            }
            else
            {
                Assert.Equal(what == "nothing" ? null : text, RegularFile.ReadAllText(path, 100));
                using var map = MappedFile.Open(path, 100);
                // An empty file must still give a map, with an empty span; null is kept for a
                // missing file. The map is disposed at the end of this block, before the folder is
                // deleted, because Windows refuses to delete a file that is still mapped.
                Assert.Equal(what == "nothing" ? null : text, map == null ? null : System.Text.Encoding.ASCII.GetString(map.Span));
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
