/*
 * Checks SHA-1, HMAC-SHA1, PBKDF2 and AES in CBC mode, in that order. By their standards HMAC
 * rests on the hash and PBKDF2 on HMAC, so when several tests fail together the lowest layer is
 * the one to look at first. Fixed vectors come first, then inputs from seeded generators compared
 * with the system's results, so a failure repeats with the same bytes. Sizes are picked around
 * block boundaries, where padding and buffering change course. Most AES tests with fixed or random
 * texts run with the hardware flag both off and on.
 */
using System.Security.Cryptography;
using System.Text;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>
/// The managed hash, key derivation and cipher the save file uses: the published known answers, then random
/// inputs against the system's own implementations (here in the tests only), refusals included.
/// </summary>
public class SaveCryptoTests
{
    static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));
    static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);
    static byte[] Repeat(byte b, int n) => Enumerable.Repeat(b, n).ToArray();

    [Theory]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709")]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "84983e441c3bd26ebaae4aa1f95129e5e54670f1")]
    public void Sha1_gives_the_standard_examples(string message, string digest) =>
        Assert.Equal(Hex(digest), Sha1.Hash(Ascii(message)));

    [Fact]
    public void Sha1_of_a_million_a_fed_in_uneven_pieces()
    {
        var sha = new Sha1();
        // The loop advances by the old n before n changes, so the next slice starts where the last
        // one ended. Sizes run 1, 2, up to 130, then 1 again, and Math.Min shortens the final
        // piece to what is left.
        var data = Repeat((byte)'a', 1_000_000);
        // Pieces of 1 to 130 bytes cross every position in a block.
        for (int at = 0, n = 1; at < data.Length; at += n, n = n % 130 + 1)
            sha.Append(data.AsSpan(at, Math.Min(n, data.Length - at)));
        var digest = new byte[20];
        sha.Finish(digest);
        Assert.Equal(Hex("34aa973cd4c4daa4f61eeb2bdbad27316534016f"), digest);
    }

    [Fact]
    public void Sha1_matches_the_system_at_every_length_around_the_padding_boundaries()
    {
        var rng = new Random(17);
        var sha = new Sha1();
        var digest = new byte[20];
        // Padding needs one marker byte and an 8-byte length in 64-byte blocks. 55 bytes is the
        // longest message that fits one block (55 + 1 + 8 = 64) and 56 spills into a second; 119
        // and 120 do the same one block later.
        foreach (int n in new[] { 1, 54, 55, 56, 57, 63, 64, 65, 119, 120, 128, 1000 })
        {
            var data = new byte[n];
            rng.NextBytes(data);
            // The same object again and again: Finish must leave it empty for the next message.
            sha.Append(data);
            sha.Finish(digest);
            Assert.Equal(SHA1.HashData(data), digest);
        }
    }

    /// <summary>
    /// Keys of 4 to 25 bytes are shorter than the 64-byte block and get padded, while the 80-byte
    /// ones must be hashed first. The truncation case still expects the full 20-byte result.
    /// </summary>
    public static TheoryData<byte[], byte[], string> Rfc2202() => new()
    {
        { Repeat(0x0b, 20), Ascii("Hi There"), "b617318655057264e28bc0b6fb378c8ef146be00" },
        { Ascii("Jefe"), Ascii("what do ya want for nothing?"), "effcdf6ae5eb2fa2d27416d5f184df9c259a7c79" },
        { Repeat(0xaa, 20), Repeat(0xdd, 50), "125d7342b9ac11cd91a39af48aa17b4f63f175d3" },
        { Hex("0102030405060708090a0b0c0d0e0f10111213141516171819"), Repeat(0xcd, 50), "4c9007f4026250c6bc8414f9bf50c86c2d7235da" },
        { Repeat(0x0c, 20), Ascii("Test With Truncation"), "4c1a03424b55e07fe7f27be1d58bb9324a9a5a04" },
        { Repeat(0xaa, 80), Ascii("Test Using Larger Than Block-Size Key - Hash Key First"), "aa4ae5e15272d00e95705637ce8a3b55ed402112" },
        { Repeat(0xaa, 80), Ascii("Test Using Larger Than Block-Size Key and Larger Than One Block-Size Data"), "e8e99d0f45237d786d6bbaa7965c7808bbff1a91" },
    };

    [Theory]
    [MemberData(nameof(Rfc2202))]
    public void HmacSha1_gives_the_published_answers(byte[] key, byte[] message, string mac) =>
        Assert.Equal(Hex(mac), HmacSha1.Compute(key, message));

    [Fact]
    public void HmacSha1_matches_the_system_for_keys_either_side_of_a_block_and_reused()
    {
        var rng = new Random(23);
        // A 64-byte key is used as it is, a 65-byte one is hashed down to 20 bytes first, and an
        // empty key counts as a block of zeros.
        foreach (int keyBytes in new[] { 0, 1, 63, 64, 65, 200 })
        {
            var key = new byte[keyBytes];
            rng.NextBytes(key);
            // One object serves all four messages, so Compute must leave the keyed state ready for
            // the next.
            var hmac = new HmacSha1(key);
            var mac = new byte[20];
            foreach (int n in new[] { 0, 20, 64, 300 })
            {
                var message = new byte[n];
                rng.NextBytes(message);
                hmac.Compute(message, mac);
                Assert.Equal(HMACSHA1.HashData(key, message), mac);
            }
        }
    }

    /// <summary>
    /// The 25-byte case needs a second 20-byte block, of which 5 bytes are used. The zero bytes
    /// inside the last password and salt show that neither ends at a zero.
    /// </summary>
    [Theory]
    [InlineData("password", "salt", 1, 20, "0c0420aeb2698345cf5eac70bf2d83c965ad8ee6")]
    [InlineData("password", "salt", 2, 20, "ea600e44311f192490414fa62d3027f05da0c066")]
    [InlineData("password", "salt", 4096, 20, "4b26e5f19ecd8cad1b1bff6b7839d8b12183b633")]
    [InlineData("passwordPASSWORDpassword", "saltSALTsaltSALTsaltSALTsaltSALTsalt", 4096, 25, "3dd9f6e373395ee4ea7f7ca2e34d7c5ec6114032301f108abc")]
    [InlineData("pass\0word", "sa\0lt", 4096, 16, "56fa6aa75548099dcc37d7f03425e0c3")]
    public void Pbkdf2_gives_the_rfc6070_answers(string password, string salt, int iterations, int length, string derived) =>
        Assert.Equal(Hex(derived), Pbkdf2.DeriveSha1(Ascii(password), Ascii(salt), iterations, length));

    [Fact]
    public void Pbkdf2_matches_the_system_for_the_saves_iterations_and_lengths_across_blocks()
    {
        var rng = new Random(29);
        // Output is made in blocks of 20 bytes: 19 cuts the first, 20 fills it, 21 takes one byte
        // of a second, and 61 takes one byte of a fourth.
        foreach (int length in new[] { 1, 19, 20, 21, 48, 61 })
        {
            // Passwords of up to 89 bytes can pass the 64-byte HMAC block, and either input may
            // come out empty.
            var password = new byte[rng.Next(0, 90)];
            var salt = new byte[rng.Next(0, 40)];
            rng.NextBytes(password);
            rng.NextBytes(salt);
            Assert.Equal(Rfc2898DeriveBytes.Pbkdf2(password, salt, 829, HashAlgorithmName.SHA1, length),
                Pbkdf2.DeriveSha1(password, salt, 829, length));
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => Pbkdf2.DeriveSha1(Ascii("p"), Ascii("s"), 0, 20));
        Assert.Throws<ArgumentOutOfRangeException>(() => Pbkdf2.DeriveSha1(Ascii("p"), Ascii("s"), 1, 0));
    }

    [Theory]
    [InlineData("000102030405060708090a0b0c0d0e0f", "691f40f880bf48bf793a4bd923d220f5")]
    [InlineData("000102030405060708090a0b0c0d0e0f1011121314151617", "dd27950c3f53647dd30b3af6b202a354")]
    [InlineData("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f", "8e5643e4b6d455e6e406498aa8c135b1")]
    public void Aes_gives_the_fips197_example_vectors_and_decrypts_them_back(string key, string block)
    {
        foreach (bool bHardware in new[] { false, true })
            Fips197Example(new AesCbc(Hex(key), bHardware), Hex(block));
    }

    /// <summary>
    /// Runs one vector through a cipher and disposes it at the end, so the caller must hand over a
    /// new one each time.
    /// </summary>
    static void Fips197Example(AesCbc aes, byte[] block)
    {
        var plain = Hex("00112233445566778899aabbccddeeff");
        // With a zero IV the first CBC block is the block cipher's output on the plaintext itself.
        var cipher = aes.Encrypt(plain, new byte[16]);
        // A plaintext of exactly one block still gets padding, a whole extra block of it.
        Assert.Equal(32, cipher.Length);
        Assert.Equal(block, cipher[..16]);
        Assert.Equal(plain, aes.Decrypt(cipher, new byte[16]));
        aes.Dispose();
    }

    public static TheoryData<int, int, bool> KeysAndLengths()
    {
        // Lengths sit around the 16-byte block: 15 pads to 16, while 0 and 16 each gain a full
        // block and give 16 and 32.
        var data = new TheoryData<int, int, bool>();
        foreach (bool bHardware in new[] { false, true })
            foreach (int keyBytes in new[] { 16, 24, 32 })
                foreach (int length in new[] { 0, 1, 15, 16, 17, 1000 })
                    data.Add(keyBytes, length, bHardware);
        return data;
    }

    [Theory]
    [MemberData(nameof(KeysAndLengths))]
    public void Aes_cbc_matches_the_system_both_ways_for_random_keys_ivs_and_texts(int keyBytes, int length, bool bHardware)
    {
        // The flag is left out of the seed, so both settings get the same key, IV and text for a
        // given size.
        var rng = new Random(keyBytes * 1009 + length);
        byte[] key = new byte[keyBytes], iv = new byte[16], plain = new byte[length];
        rng.NextBytes(key);
        rng.NextBytes(iv);
        rng.NextBytes(plain);
        using var system = Aes.Create();
        system.Key = key;
        var expected = system.EncryptCbc(plain, iv, PaddingMode.PKCS7);

        using var aes = new AesCbc(key, bHardware);
        Assert.Equal(expected, aes.Encrypt(plain, iv));
        Assert.Equal(plain, aes.Decrypt(expected, iv));

        // Into a buffer larger than needed, as the save does with its kept buffer.
        var buffer = new byte[expected.Length + 40];
        // This overload returns the number of bytes written; the rest of the buffer is not part of
        // the result.
        Assert.Equal(expected.Length, aes.Encrypt(plain, iv, buffer));
        Assert.Equal(expected, buffer[..expected.Length]);
    }

    /// <summary>Final blocks, before encryption without padding, that the system refuses or accepts.</summary>
    public static TheoryData<string, string> LastBlocks() => new()
    {
        { "one byte of padding", "000102030405060708090a0b0c0d0e01" },
        { "a whole block of padding", "10101010101010101010101010101010" },
        { "padding byte zero", "000102030405060708090a0b0c0d0e00" },
        { "padding byte beyond a block", "11111111111111111111111111111111" },
        { "padding bytes that disagree", "000102030405060708090a0b0c030203" },
        { "the first of a whole block's padding wrong", "0f101010101010101010101010101010" },
    };

    [Theory]
    [MemberData(nameof(LastBlocks))]
    public void Aes_cbc_accepts_and_refuses_the_padding_the_system_does(string what, string lastBlock)
    {
        var rng = new Random(what.Length);
        byte[] key = new byte[32], iv = new byte[16];
        rng.NextBytes(key);
        rng.NextBytes(iv);
        // Encrypting two whole blocks without padding puts the chosen bytes where a decryptor
        // looks for padding. With a last byte of 01 it strips one byte and leaves 31; with 16
        // bytes of 10 it strips the whole block and leaves 16.
        var padded = new byte[16].Concat(Hex(lastBlock)).ToArray();
        using var system = Aes.Create();
        system.Key = key;
        var cipher = system.EncryptCbc(padded, iv, PaddingMode.None);

        using var aes = new AesCbc(key);
        // Null stands for a refusal by the system, whose verdict decides which outcome is demanded
        // below, so the table holds no expected results of its own.
        byte[]? expected = null;
        try { expected = system.DecryptCbc(cipher, iv, PaddingMode.PKCS7); }
        catch (CryptographicException) { }
        if (expected != null) Assert.Equal(expected, aes.Decrypt(cipher, iv));
        else Assert.Throws<CryptographicException>(() => aes.Decrypt(cipher, iv));
    }

    [Fact]
    public void Aes_cbc_refuses_ciphertext_that_is_not_whole_blocks_and_ciphertext_tampered_at_its_end()
    {
        var key = Hex("603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4");
        var iv = Hex("000102030405060708090a0b0c0d0e0f");
        using var aes = new AesCbc(key);
        var cipher = aes.Encrypt(Ascii("{\"currentLevel\":7,\"crystalNum\":5}"), iv);
        // The text is 33 bytes, so 15 bytes of value 15 fill it up to 48. Cut to 32 bytes, the
        // plaintext would end in the digit 5, whose code 53 is more than a block and so no valid
        // padding.
        Assert.Equal(48, cipher.Length);

        Assert.Throws<CryptographicException>(() => aes.Decrypt(Array.Empty<byte>(), iv));
        Assert.Throws<CryptographicException>(() => aes.Decrypt(cipher[..47], iv));
        Assert.Throws<CryptographicException>(() => aes.Decrypt(cipher[..40], iv));
        // Cut at a block: the last block left ends in a text byte, not padding.
        Assert.Throws<CryptographicException>(() => aes.Decrypt(cipher[..32], iv));
        // The last byte of the next-to-last block lands, flipped, on the last byte of the padding.
        var tampered = (byte[])cipher.Clone();
        // In CBC a flipped bit in one cipher block flips the same bit in the next block's
        // plaintext. The final 15 becomes 14, and the bytes before it, still 15, no longer agree
        // with it.
        tampered[31] ^= 0x01;
        Assert.Throws<CryptographicException>(() => aes.Decrypt(tampered, iv));
        // The wrong key: the padding comes out as noise (1 in about 256 would pass, not this one).
        using var other = new AesCbc(key.Reverse().ToArray());
        Assert.Throws<CryptographicException>(() => other.Decrypt(cipher, iv));

        // A wrong key or IV size is the caller's mistake and gives ArgumentException, while bad
        // ciphertext gives CryptographicException. Assert.Throws wants the exact type, so the two
        // must stay apart.
        Assert.Throws<ArgumentException>(() => new AesCbc(new byte[20]));
        Assert.Throws<ArgumentException>(() => aes.Decrypt(cipher, iv[..8]));
    }
}
