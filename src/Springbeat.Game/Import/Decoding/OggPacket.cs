namespace Springbeat.Game.Import.Decoding;

/// <summary>One packet of a logical Ogg stream. <see cref="Granule"/> is the page's granule
/// position when this packet is the last one completed on its page, else -1.</summary>
internal sealed record OggPacket(byte[] Data, long Granule, int Page, bool EndsStream);
