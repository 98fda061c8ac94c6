using System.Security.Cryptography;

namespace Tiltfall.Platform;

/// <summary>The password-based key derivation PBKDF2 with HMAC-SHA1, on the system's implementation.</summary>
public static class Pbkdf2
{
    /// <summary><paramref name="length"/> bytes derived from the password and salt; the stream is the same whatever length is asked, so its first bytes do not depend on it.</summary>
    public static byte[] DeriveSha1(ReadOnlySpan<byte> password, ReadOnlySpan<byte> salt, int iterations, int length)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(length, 1);
        return Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA1, length);
    }
}
