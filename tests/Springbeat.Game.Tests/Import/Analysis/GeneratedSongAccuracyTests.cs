using Springbeat.Game.Import.Analysis;
using Xunit.Abstractions;

namespace Springbeat.Game.Tests.Import.Analysis;

/// <summary>
/// Beats found in test songs made on known beats, within 70 ms. No octave error is allowed here:
/// the found beats are scored against the song's own beats, not against double or half tempo.
/// </summary>
public sealed class GeneratedSongAccuracyTests(ITestOutputHelper output)
{
    public static TheoryData<string> Songs => new(GeneratedSongs.Names);

    [Theory]
    [MemberData(nameof(Songs))]
    public void BeatsAndTempoMatchTheSongsOwn(string name)
    {
        var song = GeneratedSongs.Make(name);
        var analysis = Analyse.Samples(song.Samples);

        double f = BeatScore.FMeasure(analysis.BeatTimes, song.Beats, 0.07);
        double allowingOctaves = BeatScore.FMeasureAllowingOctaves(analysis.BeatTimes, song.Beats, 0.07);
        output.WriteLine($"{name}: F(±70 ms) = {f:0.000} (half or double tempo allowed: {allowingOctaves:0.000}), " +
            $"{analysis.Beats.Count} beats found of {song.Beats.Count}, {analysis.Describe()}, tempo points " +
            string.Join(" ", analysis.Tempo.Select(p => $"{p.Time:0.0}s:{p.Bpm:0.0}")));
        Assert.True(f >= 0.95, $"F = {f:0.000}");
        Assert.Equal(BeatVerdict.SteadyBeat, analysis.Verdict);

        if (name.StartsWith("tempo", StringComparison.Ordinal))
        {
            // The tempo is followed: 100 a minute before the change, 130 after it.
            Assert.InRange(TempoAt(analysis, 15), 98, 102);
            Assert.InRange(TempoAt(analysis, 45), 127, 133);
        }
        else
        {
            Assert.InRange(analysis.Bpm, song.Bpm * 0.99, song.Bpm * 1.01);
        }
    }

    /// <summary>Where every beat has a hit, the beat is the hit, to a few milliseconds (a hop is
    /// 5.8 ms; kicks and snares peak a little apart within it), well inside the 10 ms a map may be
    /// off the song as heard.</summary>
    [Theory]
    [InlineData("click track")]
    [InlineData("swung drum loop")]
    [InlineData("song at 75")]
    [InlineData("song at 170")]
    public void BeatsLandOnTheHitsToAFewMilliseconds(string name)
    {
        var song = GeneratedSongs.Make(name);
        var analysis = Analyse.Samples(song.Samples);

        var errors = song.Beats.Select(t => analysis.BeatTimes.MinBy(b => Math.Abs(b - t)) - t).ToList();
        output.WriteLine($"{name}: beat minus hit from {errors.Min() * 1000:0.0} to {errors.Max() * 1000:0.0} ms, mean {errors.Average() * 1000:0.0} ms");
        Assert.All(errors, e => Assert.InRange(e, -0.007, 0.007));
        Assert.InRange(errors.Average(), -0.003, 0.003);
    }

    private static double TempoAt(BeatAnalysis analysis, double time) => analysis.Tempo.Last(p => p.Time <= time).Bpm;

    /// <summary>Clicks outside 70 to 180 a minute are hopped at double or half tempo, inside at their own.</summary>
    [Theory]
    [InlineData(50, 2.0)]
    [InlineData(60, 2.0)]
    [InlineData(72, 1.0)]
    [InlineData(176, 1.0)]
    [InlineData(190, 0.5)]
    [InlineData(240, 0.5)]
    public void TempoIsPlayedInAPlayableOctave(double bpm, double factor)
    {
        var clicks = GeneratedSongs.ClickTrack(bpm, 40);
        var analysis = Analyse.Samples(clicks.Samples);

        var expected = factor switch
        {
            2.0 => BeatScore.Doubled(clicks.Beats),
            0.5 => BeatScore.Halved(clicks.Beats, 0),
            _ => clicks.Beats,
        };
        double f = Math.Max(BeatScore.FMeasure(analysis.BeatTimes, expected, 0.07),
            factor == 0.5 ? BeatScore.FMeasure(analysis.BeatTimes, BeatScore.Halved(clicks.Beats, 1), 0.07) : 0);
        output.WriteLine($"clicks at {bpm}: {analysis.Describe()}, F against {bpm * factor} a minute = {f:0.000}");
        Assert.InRange(analysis.Bpm, bpm * factor * 0.99, bpm * factor * 1.01);
        Assert.True(f >= 0.95, $"F = {f:0.000}");
    }
}
