namespace Springbeat.Game.Import.Decoding;

/// <summary>Why a file could not be decoded, for callers that react differently to each (the
/// import command prints it as its reason).</summary>
public enum AudioDecodeFailure
{
    /// <summary>The file is not audio at all (whatever its name says).</summary>
    NotAudio,

    /// <summary>Audio of a kind we recognise but do not read (a compressed WAV, AIFF, ...).</summary>
    Unsupported,

    /// <summary>The file starts as audio but is damaged, cut short or claims impossible sizes.</summary>
    Damaged,

    /// <summary>The file could not be opened or read (missing, no permission, disk error).</summary>
    Unreadable,
}
