using Springbeat.Game.Content;
using Springbeat.Game.Import.Analysis;
using Xunit.Abstractions;

namespace Springbeat.Game.Tests.Import.Analysis;

/// <summary>The hops offered at each difficulty, and the strong off-beats that hard adds.</summary>
public sealed class HopTimesTests(ITestOutputHelper output)
{
    [Fact]
    public void EasyHopsOnTheStrongerOfTheTwoAlternationsAfterEveryGap()
    {
        // Loud clicks on every other beat: on the even beats before a pause, on the odd ones after it.
        var song = new SignalBuilder(50, 51);
        var first = GeneratedSongs.Grid(0.5, 120, 20);
        var second = GeneratedSongs.Grid(26.5, 120, 49.5);
        var loud = new List<double>();
        for (int i = 0; i < first.Count; i++) Click(first[i], i % 2 == 0);
        for (int i = 0; i < second.Count; i++) Click(second[i], i % 2 == 1);

        var analysis = Analyse.Samples(song.Stereo());
        var easy = analysis.HopTimes(Difficulty.Easy);
        output.WriteLine($"{analysis.Describe()}, {easy.Count} easy hops, first after the pause at {easy.First(t => t > 25):0.00} s");

        Assert.True(BeatScore.FMeasure(easy, loud, 0.03) >= 0.98);
        Assert.Equal(analysis.BeatTimes, analysis.HopTimes(Difficulty.Normal));
        double quiet = analysis.Beats.Where(b => !loud.Any(t => Math.Abs(t - b.Time) < 0.03)).Average(b => b.Strength);
        Assert.True(analysis.Beats.Where(b => loud.Any(t => Math.Abs(t - b.Time) < 0.03)).All(b => b.Strength > quiet));

        void Click(double time, bool accent)
        {
            song.Click(time, 1000, accent ? 0.8 : 0.25);
            if (accent) loud.Add(time);
        }
    }

    [Fact]
    public void HardAddsTheAccentsBetweenTheBeatsButNotTheHatsOnEveryAnd()
    {
        var accents = new List<double>();
        var analysis = Analyse.Samples(Loop(96, accents, kickOnTheAndOfThree: true));
        var plain = Analyse.Samples(Loop(96, [], kickOnTheAndOfThree: false));
        var hard = analysis.HopTimes(Difficulty.Hard);
        var offBeats = analysis.StrongOffBeats.Select(b => b.Time).ToList();
        output.WriteLine($"{analysis.Describe()}: {offBeats.Count} strong off-beats for {accents.Count} accents, " +
            $"{plain.StrongOffBeats.Count} in the loop with hats alone, {hard.Count} hard hops");

        Assert.True(BeatScore.FMeasure(offBeats, accents, 0.03) >= 0.95);
        Assert.Empty(plain.StrongOffBeats);
        Assert.Equal(analysis.BeatTimes.Concat(offBeats).Order(), hard);
        Assert.All(analysis.StrongOffBeats, b => Assert.InRange(b.Strength, 0, 1));
    }

    [Fact]
    public void HardHopsNeverComeCloserThanTheShortestLandingGap()
    {
        // Drum and bass at 150 a minute, where half a beat is 0.2 s: the kick on the "and" of three
        // takes the place of beat three, which has only a hat.
        var accents = new List<double>();
        var weakBeats = new List<double>();
        var song = new SignalBuilder(40, 53);
        var beats = GeneratedSongs.Grid(0.5, 150, 39.5);
        for (int i = 0; i < beats.Count; i++)
        {
            song.Hat(beats[i], 0.12);
            if (i % 4 == 0) song.Kick(beats[i]);
            if (i % 2 == 1) song.Snare(beats[i]);
            if (i % 4 == 2 && i + 1 < beats.Count)
            {
                weakBeats.Add(beats[i]);
                accents.Add(beats[i] + 0.2);
                song.Kick(beats[i] + 0.2);
            }
        }

        var analysis = Analyse.Samples(song.Stereo());
        var hard = analysis.HopTimes(Difficulty.Hard);
        output.WriteLine($"{analysis.Describe()}: {analysis.StrongOffBeats.Count} strong off-beats for {accents.Count} accents, {hard.Count} hard hops");

        Assert.True(BeatScore.FMeasure(analysis.BeatTimes, beats, 0.03) >= 0.95);
        for (int i = 1; i < hard.Count; i++) Assert.True(hard[i] - hard[i - 1] >= SongArrangement.MinLandingGap, $"hops at {hard[i - 1]:0.000} and {hard[i]:0.000}");
        Assert.True(accents.Count(a => hard.Any(t => Math.Abs(t - a) < 0.03)) >= 0.9 * accents.Count);
        Assert.True(weakBeats.Count(b => hard.Any(t => Math.Abs(t - b) < 0.03)) <= 0.1 * weakBeats.Count);
    }

    [Fact]
    public void HardKeepsABeatThatAnOffBeatTooCloseToItOnlyMatches()
    {
        // At 124 a minute the "and" is 0.242 s after the beat, too close to hop both: a kick on the
        // "and" of one beat in eight, a little louder than the kick on the beat, must not take the
        // beat's place (hard would then hop less than normal).
        var song = new SignalBuilder(40, 54);
        var beats = GeneratedSongs.Grid(0.5, 124, 39.5);
        double half = 30.0 / 124;
        for (int i = 0; i < beats.Count; i++)
        {
            song.Kick(beats[i], 0.7);
            song.Hat(beats[i], 0.12);
            if (i % 8 == 5 && i + 1 < beats.Count) song.Kick(beats[i] + half, 0.8);
        }

        var analysis = Analyse.Samples(song.Stereo());
        var hard = analysis.HopTimes(Difficulty.Hard);
        output.WriteLine($"{analysis.Describe()}: {analysis.StrongOffBeats.Count} strong off-beats, {hard.Count} hard hops");

        Assert.True(hard.Count >= analysis.HopTimes(Difficulty.Normal).Count);
        Assert.True(BeatScore.FMeasure(hard, beats, 0.03) >= 0.95);
    }

    [Fact]
    public void DescribeGivesTheFiguresTheCommandPrints()
    {
        var analysis = Analyse.Samples(GeneratedSongs.ClickTrack(120, 30).Samples);
        Assert.Matches(@"^bpm=120\.0 beats=58 confidence=1\.00$", analysis.Describe());
    }

    /// <summary>Kick on one and three, snare on two and four, hats on every "and"; with the kick
    /// pushed onto the "and" of three as well where asked (those times go into <paramref name="accents"/>).</summary>
    private static float[] Loop(double bpm, List<double> accents, bool kickOnTheAndOfThree)
    {
        var song = new SignalBuilder(40, 52);
        var beats = GeneratedSongs.Grid(0.5, bpm, 39.5);
        double half = 30 / bpm;
        for (int i = 0; i < beats.Count; i++)
        {
            if (i % 2 == 0) song.Kick(beats[i]);
            else song.Snare(beats[i]);
            song.Hat(beats[i], 0.12);
            if (i + 1 < beats.Count) song.Hat(beats[i] + half, 0.12);
            if (kickOnTheAndOfThree && i % 4 == 2 && i + 1 < beats.Count)
            {
                song.Kick(beats[i] + half);
                accents.Add(beats[i] + half);
            }
        }
        return song.Stereo();
    }
}
