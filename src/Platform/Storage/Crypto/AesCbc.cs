using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Security.Cryptography;
using X86Aes = System.Runtime.Intrinsics.X86.Aes;

namespace Tiltfall.Platform;

/// <summary>
/// The AES block cipher (128-, 192- or 256-bit keys) in CBC mode with PKCS#7 padding, written out in managed code
/// for the save file. Its lookups depend on the data, which is fine for a file on the player's own disk; the padding
/// check does not stop at the first bad byte. Ciphertext that is not whole blocks or whose padding is wrong is
/// refused with a <see cref="CryptographicException"/>, as the system cipher refuses it. Where the processor has
/// the AES round instructions they run the rounds (five times faster, for a save after every level) on the same round keys.
/// </summary>
public sealed class AesCbc : IDisposable
{
    public const int BLOCK_BYTES = 16;

    readonly uint[] m_Enc, m_Dec;
    /// <summary>The round keys as the round instructions take them; null on a processor without them.</summary>
    readonly Vector128<byte>[]? m_EncV, m_DecV;
    readonly int m_Rounds;

    public AesCbc(ReadOnlySpan<byte> key) : this(key, X86Aes.IsSupported) { }

    /// <param name="bHardware">Use the processor's round instructions (when it has them); false always takes the table rounds.</param>
    internal AesCbc(ReadOnlySpan<byte> key, bool bHardware)
    {
        if (key.Length is not (16 or 24 or 32)) throw new ArgumentException("An AES key has 16, 24 or 32 bytes.", nameof(key));
        int nk = key.Length / 4;
        m_Rounds = nk + 6;
        int words = 4 * (m_Rounds + 1);
        m_Enc = new uint[words];
        m_Dec = new uint[words];
        for (int i = 0; i < nk; i++) m_Enc[i] = BinaryPrimitives.ReadUInt32BigEndian(key[(4 * i)..]);
        uint rcon = 1;
        for (int i = nk; i < words; i++)
        {
            uint temp = m_Enc[i - 1];
            if (i % nk == 0)
            {
                temp = SubWord(BitOperations.RotateLeft(temp, 8)) ^ (rcon << 24);
                rcon = Times2(rcon);
            }
            else if (nk > 6 && i % nk == 4) temp = SubWord(temp);
            m_Enc[i] = m_Enc[i - nk] ^ temp;
        }
        // The equivalent inverse cipher: the round keys in reverse order, the inner ones through InvMixColumns.
        for (int r = 0; r <= m_Rounds; r++)
            for (int c = 0; c < 4; c++)
            {
                uint w = m_Enc[4 * (m_Rounds - r) + c];
                m_Dec[4 * r + c] = r == 0 || r == m_Rounds ? w
                    : T.Dec0[T.S[w >> 24]] ^ T.Dec1[T.S[(w >> 16) & 0xFF]] ^ T.Dec2[T.S[(w >> 8) & 0xFF]] ^ T.Dec3[T.S[w & 0xFF]];
            }
        if (bHardware && X86Aes.IsSupported)
        {
            m_EncV = Vectors(m_Enc);
            m_DecV = Vectors(m_Dec);
        }
    }

    /// <summary>Each round's four words as the 16 bytes of the standard's byte order.</summary>
    static Vector128<byte>[] Vectors(uint[] words)
    {
        var vectors = new Vector128<byte>[words.Length / 4];
        Span<byte> bytes = stackalloc byte[BLOCK_BYTES];
        for (int r = 0; r < vectors.Length; r++)
        {
            for (int c = 0; c < 4; c++) BinaryPrimitives.WriteUInt32BigEndian(bytes[(4 * c)..], words[4 * r + c]);
            vectors[r] = Vector128.Create((ReadOnlySpan<byte>)bytes);
        }
        bytes.Clear();
        return vectors;
    }

    /// <summary>Forgets the round keys.</summary>
    public void Dispose()
    {
        Array.Clear(m_Enc);
        Array.Clear(m_Dec);
        if (m_EncV != null) Array.Clear(m_EncV);
        if (m_DecV != null) Array.Clear(m_DecV);
    }

    /// <summary>The ciphertext's length for a plaintext of <paramref name="plainBytes"/>: always at least one byte of padding.</summary>
    public static int CiphertextLength(int plainBytes) => (plainBytes / BLOCK_BYTES + 1) * BLOCK_BYTES;

