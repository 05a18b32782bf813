using System.Buffers;
using System.Buffers.Text;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Springbeat.Game.Data;

/// <summary>
/// Opens a map file (one line of Base64 over AES-256-CBC, as <see cref="Cryptography"/> writes it)
/// into its UTF-8 text without a string on the way: the file's bytes are decoded in place in a
/// pooled buffer and decrypted into another. It takes only what that path can read; anything else
/// is left to the text path, whose messages say what is wrong with a file.
/// </summary>
public static class EncryptedMapFile
{
    private const int Block = 16;

    /// <summary>The decrypted text, or null when the file needs the text path (for a message, or
    /// for a form this path does not take, such as a byte-order mark). A missing file throws as any
    /// read would.</summary>
    public static DecryptedMap? TryRead(string path, EncryptedKey key)
    {
        using SafeFileHandle file = File.OpenHandle(path);
        long size = RandomAccess.GetLength(file);
        if (size == 0 || size > int.MaxValue / 2) return null;
        byte[] encoded = ArrayPool<byte>.Shared.Rent((int)size);
        byte[]? plain = null;
        try
        {
            int read = 0;
            while (read < size)
            {
                int n = RandomAccess.Read(file, encoded.AsSpan(read, (int)size - read), read);
                if (n == 0) return null;
                read += n;
            }
            var text = encoded.AsSpan(0, read);
            if (text.Length >= 3 && text[0] == 0xEF && text[1] == 0xBB && text[2] == 0xBF) return null;
            if (Base64.DecodeFromUtf8InPlace(text, out int cipherLength) != System.Buffers.OperationStatus.Done) return null;
            if (cipherLength == 0 || cipherLength % Block != 0) return null;

            using var aes = Aes.Create();
            var bytes = Cryptography.ConvertToKeyBytes(aes, key);
            aes.Key = bytes.key;
            plain = ArrayPool<byte>.Shared.Rent(cipherLength);
            int length;
            try
            {
                if (!aes.TryDecryptCbc(text[..cipherLength], bytes.IV, plain, out length, PaddingMode.PKCS7)) return null;
            }
            catch (CryptographicException)
            {
                return null;
            }
            var result = new DecryptedMap(plain, length);
            plain = null;
            return result;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(encoded);
            if (plain != null) ArrayPool<byte>.Shared.Return(plain);
        }
    }
}
