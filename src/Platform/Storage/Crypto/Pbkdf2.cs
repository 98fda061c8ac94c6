using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Tiltfall.Platform;

/// <summary>The password-based key derivation PBKDF2 with HMAC-SHA1 as its pseudo-random function.</summary>
public static class Pbkdf2
{
    /// <summary>The bit length of each iteration's inner and outer message: a 64-byte pad, then a 20-byte digest.</summary>
    const uint PADDED_DIGEST_BITS = (Sha1.BLOCK_BYTES + Sha1.HASH_BYTES) * 8;

    /// <summary><paramref name="length"/> bytes derived from the password and salt; the stream is the same whatever length is asked, so its first bytes do not depend on it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] DeriveSha1(ReadOnlySpan<byte> password, ReadOnlySpan<byte> salt, int iterations, int length)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(length, 1);
        var prf = new HmacSha1(password);
        var derived = new byte[length];
        Span<byte> index = stackalloc byte[4];
        Span<byte> first = stackalloc byte[Sha1.HASH_BYTES];
        Span<uint> t = stackalloc uint[5];
        Span<uint> h = stackalloc uint[5];
        // The message block of every later iteration: a digest, then its padding and the fixed length, in words.
        Span<uint> block = stackalloc uint[16];
        block.Clear();
        block[5] = 0x80000000;
        block[15] = PADDED_DIGEST_BITS;
        for (int blockIndex = 1, at = 0; at < length; blockIndex++, at += Sha1.HASH_BYTES)
        {
            // T_i = U_1 ^ U_2 ^ … ^ U_c, where U_1 = PRF(P, S || INT(i)) and U_j = PRF(P, U_{j-1}).
            BinaryPrimitives.WriteInt32BigEndian(index, blockIndex);
            prf.Compute(salt, index, first);
            for (int k = 0; k < 5; k++) t[k] = block[k] = BinaryPrimitives.ReadUInt32BigEndian(first[(4 * k)..]);
            for (int j = 1; j < iterations; j++)
            {
                // Each U_j is one block after the inner pad and one after the outer, both already hashed.
                prf.InnerState.CopyTo(h);
                Sha1.Compress(h, block);
                h.CopyTo(block);
                prf.OuterState.CopyTo(h);
                Sha1.Compress(h, block);
                h.CopyTo(block);
                for (int k = 0; k < 5; k++) t[k] ^= h[k];
            }
            Span<byte> bytes = first;
            for (int k = 0; k < 5; k++) BinaryPrimitives.WriteUInt32BigEndian(bytes[(4 * k)..], t[k]);
            bytes[..Math.Min(Sha1.HASH_BYTES, length - at)].CopyTo(derived.AsSpan(at));
        }
        first.Clear();
        t.Clear();
        h.Clear();
        block.Clear();
        return derived;
    }
}
