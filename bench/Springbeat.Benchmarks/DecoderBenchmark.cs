using System.Buffers.Binary;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Springbeat.Game.Import.Decoding;

namespace Springbeat.Benchmarks;

/// <summary>Each decoder on a four-minute stereo 44.1 kHz file of our own signal (chords, a bass
/// line, noise hats and clicks), encoded in the setup by the Debian tools into a temporary folder.
/// Speed in × real time is 240 s divided by the mean. Goal: the MP3 decode leaves room in the 3 s
/// from drop to playable (about 150× real time or better).</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 1, iterationCount: 5)]
public class DecoderBenchmark
{
    private const int Seconds = 240;
    private const int Rate = 44100;

    private string _folder = null!;
    private readonly float[] _buffer = new float[4096 * 2];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "springbeat-decoder-bench");
        Directory.CreateDirectory(_folder);
        string wav = Path.Combine(_folder, "song.wav");
        if (!File.Exists(wav)) WriteSong(wav);
        Encode("song.mp3", "lame", "--quiet -b 192 song.wav song.mp3");
        Encode("song.ogg", "oggenc", "--quiet -q 5 -o song.ogg song.wav");
        Encode("song.flac", "flac", "--silent -f -5 -o song.flac song.wav");
        Encode("song.opus", "opusenc", "--quiet --bitrate 128 song.wav song.opus");
    }

    [Benchmark] public long Wav() => Decode("song.wav");
    [Benchmark] public long Mp3() => Decode("song.mp3");
    [Benchmark] public long OggVorbis() => Decode("song.ogg");
    [Benchmark] public long Flac() => Decode("song.flac");
    [Benchmark] public long Opus() => Decode("song.opus");

    /// <summary>The playback image made from the MP3 (decode, convert, write to memory).</summary>
    [Benchmark]
    public long Mp3ToWavImage()
    {
        using var image = new MemoryStream(Seconds * Rate * 4 + 64);
        return Pcm16WavWriter.Write(Path.Combine(_folder, "song.mp3"), image).Frames;
    }

    private long Decode(string name)
    {
        using var decoder = AudioFormats.Open(Path.Combine(_folder, name));
        long frames = 0;
        int read;
        while ((read = decoder.Read(_buffer)) > 0) frames += read;
        return frames;
    }

    private void Encode(string output, string tool, string arguments)
    {
        if (File.Exists(Path.Combine(_folder, output))) return;
        var start = new ProcessStartInfo(tool, arguments) { WorkingDirectory = _folder, UseShellExecute = false };
        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + tool);
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException(tool + " failed with " + process.ExitCode);
    }

    // Four minutes at 120 BPM: a chord every bar, a bass note every beat, noise hats on the
    // off-beats, a click on every beat; deterministic.
    private static void WriteSong(string path)
    {
        int frames = Seconds * Rate;
        using var file = new FileStream(path, FileMode.Create);
        Span<byte> header = stackalloc byte[Pcm16WavWriter.HeaderBytes];
        Pcm16WavWriter.WriteHeader(header, Rate, 2, frames);
        file.Write(header);
        var random = new Random(42);
        var block = new byte[Rate * 4];
        double[] chord = [220, 277.18, 329.63];
        for (int second = 0; second < Seconds; second++)
        {
            for (int i = 0; i < Rate; i++)
            {
                double t = second + (double)i / Rate;
                double beat = t * 2, inBeat = (beat - Math.Floor(beat)) / 2;
                int bar = (int)(beat / 4);
                double root = chord[bar % 3] / 2;
                double left = 0, right = 0;
                foreach (double f in chord)
                {
                    double note = f * (1 + bar % 4 * 0.125);
                    left += 0.08 * Math.Sin(2 * Math.PI * note * t);
                    right += 0.08 * Math.Sin(2 * Math.PI * note * 1.002 * t);
                }
                double bass = 0.25 * Math.Sin(2 * Math.PI * root * t) * Math.Exp(-inBeat * 8);
                double hat = Math.Abs(inBeat - 0.25) < 0.02 ? 0.15 * (random.NextDouble() * 2 - 1) : 0;
                double click = inBeat < 0.002 ? 0.5 * Math.Sin(2 * Math.PI * 3000 * inBeat) : 0;
                BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan(4 * i), (short)(Math.Clamp(left + bass + hat + click, -1, 1) * 32767));
                BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan(4 * i + 2), (short)(Math.Clamp(right + bass - hat + click, -1, 1) * 32767));
            }
            file.Write(block);
        }
    }
}
