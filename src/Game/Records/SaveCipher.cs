using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The cipher's settings cannot make a key: the save file is neither read nor written.</summary>
public sealed class SaveCipherException : Exception
{
    public SaveCipherException(string message) : base(message) { }
}

/// <summary>
/// The save file's cipher: AES-256-CBC with PKCS#7 padding, Base64 text outside. Key and IV come from
/// PBKDF2-HMAC-SHA1 (829 iterations) over the settings PASS and SALT, the salt's UTF-8 bytes first
/// permuted by the position pairs of SALT_SWAPS. They must stay the same for a build to read its own files,
/// and none of them is ever logged. The primitives are the system's (<see cref="Pbkdf2"/>, <see cref="AesCbc"/>).
/// </summary>
internal static class SaveCipher
{
    const int ITERATIONS = 829;
    const int KEY_BYTES = 32;
    const int IV_BYTES = 16;

    // The derived key belongs to the engine whose settings it came from.
    sealed class Keys
    {
        public byte[]? Key, IV;
        // Kept for the saves after each level, with their buffers: a save then makes no garbage the size of the record.
        public AesCbc? Aes;
        public byte[] Cipher = Array.Empty<byte>(), Text = Array.Empty<byte>();
    }
    static Keys K => Engine.Current.Service<Keys>();
    static byte[]? s_Key { get => K.Key; set => K.Key = value; }
    static byte[]? s_IV { get => K.IV; set => K.IV = value; }

    /// <summary>Forgets the derived key and IV, so the next use reads the settings again (tests).</summary>
    public static void Reset()
    {
        if (s_Key != null) Array.Clear(s_Key);
        if (s_IV != null) Array.Clear(s_IV);
        s_Key = null;
        s_IV = null;
        K.Aes?.Dispose();
        K.Aes = null;
    }

    /// <summary>Derives key and IV from the settings if not done yet; throws <see cref="SaveCipherException"/> on bad settings.</summary>
    public static void EnsureReady()
    {
        if (s_Key != null) return;
        var pass = SettingsTable.PASS.Value;
        var salt = PermutedSalt(SettingsTable.SALT.Value, SettingsTable.SALT_SWAPS.Value);
        // One derived stream of 48 bytes: the key is its first 32 bytes, the IV the 16 after them.
        var stream = Pbkdf2.DeriveSha1(Encoding.UTF8.GetBytes(pass), salt, ITERATIONS, KEY_BYTES + IV_BYTES);
        s_Key = stream[..KEY_BYTES];
        s_IV = stream[KEY_BYTES..];
        Array.Clear(stream);
    }

    /// <summary>Why these positions cannot permute a salt of <paramref name="saltBytes"/> bytes, or null when they can.</summary>
    internal static string? SwapsProblem(int[] swaps, int saltBytes)
    {
        if (swaps.Length == 0) return "it is not a list of whole numbers";
        if (swaps.Length != 4) return $"it holds {swaps.Length} position{(swaps.Length == 1 ? "" : "s")} instead of four";
        for (int i = 0; i < 4; i++)
            if (swaps[i] < 0 || swaps[i] >= saltBytes)
                return $"its {ORDINALS[i]} position is outside {SettingsTable.SALT.Key}, which has {saltBytes} bytes";
        return null;
    }

    /// <summary>The salt's UTF-8 bytes with the bytes at each pair of positions swapped, pair by pair in order.</summary>
    public static byte[] PermutedSalt(string salt, int[] swaps)
    {
        var bytes = Encoding.UTF8.GetBytes(salt);
        var problem = SwapsProblem(swaps, bytes.Length);
        if (problem != null)
        {
            // Which position is wrong, never the values themselves: they are part of the key.
            var message = $"The setting {SettingsTable.SALT_SWAPS.Key} is wrong: {problem}. It must hold two pairs of byte positions within {SettingsTable.SALT.Key}; the save file is left alone.";
            Log.Error(message);
            throw new SaveCipherException(message);
        }
        for (int p = 0; p < 4; p += 2)
            (bytes[swaps[p]], bytes[swaps[p + 1]]) = (bytes[swaps[p + 1]], bytes[swaps[p]]);
        return bytes;
    }

    static readonly string[] ORDINALS = { "first", "second", "third", "fourth" };

    /// <summary>UTF-8 bytes → AES → Base64 text.</summary>
    public static string Encrypt(byte[] plain)
    {
        EnsureReady();
        return Convert.ToBase64String(Cipher().Encrypt(plain, s_IV!));
    }

    /// <summary>
    /// As <see cref="Encrypt"/>, the Base64 text as ASCII bytes in this engine's own buffer, good until the next call.
    /// </summary>
    public static ReadOnlySpan<byte> EncryptToAscii(ReadOnlySpan<byte> plain)
    {
        EnsureReady();
        var k = K;
        var aes = Cipher();
        int cipherBytes = AesCbc.CiphertextLength(plain.Length);
        if (k.Cipher.Length < cipherBytes) k.Cipher = new byte[cipherBytes + cipherBytes / 4];
        aes.Encrypt(plain, s_IV!, k.Cipher);
        int textBytes = System.Buffers.Text.Base64.GetMaxEncodedToUtf8Length(cipherBytes);
        if (k.Text.Length < textBytes) k.Text = new byte[textBytes + textBytes / 4];
        System.Buffers.Text.Base64.EncodeToUtf8(k.Cipher.AsSpan(0, cipherBytes), k.Text, out _, out int written);
        return k.Text.AsSpan(0, written);
    }

    /// <summary>Base64 text → AES → bytes. Throws <see cref="FormatException"/> for text that is not Base64
    /// and <see cref="CryptographicException"/> for ciphertext that does not decrypt.</summary>
    public static byte[] Decrypt(string base64)
    {
        EnsureReady();
        var cipher = Convert.FromBase64String(base64);
        return Cipher().Decrypt(cipher, s_IV!);
    }

    /// <summary>The cipher with this engine's key, its round keys worked out once.</summary>
    static AesCbc Cipher() => K.Aes ??= new AesCbc(s_Key!);
}