    public byte[] Encrypt(ReadOnlySpan<byte> plain, ReadOnlySpan<byte> iv)
    {
        var cipher = new byte[CiphertextLength(plain.Length)];
        Encrypt(plain, iv, cipher);
        return cipher;
    }

    /// <summary>Encrypts into <paramref name="cipher"/> (at least <see cref="CiphertextLength"/> bytes); returns the bytes written.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Encrypt(ReadOnlySpan<byte> plain, ReadOnlySpan<byte> iv, Span<byte> cipher)
    {
        CheckIv(iv);
        int total = CiphertextLength(plain.Length);
        if (cipher.Length < total) throw new ArgumentException($"The ciphertext needs {total} bytes.", nameof(cipher));
        Span<byte> block = stackalloc byte[BLOCK_BYTES];
        ReadOnlySpan<byte> previous = iv;
        for (int at = 0; at < total; at += BLOCK_BYTES)
        {
            int take = Math.Clamp(plain.Length - at, 0, BLOCK_BYTES);
            plain.Slice(at, take).CopyTo(block);
            // The last block is filled with the number of padding bytes, 1 to 16.
            block[take..].Fill((byte)(BLOCK_BYTES - take));
            (Vector128.Create((ReadOnlySpan<byte>)block) ^ Vector128.Create(previous)).CopyTo(block);
            var output = cipher.Slice(at, BLOCK_BYTES);
            if (m_EncV != null) EncryptRounds(m_EncV, Vector128.Create((ReadOnlySpan<byte>)block)).CopyTo(output);
            else EncryptBlock(block, output);
            previous = output;
            if (take < BLOCK_BYTES) break;
        }
        block.Clear();
        return total;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public byte[] Decrypt(ReadOnlySpan<byte> cipher, ReadOnlySpan<byte> iv)
    {
        CheckIv(iv);
        if (cipher.Length == 0 || cipher.Length % BLOCK_BYTES != 0)
            throw new CryptographicException("The ciphertext is not a whole number of blocks.");
        var plain = new byte[cipher.Length];
        ReadOnlySpan<byte> previous = iv;
        for (int at = 0; at < cipher.Length; at += BLOCK_BYTES)
        {
            var input = cipher.Slice(at, BLOCK_BYTES);
            var output = plain.AsSpan(at, BLOCK_BYTES);
            if (m_DecV != null) (DecryptRounds(m_DecV, Vector128.Create(input)) ^ Vector128.Create(previous)).CopyTo(output);
            else
            {
                DecryptBlock(input, output);
                (Vector128.Create((ReadOnlySpan<byte>)output) ^ Vector128.Create(previous)).CopyTo(output);
            }
            previous = input;
        }
        int padding = plain[^1];
        // Every byte of the last block is looked at, whatever the verdict, and the verdict is one branch.
        int bad = ((padding - 1) >> 31) | ((BLOCK_BYTES - padding) >> 31);
        for (int i = 1; i <= BLOCK_BYTES; i++)
        {
            int inPadding = (i - padding - 1) >> 31; // all ones when byte i from the end is a padding byte
            bad |= inPadding & (plain[^i] ^ padding);
        }
        if (bad != 0)
        {
            Array.Clear(plain);
            throw new CryptographicException("The ciphertext's padding is wrong.");
        }
        var result = plain.AsSpan(0, plain.Length - padding).ToArray();
        Array.Clear(plain);
        return result;
    }

    static void CheckIv(ReadOnlySpan<byte> iv)
    {
        if (iv.Length != BLOCK_BYTES) throw new ArgumentException("The IV has 16 bytes.", nameof(iv));
    }

    static Vector128<byte> EncryptRounds(Vector128<byte>[] keys, Vector128<byte> state)
    {
        state ^= keys[0];
        int last = keys.Length - 1;
        for (int r = 1; r < last; r++) state = X86Aes.Encrypt(state, keys[r]);
        return X86Aes.EncryptLast(state, keys[last]);
    }

    /// <summary>The instruction's decryption round is the equivalent inverse cipher's, so it takes the same round keys as the tables.</summary>
    static Vector128<byte> DecryptRounds(Vector128<byte>[] keys, Vector128<byte> state)
    {
        state ^= keys[0];
        int last = keys.Length - 1;
        for (int r = 1; r < last; r++) state = X86Aes.Decrypt(state, keys[r]);
        return X86Aes.DecryptLast(state, keys[last]);
    }

    void EncryptBlock(ReadOnlySpan<byte> input, Span<byte> output)
    {
        var k = m_Enc;
        uint s0 = BinaryPrimitives.ReadUInt32BigEndian(input) ^ k[0];
        uint s1 = BinaryPrimitives.ReadUInt32BigEndian(input[4..]) ^ k[1];
        uint s2 = BinaryPrimitives.ReadUInt32BigEndian(input[8..]) ^ k[2];
        uint s3 = BinaryPrimitives.ReadUInt32BigEndian(input[12..]) ^ k[3];
        var e0 = T.Enc0; var e1 = T.Enc1; var e2 = T.Enc2; var e3 = T.Enc3;
        int r = 4;
        // SubBytes, ShiftRows and MixColumns at once: column c takes row j from column c + j.
        for (int round = 1; round < m_Rounds; round++, r += 4)
        {
            uint t0 = e0[s0 >> 24] ^ e1[(s1 >> 16) & 0xFF] ^ e2[(s2 >> 8) & 0xFF] ^ e3[s3 & 0xFF] ^ k[r];
            uint t1 = e0[s1 >> 24] ^ e1[(s2 >> 16) & 0xFF] ^ e2[(s3 >> 8) & 0xFF] ^ e3[s0 & 0xFF] ^ k[r + 1];
            uint t2 = e0[s2 >> 24] ^ e1[(s3 >> 16) & 0xFF] ^ e2[(s0 >> 8) & 0xFF] ^ e3[s1 & 0xFF] ^ k[r + 2];
            uint t3 = e0[s3 >> 24] ^ e1[(s0 >> 16) & 0xFF] ^ e2[(s1 >> 8) & 0xFF] ^ e3[s2 & 0xFF] ^ k[r + 3];
            s0 = t0; s1 = t1; s2 = t2; s3 = t3;
        }
        var s = T.S;
        // The last round has no MixColumns.
        BinaryPrimitives.WriteUInt32BigEndian(output, Last(s, s0, s1, s2, s3) ^ k[r]);
        BinaryPrimitives.WriteUInt32BigEndian(output[4..], Last(s, s1, s2, s3, s0) ^ k[r + 1]);
        BinaryPrimitives.WriteUInt32BigEndian(output[8..], Last(s, s2, s3, s0, s1) ^ k[r + 2]);
        BinaryPrimitives.WriteUInt32BigEndian(output[12..], Last(s, s3, s0, s1, s2) ^ k[r + 3]);
    }

    void DecryptBlock(ReadOnlySpan<byte> input, Span<byte> output)
    {
        var k = m_Dec;
        uint s0 = BinaryPrimitives.ReadUInt32BigEndian(input) ^ k[0];
        uint s1 = BinaryPrimitives.ReadUInt32BigEndian(input[4..]) ^ k[1];
        uint s2 = BinaryPrimitives.ReadUInt32BigEndian(input[8..]) ^ k[2];
        uint s3 = BinaryPrimitives.ReadUInt32BigEndian(input[12..]) ^ k[3];
        var d0 = T.Dec0; var d1 = T.Dec1; var d2 = T.Dec2; var d3 = T.Dec3;
        int r = 4;
        // InvShiftRows, InvSubBytes and InvMixColumns at once: column c takes row j from column c - j.
        for (int round = 1; round < m_Rounds; round++, r += 4)
        {
            uint t0 = d0[s0 >> 24] ^ d1[(s3 >> 16) & 0xFF] ^ d2[(s2 >> 8) & 0xFF] ^ d3[s1 & 0xFF] ^ k[r];
            uint t1 = d0[s1 >> 24] ^ d1[(s0 >> 16) & 0xFF] ^ d2[(s3 >> 8) & 0xFF] ^ d3[s2 & 0xFF] ^ k[r + 1];
            uint t2 = d0[s2 >> 24] ^ d1[(s1 >> 16) & 0xFF] ^ d2[(s0 >> 8) & 0xFF] ^ d3[s3 & 0xFF] ^ k[r + 2];
            uint t3 = d0[s3 >> 24] ^ d1[(s2 >> 16) & 0xFF] ^ d2[(s1 >> 8) & 0xFF] ^ d3[s0 & 0xFF] ^ k[r + 3];
            s0 = t0; s1 = t1; s2 = t2; s3 = t3;
        }
        var si = T.InvS;
        BinaryPrimitives.WriteUInt32BigEndian(output, Last(si, s0, s3, s2, s1) ^ k[r]);
        BinaryPrimitives.WriteUInt32BigEndian(output[4..], Last(si, s1, s0, s3, s2) ^ k[r + 1]);
        BinaryPrimitives.WriteUInt32BigEndian(output[8..], Last(si, s2, s1, s0, s3) ^ k[r + 2]);
        BinaryPrimitives.WriteUInt32BigEndian(output[12..], Last(si, s3, s2, s1, s0) ^ k[r + 3]);
    }

    /// <summary>One column of the last round: row j of column <c>a</c>, <c>b</c>, <c>c</c>, <c>d</c> in turn, through the box.</summary>
    static uint Last(byte[] box, uint a, uint b, uint c, uint d) =>
        ((uint)box[a >> 24] << 24) | ((uint)box[(b >> 16) & 0xFF] << 16) | ((uint)box[(c >> 8) & 0xFF] << 8) | box[d & 0xFF];

    static uint SubWord(uint w) =>
        ((uint)T.S[w >> 24] << 24) | ((uint)T.S[(w >> 16) & 0xFF] << 16) | ((uint)T.S[(w >> 8) & 0xFF] << 8) | T.S[w & 0xFF];

    /// <summary>Multiplication by x in GF(2^8) modulo x^8 + x^4 + x^3 + x + 1.</summary>
    static uint Times2(uint b) => ((b << 1) ^ ((b >> 7) * 0x1B)) & 0xFF;

    /// <summary>The S-box and the round tables, worked out once from the field's arithmetic (immutable, shared by every engine).</summary>
    static class T
    {
        public static readonly byte[] S = new byte[256], InvS = new byte[256];
        public static readonly uint[] Enc0 = new uint[256], Enc1 = new uint[256], Enc2 = new uint[256], Enc3 = new uint[256];
        public static readonly uint[] Dec0 = new uint[256], Dec1 = new uint[256], Dec2 = new uint[256], Dec3 = new uint[256];

        static T()
        {
            // Powers of the generator x + 1 give every non-zero element, and so its inverse: 3^-i = 3^(255-i).
            var exp = new byte[256];
            var log = new byte[256];
            uint p = 1;
            for (int i = 0; i < 255; i++)
            {
                exp[i] = (byte)p;
                log[p] = (byte)i;
                p ^= Times2(p);
            }
            for (int x = 0; x < 256; x++)
            {
                uint inverse = x == 0 ? 0u : exp[(255 - log[x]) % 255];
                // The affine transform: b ^ (b <<< 1) ^ (b <<< 2) ^ (b <<< 3) ^ (b <<< 4) ^ 0x63, on bytes.
                uint b = inverse | (inverse << 8);
                uint s = (inverse ^ (b >> 7) ^ (b >> 6) ^ (b >> 5) ^ (b >> 4) ^ 0x63) & 0xFF;
                S[x] = (byte)s;
                InvS[s] = (byte)x;
            }
            for (int x = 0; x < 256; x++)
            {
                uint s = S[x], s2 = Times2(s), s3 = s2 ^ s;
                uint e = (s2 << 24) | (s << 16) | (s << 8) | s3;
                Enc0[x] = e;
                Enc1[x] = BitOperations.RotateRight(e, 8);
                Enc2[x] = BitOperations.RotateRight(e, 16);
                Enc3[x] = BitOperations.RotateRight(e, 24);

                uint v = InvS[x], v2 = Times2(v), v4 = Times2(v2), v8 = Times2(v4);
                uint v9 = v8 ^ v, v11 = v8 ^ v2 ^ v, v13 = v8 ^ v4 ^ v, v14 = v8 ^ v4 ^ v2;
                uint d = (v14 << 24) | (v9 << 16) | (v13 << 8) | v11;
                Dec0[x] = d;
                Dec1[x] = BitOperations.RotateRight(d, 8);
                Dec2[x] = BitOperations.RotateRight(d, 16);
                Dec3[x] = BitOperations.RotateRight(d, 24);
            }
        }
    }
}
