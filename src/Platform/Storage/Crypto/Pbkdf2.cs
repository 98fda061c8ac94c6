using System.Buffers.Binary;

namespace Tiltfall.Platform;

/// <summary>The password-based key derivation PBKDF2 with HMAC-SHA1 as its pseudo-random function.</summary>
public static class Pbkdf2
{
    /// <summary><paramref name="length"/> bytes derived from the password and salt; the stream is the same whatever length is asked, so its first bytes do not depend on it.</summary>
    public static byte[] DeriveSha1(ReadOnlySpan<byte> password, ReadOnlySpan<byte> salt, int iterations, int length)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(length, 1);
        var prf = new HmacSha1(password);
        var derived = new byte[length];
        Span<byte> index = stackalloc byte[4];
        Span<byte> u = stackalloc byte[Sha1.HASH_BYTES];
        Span<byte> t = stackalloc byte[Sha1.HASH_BYTES];
        for (int block = 1, at = 0; at < length; block++, at += Sha1.HASH_BYTES)
        {
            // T_i = U_1 ^ U_2 ^ … ^ U_c, where U_1 = PRF(P, S || INT(i)) and U_j = PRF(P, U_{j-1}).
            BinaryPrimitives.WriteInt32BigEndian(index, block);
            prf.Compute(salt, index, u);
            u.CopyTo(t);
            for (int j = 1; j < iterations; j++)
            {
                prf.Compute(u, u);
                for (int k = 0; k < t.Length; k++) t[k] ^= u[k];
            }
            t[..Math.Min(Sha1.HASH_BYTES, length - at)].CopyTo(derived.AsSpan(at));
        }
        u.Clear();
        t.Clear();
        return derived;
    }
}
