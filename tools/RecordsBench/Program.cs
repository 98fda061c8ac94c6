using System.Diagnostics;
using Tiltfall;
using Tiltfall.Platform;

// Times UserDataUtil.Save and Load, and the cipher's key derivation, with a full record: 999 legacy entries, 999 level records, every
// achievement cleared. Usage: RecordsBench [runs]  (default 200). Works in a temporary data folder.
int runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 200;
new Engine().MakeCurrent();
var dir = Path.Combine(Path.GetTempPath(), "tiltfall-records-bench-" + Environment.ProcessId);
Directory.CreateDirectory(dir);
Device.PersistentDataPath = dir;
Log.enabled = false;

try
{
    UserDataUtil.Unload();
    UserDataUtil.Load();
    for (int level = 1; level <= Constant.MAX_LEVEL; level++)
        UserDataUtil.SetUserLevelData(new UserDataUtil.UserLevelDataV3 { level = level, gotCrystals = { 0, 2, 4, 6 } });
    UserDataUtil.SetCrystalNum(4000);
    for (int i = 0; i < 1000; i++) UserDataUtil.IncrementPlayCount();
    UserDataUtil.userData.consecutiveDays = 7;
    AchievementUtil.UpdateAchievement();
    UserDataUtil.SetInstallVersion("1.0.0");
    UserDataUtil.Save(); // first save also derives the key: not timed

    var save = new List<double>(runs);
    var load = new List<double>(runs);
    for (int i = 0; i < runs; i++)
    {
        var sw = Stopwatch.StartNew();
        UserDataUtil.Save();
        save.Add(sw.Elapsed.TotalMilliseconds);

        // A restart forgets the record but keeps the derived key, as a running game would.
        UserDataUtil.Unload(bKeepCipher: true);
        sw.Restart();
        UserDataUtil.Load();
        load.Add(sw.Elapsed.TotalMilliseconds);
        if (!UserDataUtil.isLoaded || UserDataUtil.GetUserLevelData(999) == null) throw new InvalidOperationException("Load did not read the record back.");
    }

    // The key derivation, as the first save or load of a run does it.
    var derive = new List<double>(runs);
    for (int i = 0; i < runs; i++)
    {
        SaveCipher.Reset();
        var sw = Stopwatch.StartNew();
        SaveCipher.EnsureReady();
        derive.Add(sw.Elapsed.TotalMilliseconds);
    }

    // The cipher alone over the full record, without the file: encrypt as a save does, decrypt as a load does.
    var plain = UserDataUtil.UserDataJson.ToUtf8(UserDataUtil.userData);
    var encrypt = new List<double>(runs);
    var decrypt = new List<double>(runs);
    string text = "";
    for (int i = 0; i < runs; i++)
    {
        var sw = Stopwatch.StartNew();
        text = SaveCipher.Encrypt(plain);
        encrypt.Add(sw.Elapsed.TotalMilliseconds);
        sw.Restart();
        var back = SaveCipher.Decrypt(text);
        decrypt.Add(sw.Elapsed.TotalMilliseconds);
        if (back.Length != plain.Length) throw new InvalidOperationException("The cipher did not give the record back.");
    }

    var size = new FileInfo(Path.Combine(dir, UserDataUtil.SAVE_FILE_NAME)).Length;
    Console.WriteLine($"runs {runs}, save file {size / 1024.0:F1} KiB");
    Console.WriteLine($"Save: median {Median(save):F2} ms, p90 {Percentile(save, 0.9):F2} ms");
    Console.WriteLine($"Load: median {Median(load):F2} ms, p90 {Percentile(load, 0.9):F2} ms");
    Console.WriteLine($"Encrypt the record ({plain.Length / 1024.0:F1} KiB): median {Median(encrypt):F3} ms; decrypt: median {Median(decrypt):F3} ms");
    Console.WriteLine($"Key derivation: median {Median(derive):F2} ms, p90 {Percentile(derive, 0.9):F2} ms");
}
finally
{
    Directory.Delete(dir, recursive: true);
}

static double Median(List<double> v) => Percentile(v, 0.5);

static double Percentile(List<double> v, double p)
{
    var s = v.OrderBy(x => x).ToList();
    return s[(int)Math.Min(s.Count - 1, Math.Round(p * (s.Count - 1)))];
}
