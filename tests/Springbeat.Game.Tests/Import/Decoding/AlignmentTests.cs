using Springbeat.Game.Import.Decoding;

namespace Springbeat.Game.Tests.Import.Decoding;

/// <summary>The samples we analyse and play must line up with the music as it was made: the click
/// track's clicks, encoded by each tool, come out within 1 ms of where they were put.</summary>
public class AlignmentTests
{
    [Theory]
    [InlineData("clicks.mp3", 44100, 176400, 0)]              // LAME tag: delay and padding cut
    [InlineData("clicks-noinfo.mp3", 44100, -1, 0)]           // no tag: the usual fixed delay cut
    [InlineData("clicks.ogg", 44100, 176400, 0)]
    [InlineData("clicks-pages.ogg", 44100, 176400, 0)]        // another encoder, many pages
    [InlineData("clicks-start-offset.ogg", 44100, 176400 - 2646, -2646)] // the first page asks for 2646 samples to go
    [InlineData("clicks-end-cut.ogg", 44100, 176400 - 2646, 0)] // the last page asks for the end to go
    [InlineData("clicks.opus", 48000, 192000, 0)]            // pre-skip cut, 48 kHz out
    [InlineData("clicks.flac", 44100, 176400, 0)]
    public void Clicks_land_within_a_millisecond_of_the_source(string name, int rate, int frames, int shiftSamples)
    {
        var samples = DecodingFixtures.ReadAll(name, out var decoder);
        Assert.Equal(rate, decoder.SampleRate);
        Assert.Equal(2, decoder.Channels);
        int decodedFrames = samples.Length / 2;
        if (frames >= 0) Assert.Equal(frames, decodedFrames);
        else Assert.InRange(decodedFrames, 176400, 176400 + 2304); // whole frames, padding kept
        // The length the header tells, where it tells one, is the length decoded.
        Assert.Equal(frames >= 0 ? decodedFrames : null, decoder.LengthFrames);

        double shift = shiftSamples / 44100.0;
        var expected = DecodingFixtures.ClickTimes.Select(t => t + shift).ToArray();
        var found = DecodingFixtures.FindClicks(samples, 2, rate, expected);
        double worst = expected.Zip(found, (e, f) => Math.Abs(e - f)).Max();
        Assert.True(worst < 0.001, $"{name}: worst click is {worst * 1000:F3} ms off");
    }

    [Fact]
    public void The_right_channel_is_the_right_channel()
    {
        // The click track's right channel is at half the level of its left.
        foreach (var name in new[] { "clicks.mp3", "clicks.ogg", "clicks.opus", "clicks.flac" })
        {
            var samples = DecodingFixtures.ReadAll(name, out _);
            float left = 0, right = 0;
            for (int i = 0; i < samples.Length; i += 2)
            {
                left = Math.Max(left, Math.Abs(samples[i]));
                right = Math.Max(right, Math.Abs(samples[i + 1]));
            }
            Assert.InRange(right / left, 0.4, 0.6);
        }
    }
}
