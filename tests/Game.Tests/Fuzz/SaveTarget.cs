using System.Text;
using Tiltfall.Platform;
using Tiltfall.Tests;

namespace Tiltfall.Fuzz;

/// <summary>
/// The save file through the save store: Load on a fresh engine, then what a start does with the record (the
/// achievement check, the day count, a save), then the next start reading back what this one wrote.
/// </summary>
public sealed class SaveTarget : FuzzTarget
{
    readonly bool m_bCipher;

    /// <param name="bCipher">Mutate the Base64 ciphertext on disk instead of the decrypted JSON.</param>
    public SaveTarget(bool bCipher) => m_bCipher = bCipher;

    public override InputKind Kind => m_bCipher ? InputKind.SaveCipher : InputKind.Save;
    public override Mutator.Format Format => new(m_bCipher ? TextForm.Base64 : TextForm.Json);

    static string RelativePath => Path.Combine("data", UserDataUtil.SAVE_FILE_NAME);

    /// <summary>Records written by the game itself: one well played, one just installed.</summary>
    static readonly Lazy<byte[][]> s_Records = new(() => new[] { WriteRecord(played: true), WriteRecord(played: false) });

    public override (string relativePath, byte[] bytes) Original(Random rng)
    {
        var plain = s_Records.Value[rng.Next(4) == 0 ? 1 : 0];
        return (RelativePath, m_bCipher ? Encrypt(plain) : plain);
    }

    public override byte[] Encode(byte[] mutated) => m_bCipher ? mutated : Encrypt(mutated);

    /// <summary>The default key, derived once by the reference cipher (a derivation costs more than the rest of a case).</summary>
    static readonly Lazy<(byte[] key, byte[] iv)> s_Keys = new(() => ReferenceCipher.Derive());

    static byte[] Encrypt(byte[] plain)
    {
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = s_Keys.Value.key;
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(aes.EncryptCbc(plain, s_Keys.Value.iv, System.Security.Cryptography.PaddingMode.PKCS7)));
    }

    /// <summary>A well-formed record with a 6 MB text in it: far beyond any record the game writes.</summary>
    public override byte[] Oversize()
    {
        var json = "{\"currentLevel\":3,\"language\":\"" + new string('a', 6 << 20) + "\"}";
        return Encrypt(Encoding.ASCII.GetBytes(json));
    }

    public override (Outcome outcome, string detail) Load(CaseFolder folder)
    {
        var (_, lines) = Fresh();
        Device.PersistentDataPath = folder.DataDir;
        UserDataUtil.Load();
        var errors = Lines(lines, LogLevel.Error);
        Outcome outcome;
        string detail;
        if (UserDataUtil.isLoaded)
        {
            if (folder.Special == "oversize") return (Outcome.Failed, "a save of 8 MB, far larger than any record, was taken in");
            (outcome, detail) = (Outcome.Loaded, $"level {UserDataUtil.GetCurrentLevel()}");
        }
        else if (errors.Count > 0) (outcome, detail) = (Outcome.Unreadable, FirstLine(errors[0]));
        else return (Outcome.Failed, $"Load read no record and said nothing{(folder.Special != null ? $" (a {folder.Special} lies at the save's path)" : "")}");

        // What a start does next with the record in memory.
        AchievementUtil.UpdateAchievement();
        UserDataUtil.UpdateConsecutiveDays();
        UserDataUtil.CalcPlayDay();
        int level = UserDataUtil.GetCurrentLevel();
        int errorsBefore = Lines(lines, LogLevel.Error).Count;
        UserDataUtil.Save();
        bool bSaveReported = Lines(lines, LogLevel.Error).Count > errorsBefore;
        if (ContainedFault(lines) is { } fault) return (Outcome.Failed, fault);

        // The next start reads what this one wrote.
        var (_, next) = Fresh();
        Device.PersistentDataPath = folder.DataDir;
        UserDataUtil.Load();
        if (!UserDataUtil.isLoaded)
        {
            // A save that could not be written is fine when the game said so; a written one must read back. Something
            // that is not a file at the save's path is reported once and left alone, and no save is written over it.
            if (bSaveReported) return (outcome, detail + "; the save after it was refused with a message");
            if (folder.bIrregular && outcome == Outcome.Unreadable) return (outcome, detail + "; left alone, so nothing was saved over it");
            var why = Lines(next, LogLevel.Error).FirstOrDefault() ?? "no file";
            return (Outcome.Failed, $"the save written after loading cannot be read back ({FirstLine(why)})");
        }
        if (UserDataUtil.GetCurrentLevel() != level)
            return (Outcome.Failed, $"the save written at level {level} reads back as level {UserDataUtil.GetCurrentLevel()}");
        return (outcome, detail);
    }

    /// <summary>A record that was read is rightly replaced by the next save; one that was not must survive whole.</summary>
    public override bool Kept(CaseFolder folder, Outcome outcome) => outcome == Outcome.Loaded || OriginalBesidePath(folder);

    /// <summary>The plain JSON of a record the game wrote: played through 56 levels with crystals and skins, or fresh.</summary>
    static byte[] WriteRecord(bool played)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tiltfall-fuzz-record-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (_, _) = Fresh();
            Device.PersistentDataPath = dir;
            UserDataUtil.Load();
            if (played)
            {
                UserDataUtil.SetInstallVersion("1.0.0");
                UserDataUtil.SetInstallUnixtime(1_700_000_000);
                for (int level = 1; level <= 56; level++)
                {
                    UserDataUtil.PrepareTempUserLevelData(level);
                    if (level % 3 == 0) UserDataUtil.SetTempCrystal(level % 5);
                    if (level % 7 == 0) UserDataUtil.SetTempCrystal(level % 5 + 1);
                    UserDataUtil.AddScore(level % 9 + 3);
                    UserDataUtil.IncrementPlayCount();
                    UserDataUtil.FixTempUserLevelData();
                    UserDataUtil.SetCurrentLevel(level + 1, false);
                    if (level % 10 == 0) UserDataUtil.IncrementLossesNum();
                }
                UserDataUtil.AddGotCrystal(2);
                UserDataUtil.UpdateConsecutiveDays();
                AchievementUtil.UpdateAchievement();
                UserDataUtil.UpdateShopCheckedAt();
                UserDataUtil.SetGDPRConsented(true);
                UserDataUtil.SetHapticOn(false);
                UserDataUtil.RefreshLastAdsCompletedAt();
            }
            UserDataUtil.Save();
            var plain = ReferenceCipher.Decrypt(File.ReadAllText(Path.Combine(dir, UserDataUtil.SAVE_FILE_NAME)));
            return Encoding.UTF8.GetBytes(plain);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
