using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tiltfall.Platform;

/// <summary>
/// SHA-1 written out in managed code, for the save file's key derivation only: the system's cipher library
/// would stay mapped for the whole run for one derivation at start. Not for anything that needs collision resistance.
/// </summary>
public sealed class Sha1
{
    public const int HASH_BYTES = 20;
    public const int BLOCK_BYTES = 64;

    readonly uint[] m_H = new uint[5];
    readonly byte[] m_Block = new byte[BLOCK_BYTES];
    int m_Buffered;
    long m_Length;

    public Sha1() => Reset();

    public void Reset()
    {
        m_H[0] = 0x67452301; m_H[1] = 0xEFCDAB89; m_H[2] = 0x98BADCFE; m_H[3] = 0x10325476; m_H[4] = 0xC3D2E1F0;
        m_Buffered = 0;
        m_Length = 0;
    }

    /// <summary>Takes over another hash's state, so a common prefix (an HMAC pad) is hashed once.</summary>
    public void CopyFrom(Sha1 other)
    {
        other.m_H.CopyTo(m_H, 0);
        other.m_Block.CopyTo(m_Block, 0);
        m_Buffered = other.m_Buffered;
        m_Length = other.m_Length;
    }

    public void Append(ReadOnlySpan<byte> data)
    {
        m_Length += data.Length;
        if (m_Buffered > 0)
        {
            int take = Math.Min(BLOCK_BYTES - m_Buffered, data.Length);
            data[..take].CopyTo(m_Block.AsSpan(m_Buffered));
            m_Buffered += take;
            data = data[take..];
            if (m_Buffered < BLOCK_BYTES) return;
            Compress(m_Block);
            m_Buffered = 0;
        }
        while (data.Length >= BLOCK_BYTES)
        {
            Compress(data[..BLOCK_BYTES]);
            data = data[BLOCK_BYTES..];
        }
        data.CopyTo(m_Block);
        m_Buffered = data.Length;
    }

    /// <summary>Pads, writes the 20-byte digest into <paramref name="digest"/> and starts again empty.</summary>
    public void Finish(Span<byte> digest)
    {
        if (digest.Length < HASH_BYTES) throw new ArgumentException("A SHA-1 digest needs 20 bytes.", nameof(digest));
        long bits = m_Length * 8;
        // A one bit, zeros to 56 bytes into a block, then the message length in bits, big-endian.
        m_Block[m_Buffered++] = 0x80;
        if (m_Buffered > BLOCK_BYTES - 8)
        {
            m_Block.AsSpan(m_Buffered).Clear();
            Compress(m_Block);
            m_Buffered = 0;
        }
        m_Block.AsSpan(m_Buffered, BLOCK_BYTES - 8 - m_Buffered).Clear();
        BinaryPrimitives.WriteInt64BigEndian(m_Block.AsSpan(BLOCK_BYTES - 8), bits);
        Compress(m_Block);
        for (int i = 0; i < 5; i++) BinaryPrimitives.WriteUInt32BigEndian(digest[(4 * i)..], m_H[i]);
        m_Block.AsSpan().Clear();
        Reset();
    }

    public static byte[] Hash(ReadOnlySpan<byte> data)
    {
        var sha = new Sha1();
        sha.Append(data);
        var digest = new byte[HASH_BYTES];
        sha.Finish(digest);
        return digest;
    }

    /// <summary>The chaining words, for a caller that goes on word by word after whole blocks (the HMAC pads).</summary>
    internal ReadOnlySpan<uint> State => m_H;

    void Compress(ReadOnlySpan<byte> block)
    {
        Span<uint> w = stackalloc uint[16];
        for (int t = 0; t < 16; t++) w[t] = BinaryPrimitives.ReadUInt32BigEndian(block[(4 * t)..]);
        Compress(m_H, w);
    }

    /// <summary>One block into the five chaining words <paramref name="h"/>; the 16 message words in <paramref name="block"/> are left as they were.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static unsafe void Compress(Span<uint> h, ReadOnlySpan<uint> block)
    {
        if (h.Length < 5 || block.Length < 16) throw new ArgumentException("SHA-1 compresses 16 words into 5.");
        uint* w = stackalloc uint[80];
        for (int t = 0; t < 16; t++) w[t] = block[t];
        for (int t = 16; t < 80; t++) w[t] = BitOperations.RotateLeft(w[t - 3] ^ w[t - 8] ^ w[t - 14] ^ w[t - 16], 1);

        uint a = h[0], b = h[1], c = h[2], d = h[3], e = h[4], temp;
        // The four kinds of round apart, so no round chooses its function.
        for (int t = 0; t < 20; t++)
        {
            temp = BitOperations.RotateLeft(a, 5) + ((b & c) | (~b & d)) + e + 0x5A827999 + w[t];
            e = d; d = c; c = BitOperations.RotateLeft(b, 30); b = a; a = temp;
        }
        for (int t = 20; t < 40; t++)
        {
            temp = BitOperations.RotateLeft(a, 5) + (b ^ c ^ d) + e + 0x6ED9EBA1 + w[t];
            e = d; d = c; c = BitOperations.RotateLeft(b, 30); b = a; a = temp;
        }
        for (int t = 40; t < 60; t++)
        {
            temp = BitOperations.RotateLeft(a, 5) + ((b & c) | (b & d) | (c & d)) + e + 0x8F1BBCDC + w[t];
            e = d; d = c; c = BitOperations.RotateLeft(b, 30); b = a; a = temp;
        }
        for (int t = 60; t < 80; t++)
        {
            temp = BitOperations.RotateLeft(a, 5) + (b ^ c ^ d) + e + 0xCA62C1D6 + w[t];
            e = d; d = c; c = BitOperations.RotateLeft(b, 30); b = a; a = temp;
        }
        new Span<uint>(w, 80).Clear();
        h[0] += a; h[1] += b; h[2] += c; h[3] += d; h[4] += e;
    }
}
