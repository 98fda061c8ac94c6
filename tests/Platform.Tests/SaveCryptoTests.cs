using System.Security.Cryptography;
using System.Text;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>
/// The key derivation and cipher the save file uses: the published known answers, and the refusals the save's
/// loading relies on to tell a damaged file from a good one.
/// </summary>
public class SaveCryptoTests
{
    static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));
    static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    [Theory]
    [InlineData("password", "salt", 1, 20, "0c60c80f961f0e71f3a9b524af6012062fe037a6")]
    [InlineData("password", "salt", 2, 20, "ea6c014dc72d6f8ccd1ed92ace1d41f0d8de8957")]
    [InlineData("password", "salt", 4096, 20, "4b007901b765489abead49d926f721d065a429c1")]
    [InlineData("passwordPASSWORDpassword", "saltSALTsaltSALTsaltSALTsaltSALTsalt", 4096, 25, "3d2eec4fe41c849b80c8d83662c0e44a8b291a964cf2f07038")]
    [InlineData("pass\0word", "sa\0lt", 4096, 16, "56fa6aa75548099dcc37d7f03425e0c3")]
    public void Pbkdf2_gives_the_rfc6070_answers(string password, string salt, int iterations, int length, string derived) =>
        Assert.Equal(Hex(derived), Pbkdf2.DeriveSha1(Ascii(password), Ascii(salt), iterations, length));

    [Fact]
    public void Pbkdf2_refuses_no_iterations_and_no_bytes()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Pbkdf2.DeriveSha1(Ascii("p"), Ascii("s"), 0, 20));
        Assert.Throws<ArgumentOutOfRangeException>(() => Pbkdf2.DeriveSha1(Ascii("p"), Ascii("s"), 1, 0));
    }

    [Theory]
    [InlineData("000102030405060708090a0b0c0d0e0f", "69c4e0d86a7b0430d8cdb78070b4c55a")]
    [InlineData("000102030405060708090a0b0c0d0e0f1011121314151617", "dda97ca4864cdfe06eaf70a0ec0d7191")]
    [InlineData("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f", "8ea2b7ca516745bfeafc49904b496089")]
    public void Aes_gives_the_fips197_example_vectors_and_decrypts_them_back(string key, string block)
    {
        using var aes = new AesCbc(Hex(key));
        var plain = Hex("00112233445566778899aabbccddeeff");
        // With a zero IV the first CBC block is the block cipher's output on the plaintext itself.
        var cipher = aes.Encrypt(plain, new byte[16]);
        Assert.Equal(32, cipher.Length);
        Assert.Equal(AesCbc.CiphertextLength(plain.Length), cipher.Length);
        Assert.Equal(Hex(block), cipher[..16]);
        Assert.Equal(plain, aes.Decrypt(cipher, new byte[16]));
        // Into a buffer larger than needed, as the save does with its kept buffer.
        var buffer = new byte[cipher.Length + 40];
        Assert.Equal(cipher.Length, aes.Encrypt(plain, new byte[16], buffer));
        Assert.Equal(cipher, buffer[..cipher.Length]);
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
