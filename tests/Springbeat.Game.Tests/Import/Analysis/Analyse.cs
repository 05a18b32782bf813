using Springbeat.Game.Import.Analysis;

namespace Springbeat.Game.Tests.Import.Analysis;

/// <summary>Runs the analyser the way the decoder feeds it: interleaved blocks, one after another.</summary>
internal static class Analyse
{
    public static BeatAnalysis Samples(float[] interleaved, int sampleRate = 44100, int channels = 2, int blockFrames = 4096)
    {
        var analyser = new BeatAnalyser(sampleRate, channels, interleaved.Length / channels);
        for (int at = 0; at < interleaved.Length; at += blockFrames * channels)
            analyser.Push(interleaved.AsSpan(at, Math.Min(blockFrames * channels, interleaved.Length - at)));
        return analyser.Finish();
    }
}
