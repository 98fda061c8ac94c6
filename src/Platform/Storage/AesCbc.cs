using System.Security.Cryptography;

namespace Tiltfall.Platform;

/// <summary>
/// AES (128-, 192- or 256-bit keys) in CBC mode with PKCS#7 padding, on the system's cipher, for the save file: one
/// key for the object's life, an IV for each call. Ciphertext that is not whole blocks or whose padding is wrong is
/// refused with a <see cref="CryptographicException"/>.
/// </summary>
public sealed class AesCbc : IDisposable
{
    public const int BLOCK_BYTES = 16;

    readonly Aes m_Aes;

    public AesCbc(ReadOnlySpan<byte> key)
    {
        if (key.Length is not (16 or 24 or 32)) throw new ArgumentException("An AES key has 16, 24 or 32 bytes.", nameof(key));
        m_Aes = Aes.Create();
        m_Aes.Key = key.ToArray();
    }

    public void Dispose() => m_Aes.Dispose();

    /// <summary>The ciphertext's length for a plaintext of this many bytes: padding always adds 1 to 16 bytes.</summary>
    public static int CiphertextLength(int plainBytes) => (plainBytes / BLOCK_BYTES + 1) * BLOCK_BYTES;

    public byte[] Encrypt(ReadOnlySpan<byte> plain, ReadOnlySpan<byte> iv) => m_Aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);

    /// <summary>Into <paramref name="cipher"/>, which must hold <see cref="CiphertextLength"/> bytes; returns how many were written.</summary>
    public int Encrypt(ReadOnlySpan<byte> plain, ReadOnlySpan<byte> iv, Span<byte> cipher) => m_Aes.EncryptCbc(plain, iv, cipher, PaddingMode.PKCS7);

    public byte[] Decrypt(ReadOnlySpan<byte> cipher, ReadOnlySpan<byte> iv) => m_Aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
}
