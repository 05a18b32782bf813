namespace Springbeat.Game.Import.Decoding;

/// <summary>What a mutation run found. <see cref="Failures"/> lists every case that ended in
/// anything but a clean decode or an <see cref="AudioDecodeException"/> (another exception, a hang,
/// too much memory), each with what is needed to replay it.</summary>
public sealed record DecoderFuzzReport(int Cases, int Decoded, int Refused, IReadOnlyList<string> Failures, TimeSpan SlowestCase, long MostBytesAllocated);
