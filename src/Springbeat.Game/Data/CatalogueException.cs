namespace Springbeat.Game.Data;

/// <summary>The song catalogue cannot be used; the message names the file, the entry and the problem.</summary>
public sealed class CatalogueException : Exception
{
    public CatalogueException(string message, Exception? inner = null) : base(message, inner) { }
}
