/*
 * Tests for the text encryption in `Cryptography`: AES in CBC mode with the key and IV taken from
 * strings. Fixed reference outputs tie the format to an outside tool, and other tests cover output
 * length, how strings become key and IV bytes, and what wrong keys, wrong IVs and damaged text do.
 * The same key and IV strings must keep giving the same bytes, or text encrypted earlier could no
 * longer be read. The random string generator is tested at the end.
 */
using System.Security.Cryptography;
using System.Text;
using Springbeat.Game.Data;

namespace Springbeat.Game.Tests.Data;

/// <summary>
/// `EncryptedKey` takes the IV first and the key second, and swapping them compiles because both
/// are strings.
/// </summary>
public sealed class CryptographyTests
{
    // A made-up pair of the shipped form (12-character key, 9-letter IV); not the build's own.
    private static readonly EncryptedKey Pair = new("abcdefghi", "ABCDEFGHIJKL");

    /// <summary>
    /// The empty text still gives one whole block: 16 bytes, or 24 Base64 characters. The second
    /// text is exactly 16 bytes long and gives two blocks.
    /// </summary>
    [Theory]
    // Reference outputs made with a separate AES tool, key "ABCDEFGHIJKL" + 20 zero bytes, IV "abcdefghi" + 7 zero bytes.
    [InlineData("", "ofZ2A4ioINSgyrnmy0c7LQ==")]
    [InlineData("Springbeat hops.", "pvoMlxS5TrnMDMDbPc1q6d5h3ivvz4H+ScRxndAXXJM=")]
    public void MatchesAesCbcWithZeroPaddedKeyAndIv(string plain, string expected)
    {
        Assert.Equal(expected, Cryptography.Encrypt(plain, Pair));
        Assert.Equal(expected, Cryptography.Encrypt(plain, Pair)); // the IV is fixed: no salt, same output
        Assert.Equal(plain, Cryptography.Decrypt(expected, Pair));
    }

    /// <summary>
    /// Padding adds at least one byte, so the length is (bytes / 16 + 1) * 16 with whole-number
    /// division: 15 gives 16, while 16 gives 32. Each 'a' is one byte in UTF-8.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(1, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 32)]
    [InlineData(17, 32)]
    [InlineData(32, 48)]
    public void OutputIsOneBlockMoreThanWholeBlocksOfInput(int bytes, int expected)
    {
        string plain = new('a', bytes);
        byte[] cipher = Cryptography.EncryptToBytes(plain, Pair);
        Assert.Equal(expected, cipher.Length);
        Assert.Equal(Convert.ToBase64String(cipher), Cryptography.Encrypt(plain, Pair));
        Assert.Equal(plain, Cryptography.DecryptBytes(cipher, Pair));
    }

