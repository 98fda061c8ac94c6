namespace Tiltfall.Platform;

/// <summary>HMAC over SHA-1, with both padded keys hashed once at construction so each message costs two blocks more.</summary>
public sealed class HmacSha1
{
    readonly Sha1 m_Inner = new(), m_Outer = new(), m_Work = new();
    readonly byte[] m_InnerDigest = new byte[Sha1.HASH_BYTES];

    public HmacSha1(ReadOnlySpan<byte> key)
    {
        Span<byte> pad = stackalloc byte[Sha1.BLOCK_BYTES];
        pad.Clear();
        // A key longer than a block is first hashed; a shorter one is padded with zeros.
        if (key.Length > Sha1.BLOCK_BYTES)
        {
            m_Work.Append(key);
            m_Work.Finish(pad);
        }
        else key.CopyTo(pad);
        for (int i = 0; i < pad.Length; i++) pad[i] ^= 0x36;
        m_Inner.Append(pad);
        for (int i = 0; i < pad.Length; i++) pad[i] ^= 0x36 ^ 0x5C;
        m_Outer.Append(pad);
        pad.Clear();
    }

    /// <summary>The hash state after the padded key XOR 0x36, and after it XOR 0x5C: the fixed start of every inner and outer hash.</summary>
    internal ReadOnlySpan<uint> InnerState => m_Inner.State;
    internal ReadOnlySpan<uint> OuterState => m_Outer.State;

    /// <summary>The 20-byte code of <paramref name="message"/> into <paramref name="mac"/>.</summary>
    public void Compute(ReadOnlySpan<byte> message, Span<byte> mac) => Compute(message, default, mac);

    /// <summary>The code of the two parts one after the other, as one message.</summary>
    public void Compute(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second, Span<byte> mac)
    {
        m_Work.CopyFrom(m_Inner);
        m_Work.Append(first);
        m_Work.Append(second);
        m_Work.Finish(m_InnerDigest);
        m_Work.CopyFrom(m_Outer);
        m_Work.Append(m_InnerDigest);
        m_Work.Finish(mac);
    }

    public static byte[] Compute(ReadOnlySpan<byte> key, ReadOnlySpan<byte> message)
    {
        var mac = new byte[Sha1.HASH_BYTES];
        new HmacSha1(key).Compute(message, mac);
        return mac;
    }
}
