namespace Springbeat.Game.Data;

/// <summary>The pair of strings from which the cipher's IV and key are made.</summary>
public struct EncryptedKey
{
    public string IV;
    public string key;

    public EncryptedKey(string iv, string key)
    {
        IV = iv;
        this.key = key;
    }
}
