namespace Springbeat.Game.Import.Decoding;

/// <summary>The one exception every decoder ends with on bad input. <see cref="Exception.Message"/>
/// is written for the player ("the file is damaged or cut short"); <see cref="Detail"/> says what
/// exactly was wrong, for the log.</summary>
public sealed class AudioDecodeException : Exception
{
    public AudioDecodeException(AudioDecodeFailure failure, string message, string? detail = null, Exception? inner = null)
        : base(message, inner)
    {
        Failure = failure;
        Detail = detail ?? message;
    }

    public AudioDecodeFailure Failure { get; }

    public string Detail { get; }

    public static AudioDecodeException NotAudio(string? detail = null) =>
        new(AudioDecodeFailure.NotAudio, "not an audio file", detail);

    public static AudioDecodeException Damaged(string detail, Exception? inner = null) =>
        new(AudioDecodeFailure.Damaged, "the file is damaged or cut short", detail, inner);

    /// <summary>"this kind of WAV (ADPCM) is not supported".</summary>
    public static AudioDecodeException Unsupported(string kind, string? detail = null) =>
        new(AudioDecodeFailure.Unsupported, "this kind of " + kind + " is not supported", detail);

    public static AudioDecodeException Unreadable(string detail, Exception? inner = null) =>
        new(AudioDecodeFailure.Unreadable, "the file cannot be read", detail, inner);
}
