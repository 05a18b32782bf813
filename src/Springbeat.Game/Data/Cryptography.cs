using System.Security.Cryptography;
using System.Text;

namespace Springbeat.Game.Data;

/// <summary>
/// AES-256-CBC with PKCS#7 padding over UTF-8 text, wrapped in Base64. Key and IV come from a pair
/// of strings: their UTF-8 bytes, zero-padded or cut to the cipher's sizes. The IV is fixed by the
/// pair, so the same text and pair always give the same output (the map files rely on it).
/// </summary>
public static class Cryptography
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-=!@#$%^&*()_+?|";

    /// <summary>The byte form of a key pair, sized for a cipher.</summary>
    public struct EncryptedKeyByte
    {
        public byte[] IV;
        public byte[] key;

        public EncryptedKeyByte(byte[] iv, byte[] key)
        {
            IV = iv;
            this.key = key;
        }
    }

    public static string Encrypt(string plainText, EncryptedKey encryptedKey) =>
        Convert.ToBase64String(EncryptToBytes(plainText, encryptedKey));

    public static byte[] EncryptToBytes(string plainText, EncryptedKey encryptedKey)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        using var aes = Aes.Create();
        var bytes = ConvertToKeyBytes(aes, encryptedKey);
        aes.Key = bytes.key;
        aes.IV = bytes.IV;
        using var encryptor = aes.CreateEncryptor();
        byte[] input = Encoding.UTF8.GetBytes(plainText);
        return encryptor.TransformFinalBlock(input, 0, input.Length);
    }

    public static string Decrypt(string encryptedText, EncryptedKey encryptedKey) =>
        Decrypt(encryptedText, encryptedKey.IV, encryptedKey.key);

    public static string Decrypt(string encryptedText, string iv, string key)
    {
        ArgumentNullException.ThrowIfNull(encryptedText);
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(encryptedText);
        }
        catch (FormatException e)
        {
            throw new DecryptionException("The encrypted text is not Base64.", e);
        }
        return DecryptBytes(cipher, iv, key);
    }

    public static string DecryptBytes(byte[] encryptedText, EncryptedKey encryptedKey) =>
        DecryptBytes(encryptedText, encryptedKey.IV, encryptedKey.key);

    public static string DecryptBytes(byte[] encryptedText, string iv, string key)
    {
        ArgumentNullException.ThrowIfNull(encryptedText);
        using var aes = Aes.Create();
        var bytes = ConvertToKeyBytes(aes, iv, key);
        aes.Key = bytes.key;
        aes.IV = bytes.IV;
        int block = aes.BlockSize / 8;
        if (encryptedText.Length == 0 || encryptedText.Length % block != 0)
            throw new DecryptionException($"The ciphertext is {encryptedText.Length} bytes long, not a whole number of {block}-byte blocks.");
        using var decryptor = aes.CreateDecryptor();
        byte[] plain;
        try
        {
            plain = decryptor.TransformFinalBlock(encryptedText, 0, encryptedText.Length);
        }
        catch (CryptographicException e)
        {
            throw new DecryptionException("The text does not decrypt with this key: its padding is wrong.", e);
        }
        return Encoding.UTF8.GetString(plain);
    }

    public static EncryptedKeyByte ConvertToKeyBytes(SymmetricAlgorithm algorithm, EncryptedKey encryptedKey) =>
        ConvertToKeyBytes(algorithm, encryptedKey.IV, encryptedKey.key);

    /// <summary>
    /// UTF-8 bytes of each string brought to the cipher's key and IV lengths: zero bytes added on the
    /// right of a short one, a long one cut (both counted in bytes, not characters).
    /// </summary>
    public static EncryptedKeyByte ConvertToKeyBytes(SymmetricAlgorithm algorithm, string iv, string key)
    {
        ArgumentNullException.ThrowIfNull(algorithm);
        ArgumentNullException.ThrowIfNull(iv);
        ArgumentNullException.ThrowIfNull(key);
        // The generated key only tells the length the cipher expects; it is replaced below.
        algorithm.GenerateKey();
        int keyLength = algorithm.Key.Length;
        int ivLength = algorithm.BlockSize / 8;
        return new EncryptedKeyByte(Fit(Encoding.UTF8.GetBytes(iv), ivLength), Fit(Encoding.UTF8.GetBytes(key), keyLength));
    }

    /// <summary>A string of <paramref name="length"/> characters drawn uniformly from a fixed alphabet.</summary>
    public static string RandomString(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var random = new Random();
        var chars = new char[length];
        for (int i = 0; i < length; i++)
            chars[i] = Alphabet[random.Next(Alphabet.Length)];
        return new string(chars);
    }

    private static byte[] Fit(byte[] bytes, int length)
    {
        if (bytes.Length == length)
            return bytes;
        var fitted = new byte[length];
        Array.Copy(bytes, fitted, Math.Min(bytes.Length, length));
        return fitted;
    }
}
