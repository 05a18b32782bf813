namespace Springbeat.Game.Data;

/// <summary>Text that does not decrypt: not Base64, a ciphertext of the wrong length, or the wrong key.</summary>
public sealed class DecryptionException : Exception
{
    public DecryptionException(string message, Exception? inner = null) : base(message, inner) { }
}