    [Theory]
    [InlineData("ABCDEFGHIJKL", "ABCDEFGHIJKL", 20)] // 12 characters: 20 zero bytes follow
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ012345", "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345", 0)]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789abcd", "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345", 0)] // 40: cut at 32
    [InlineData("ÅÅÅÅÅÅÅÅÅÅÅÅÅÅÅÅÅÅÅÅ", "ÅÅÅÅÅÅÅÅÅÅÅÅÅÅÅÅ", 0)] // 20 characters are 40 UTF-8 bytes: cut at 32 bytes
    [InlineData("ÅÅÅÅÅ", "ÅÅÅÅÅ", 22)] // 5 characters, 10 bytes
    public void KeyStringsBecome32Bytes(string keyText, string expectedStart, int zeros)
    {
        using var aes = Aes.Create();
        // This overload takes the IV text before the key text. Only the key is checked here, so
        // any IV will do.
        var bytes = Cryptography.ConvertToKeyBytes(aes, "iv", keyText);
        byte[] expected = Encoding.UTF8.GetBytes(expectedStart).Concat(new byte[zeros]).ToArray();
        Assert.Equal(32, bytes.key.Length);
        Assert.Equal(expected, bytes.key);
    }

    /// <summary>
    /// The rule is the same as for keys but with 16 bytes: UTF-8 bytes are cut at the end or filled
    /// up with zeros. Length is counted in bytes, not characters.
    /// </summary>
    [Theory]
    [InlineData("abcdefghi", "abcdefghi", 7)]
    [InlineData("0123456789abcdef0123456789abcdef", "0123456789abcdef", 0)] // a machine id: its first 16 bytes
    [InlineData("ééééééééé", "éééééééé", 0)] // 18 bytes: cut at 16
    [InlineData("", "", 16)]
    public void IvStringsBecome16Bytes(string ivText, string expectedStart, int zeros)
    {
        using var aes = Aes.Create();
        var bytes = Cryptography.ConvertToKeyBytes(aes, new EncryptedKey(ivText, "k"));
        byte[] expected = Encoding.UTF8.GetBytes(expectedStart).Concat(new byte[zeros]).ToArray();
        Assert.Equal(expected, bytes.IV);
    }

    [Fact]
    public void ANonAsciiPairRoundTrips()
    {
        var pair = new EncryptedKey("Nhảy2Lần", "Trái Phải ⭐ khóa");
        string text = "{\"s_Name\":\"Ngôi sao\"}";
        Assert.Equal(text, Cryptography.Decrypt(Cryptography.Encrypt(text, pair), pair));
        // Same characters, other bytes: the key is not the ASCII-folded one.
        Assert.Throws<DecryptionException>(() => Cryptography.Decrypt(Cryptography.Encrypt(text, pair), new EncryptedKey("Nhay2Lan", "Trai Phai ⭐ khoa")));
    }

    [Fact]
    public void AWrongKeyFailsOnThePadding()
    {
        string cipher = Cryptography.Encrypt("{\"GameSpeed\":8,\"ListPlatform\":[]}", Pair);
        // The key differs only in its last letter, and decrypting with it leaves bytes that don't
        // end in valid padding. A wrong key can give valid padding by chance, roughly once in 256,
        // so the fixed key and text are what keep this outcome repeatable.
        var e = Assert.Throws<DecryptionException>(() => Cryptography.Decrypt(cipher, "abcdefghi", "ABCDEFGHIJKM"));
        Assert.Contains("key", e.Message);
        Assert.IsAssignableFrom<CryptographicException>(e.InnerException);
    }

    [Fact]
    public void AWrongIvGarblesOnlyTheFirstBlock()
    {
        // Three pieces of 16 bytes each, so the pieces line up with the cipher blocks.
        string plain = "0123456789ABCDEF" + "second block ok." + "third block ok!!";
        string cipher = Cryptography.Encrypt(plain, Pair);
        // In CBC the IV is mixed only into the first block, and later blocks depend on the
        // ciphertext before them. The padding sits in the last block and stays valid, so no
        // exception is thrown.
        string wrong = Cryptography.Decrypt(cipher, "ZYXWVUTSR", Pair.key);
        Assert.EndsWith(plain.Substring(16), wrong);
        Assert.DoesNotContain("0123456789ABCDEF", wrong);
    }

    /// <summary>
    /// The empty string is refused too, since even an empty text encrypts to 16 bytes.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")] // 3 bytes: not a whole block
    [InlineData("")]
    public void TextThatIsNotACiphertextIsAClearError(string text)
    {
        Assert.Throws<DecryptionException>(() => Cryptography.Decrypt(text, Pair));
    }

    [Fact]
    public void RandomStringsHaveTheLengthAndAlphabetAsked()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-=!@#$%^&*()_+?|";
        Assert.Equal("", Cryptography.RandomString(0));
        // With 5000 draws the chance of missing any of the 52 characters is below 1 in 10^40, so
        // the count of distinct characters below is a dependable check.
        string s = Cryptography.RandomString(5000);
        Assert.Equal(5000, s.Length);
        Assert.All(s, c => Assert.Contains(c, alphabet));
        // Uniform over 52 characters: 5000 draws reach every one of them.
        Assert.Equal(alphabet.Length, s.Distinct().Count());
        Assert.NotEqual(Cryptography.RandomString(32), Cryptography.RandomString(32));
    }
}
