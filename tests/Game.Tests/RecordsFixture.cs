using System.Security.Cryptography;
using System.Text;
using Tiltfall.Platform;

namespace Tiltfall.Tests;

/// <summary>
/// A fresh player-records world for one test: a new engine (so an unloaded store and default settings), an
/// empty data folder, the real clock unless a test sets one, and every log line collected.
/// </summary>
public sealed class RecordsFixture : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "tiltfall-records-" + Guid.NewGuid().ToString("N"));
    public readonly List<(LogLevel level, string text)> LogLines = new();
    public Engine Engine { get; private set; } = null!;

    public RecordsFixture()
    {
        Directory.CreateDirectory(DataDir);
        Start();
    }

    void Start()
    {
        Engine = new Engine();
        Engine.MakeCurrent();
        Device.PersistentDataPath = DataDir;
        Log.LineWritten += OnLine;
    }

    void OnLine(LogLevel level, string text) { lock (LogLines) LogLines.Add((level, text)); }

    public string SavePath => Path.Combine(DataDir, UserDataUtil.SAVE_FILE_NAME);

    public string[] Errors() { lock (LogLines) return LogLines.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToArray(); }

    /// <summary>The game starting again: a new engine, so memory and settings forgotten, files kept.</summary>
    public void Restart() => Start();

    public void Dispose()
    {
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// The save file's cipher worked out again from the written format alone (literal defaults, the stream API of
/// the key derivation, a streaming decryptor), so that a fault in the game's own cipher cannot hide itself.
/// </summary>
public static class ReferenceCipher
{
    public const string PASS = "Qm4TbVx9HsKd2NwRfE7a";
    public const string SALT = "Gk8PzQe3TyWm5RaLc2Hv";
    public static readonly (int, int)[] SWAPS = { (3, 16), (7, 12) };

    public static (byte[] key, byte[] iv) Derive(string pass = PASS, string salt = SALT, (int, int)[]? swaps = null)
    {
        var saltBytes = Encoding.UTF8.GetBytes(salt);
        foreach (var (i, j) in swaps ?? SWAPS) (saltBytes[i], saltBytes[j]) = (saltBytes[j], saltBytes[i]);
        // The stream form on purpose: the key is the first 32 bytes drawn, the IV the next 16.
#pragma warning disable SYSLIB0060
        using var kdf = new Rfc2898DeriveBytes(pass, saltBytes, 829, HashAlgorithmName.SHA1);
#pragma warning restore SYSLIB0060
        var key = kdf.GetBytes(32);
        var iv = kdf.GetBytes(16);
        return (key, iv);
    }

    public static string Decrypt(string base64, (byte[] key, byte[] iv)? keys = null)
    {
        var (key, iv) = keys ?? Derive();
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        using var dec = aes.CreateDecryptor(key, iv);
        using var input = new MemoryStream(Convert.FromBase64String(base64));
        using var crypto = new CryptoStream(input, dec, CryptoStreamMode.Read);
        using var reader = new StreamReader(crypto, new UTF8Encoding(false, true));
        return reader.ReadToEnd();
    }

    public static string Encrypt(byte[] plain)
    {
        var (key, iv) = Derive();
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        using var enc = aes.CreateEncryptor(key, iv);
        return Convert.ToBase64String(enc.TransformFinalBlock(plain, 0, plain.Length));
    }

    public static string Encrypt(string json) => Encrypt(Encoding.UTF8.GetBytes(json));
}
