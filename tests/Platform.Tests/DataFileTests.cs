/*
 * Runs DataFile, DataBudget and KeyValueStore against real files, with a new temporary folder for
 * each test case. The tests put a link, pipe or folder where a file is expected, or press a file
 * against a size limit, then check both the result and what else lies in the folder. Pipes are
 * made with the mkfifo program, so those cases need a Unix-like system.
 */
using System.Diagnostics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>How the game writes: never through a link, never into a pipe, never a torn line, and a folder's lock.</summary>
public class DataFileTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one has its own current engine
    /// before it touches a store.
    /// </summary>
    public DataFileTests() => new Engine().MakeCurrent();

    static string Dir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tiltfall-datafile-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Waits for mkfifo and checks its exit code, so that no case goes on without its pipe.
    /// </summary>
    static void Fifo(string path)
    {
        using var p = Process.Start("mkfifo", new[] { path });
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData("link")]
    [InlineData("dangling link")]
    [InlineData("pipe")]
    public void A_whole_file_replaces_what_stands_at_its_name_and_writes_nothing_through_it(string what)
    {
        var dir = Dir();
        var outside = Path.Combine(dir, "outside");
        File.WriteAllText(outside, "kept");
        var path = Path.Combine(dir, "prefs.json");
        if (what == "pipe") Fifo(path);
        else File.CreateSymbolicLink(path, what == "link" ? outside : Path.Combine(dir, "nowhere"));

        // Opening a pipe for writing blocks until a reader comes, and there is none here, so the
        // pipe case would hang if the write went into it.
        DataFile.Replace(path, "new"u8);

        Assert.Equal("kept", File.ReadAllText(outside));
        Assert.False(DataFile.IsLink(path));
        Assert.Equal("new", File.ReadAllText(path));
        Assert.False(File.Exists(Path.Combine(dir, "nowhere")));
        // The full listing also shows that no temporary file stays behind after the replacement.
        Assert.Equal(new[] { "outside", "prefs.json" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void The_stored_switches_never_write_through_a_link_at_their_old_temporary_name()
    {
        var dir = Dir();
        var outside = Path.Combine(dir, "outside");
        File.WriteAllText(outside, "kept");
        // A save that went by way of this name would overwrite the outside file. SetInt saves at
        // once, so the result can be read straight after it.
        File.CreateSymbolicLink(Path.Combine(dir, "prefs.json.tmp"), outside);
        Device.PersistentDataPath = dir;
        KeyValueStore.SetInt("count", 3);
        Assert.Equal("kept", File.ReadAllText(outside));
        Assert.Contains("\"count\":3", File.ReadAllText(Path.Combine(dir, "prefs.json")));
    }

    [Theory]
    [InlineData("link", "it is a link, and the game never writes through one")]
    [InlineData("pipe", "it is a named pipe, not a file")]
    [InlineData("folder", "it is a folder, not a file")]
    public void A_line_is_never_appended_through_a_link_or_into_a_pipe_or_a_folder(string what, string reason)
    {
        var dir = Dir();
        var outside = Path.Combine(dir, "outside");
        File.WriteAllText(outside, "kept\n");
        var path = Path.Combine(dir, "social.jsonl");
        switch (what)
        {
            case "link": File.CreateSymbolicLink(path, outside); break;
            case "pipe": Fifo(path); break;
            default: Directory.CreateDirectory(path); break;
        }
        // The refusal has to come before a blocking open, or the pipe case would never return. The
        // message is compared whole because it tells which kind of obstacle was found.
        Assert.Equal(reason, Assert.Throws<IOException>(() => DataFile.Append(path, "{}\n"u8)).Message);
        Assert.Equal("kept\n", File.ReadAllText(outside));
    }

    [Fact]
    public void A_line_the_disk_cannot_hold_whole_leaves_the_log_as_it_was_and_logs_keep_out_of_the_reserve()
    {
        var dir = Dir();
        var path = Path.Combine(dir, "analytics.jsonl");
        DataFile.Append(path, "{\"a\":1}\n"u8);
        // The first line takes 8 of the 12 bytes. The second is 12 bytes long, so only 4 would
        // fit, and no part of it may stay in the file.
        DataFile.Quota.Set(dir, 12);
        var e = Assert.Throws<IOException>(() => DataFile.Append(path, "{\"b\":22222}\n"u8));
        Assert.True(DataFile.IsDiskFull(e));
        Assert.Equal("{\"a\":1}\n", File.ReadAllText(path));
        // Within the budget a log is not written at all while the disk is this full.
        Assert.Equal("too little disk space is left for logs", Assert.Throws<IOException>(() => DataBudget.AppendToLog(path, "{}\n"u8)).Message);
    }

    [Fact]
    public void A_log_past_its_limit_rotates_to_one_older_file()
    {
        var dir = Dir();
        var path = Path.Combine(dir, "tiltfall.log");
        var line = new byte[100 * 1024];
        line.AsSpan().Fill((byte)'x');
        line[^1] = (byte)'\n';
        // 25 lines of 100 KiB make 2,560,000 bytes, enough to force a rotation. However many
        // rotations happen, only the log and one older file may exist.
        for (int i = 0; i < 25; i++) DataBudget.AppendToLog(path, line);
        Assert.True(new FileInfo(path).Length <= DataBudget.LOG_MAX_BYTES);
        Assert.True(new FileInfo(path + ".1").Length <= DataBudget.LOG_MAX_BYTES);
        Assert.Equal(new[] { "tiltfall.log", "tiltfall.log.1" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Temporary_files_a_killed_save_left_are_removed_and_nothing_else()
    {
        var dir = Dir();
        // The two files with .saving- and hex digits in their names must go. The folder made below
        // has .saving- in its name too, yet must stay.
        foreach (var name in new[] { "persistent_user_data", "persistent_user_data.saving-0123456789abcdef", "prefs.json.saving-00", "notes.txt" })
            File.WriteAllText(Path.Combine(dir, name), "x");
        Directory.CreateDirectory(Path.Combine(dir, "kept.saving-folder"));
        DataFile.RemoveLeftTemporaries(dir);
        Assert.Equal(new[] { "kept.saving-folder", "notes.txt", "persistent_user_data" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
    }
}
