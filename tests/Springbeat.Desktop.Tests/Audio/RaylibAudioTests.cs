using System.Diagnostics;
using Springbeat.Desktop.Audio;
using Springbeat.Engine;

namespace Springbeat.Desktop.Tests.Audio;

[Collection(DisplayAndSoundCollection.Name)]
public class RaylibAudioTests
{
    private const int Rate = 44100;

    private static float[] Tone(double seconds, double hz = 440)
    {
        int frames = (int)(seconds * Rate);
        var samples = new float[frames * 2];
        for (int i = 0; i < frames; i++)
            samples[2 * i] = samples[2 * i + 1] = (float)(0.25 * Math.Sin(2 * Math.PI * hz * i / Rate));
        return samples;
    }

    private static HeadlessHost OpenDevice()
    {
        Skip.IfNot(NullSoundDevice.TryOpen(), "no sound device opens on this machine (the game would run silent)");
        var host = new HeadlessHost();
        RaylibAudio.Install(host.World);
        Assert.Equal("raylib", host.World.Audio.Backend.Name);
        return host;
    }

    /// <summary>
    /// Runs frames (with real pauses, for a paced device) until the condition holds or ten seconds
    /// pass: a few tenths are usual, the rest is room for a machine busy with other tests.
    /// </summary>
    private static bool RunUntil(HeadlessHost host, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 10)
        {
            host.Frame(HeadlessHost.FrameSeconds);
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    [SkippableFact]
    public void A_generated_tone_plays_pauses_seeks_and_ends()
    {
        var host = OpenDevice();
        var source = new GameObject("tone").AddComponent<AudioSource>();
        // The null output pulls a whole buffer half (0.19 s) per frame: positions below move in big steps.
        source.clip = AudioClip.FromSamples("tone", Tone(2.0), 2, Rate);

        source.Play();
        Assert.True(RunUntil(host, () => source.time > 0.2), $"the position stayed at {source.time}");
        Assert.True(source.isPlaying);

        source.Pause();
        float held = source.time;
        for (int i = 0; i < 10; i++) { host.Frame(HeadlessHost.FrameSeconds); Thread.Sleep(5); }
        Assert.False(source.isPlaying);
        Assert.Equal(held, source.time);

        source.time = 0.5f; // while paused: lands when play goes on
        Assert.Equal(0.5f, source.time);
        source.UnPause();
        Assert.True(RunUntil(host, () => source.time > 0.55));
        // Played on from the seek: not from the start, and not rewound by an end (the null output
        // races ahead of real time, so how far it got within the 2 s tone depends on the machine's load).
        Assert.InRange(source.time, 0.5f, 2.0f);
        Assert.True(source.isPlaying);

        source.time = 0.1f; // while playing
        Assert.InRange(source.time, 0.1f, 0.13f);

        // Played to the end without looping: stops and rewinds, raylib's early stop notwithstanding.
        source.time = 1.9f;
        Assert.True(RunUntil(host, () => !source.isPlaying), "the tone did not end");
        Assert.Equal(0f, source.time);

        // Looping: wraps and goes on.
        source.loop = true;
        source.time = 1.8f;
        source.Play();
        Assert.True(RunUntil(host, () => source.time < 1.0f), "the tone did not wrap");
        Assert.True(source.isPlaying);

        // Pause then stop rewinds (raylib alone would keep the old position). Checked on the device's
        // own report: the smoothed clock would hide a stale position for a moment.
        var voice = RaylibAudio.Backend!.Open(source.clip!);
        voice.Play();
        Assert.True(RunUntil(host, () => voice.ReportedTime > 1.2));
        voice.Pause();
        voice.Stop();
        voice.Play();
        Assert.True(RunUntil(host, () => voice.ReportedTime > 0.05));
        Assert.InRange(voice.ReportedTime, 0.05, 0.8);
        voice.Dispose();

        // A frame of sound allocates nothing: feeding the streams and reading the clock.
        host.Frame(HeadlessHost.FrameSeconds);
        long before = ThreadAllocations.Begin();
        double sum = 0;
        for (int i = 0; i < 200; i++)
        {
            RaylibAudio.Backend!.Update();
            sum += source.timeAsDouble + (source.isPlaying ? 1 : 0);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0);
        source.Stop();
        GameObject.Destroy(source.gameObject);
        host.Frame(HeadlessHost.FrameSeconds);
        Assert.Equal(0, RaylibAudio.Backend!.OpenVoices);
    }

    [SkippableFact]
    public void The_frame_reads_the_clock_and_ends_clips_without_waiting_on_the_sound_calls()
    {
        var host = OpenDevice();
        var backend = RaylibAudio.Backend!;
        var source = new GameObject("tone").AddComponent<AudioSource>();
        source.clip = AudioClip.FromSamples("tone", Tone(3.0), 2, Rate);
        // Pitch and volume set before the stream exists (its image is still being made) hold once it plays.
        source.Prepare();
        source.pitch = 1.5f;
        source.volume = 0.5f;
        source.Play();
        Assert.True(RunUntil(host, () => source.time > 0.3), $"the position stayed at {source.time}");

        // Another thread holds the sound calls (as the feeder does while raylib's mixer keeps its lock):
        // the frame's reads and its end check go on regardless.
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var holder = new Thread(() =>
        {
            lock (backend.Gate)
            {
                held.Set();
                release.Wait(5_000);
            }
        });
        holder.Start();
        try
        {
            held.Wait();
            var clock = Stopwatch.StartNew();
            double first = source.timeAsDouble;
            for (int i = 0; i < 20; i++)
            {
                backend.Update();
                Thread.Sleep(5);
            }
            double later = source.timeAsDouble;
            Assert.True(clock.ElapsedMilliseconds < 1_000, $"the reads waited {clock.ElapsedMilliseconds} ms");
            // The clock runs on from the last reading (at 1.5 × speed), capped one device step ahead.
            Assert.True(later > first, $"the clock stood still at {first}");
        }
        finally
        {
            release.Set();
            holder.Join();
        }
        Assert.True(RunUntil(host, () => source.time > 1.2));
        Assert.Equal(1.5f, source.pitch);

        // A voice let go before its image is made leaves nothing behind.
        var early = backend.Open(AudioClip.FromSamples("long", Tone(20.0), 2, Rate));
        early.Dispose();
        source.Stop();
        GameObject.Destroy(source.gameObject);
        host.Frame(HeadlessHost.FrameSeconds);
        Assert.Equal(0, backend.OpenVoices);
    }

    [SkippableFact]
    public void Files_play_and_bad_files_fall_back_to_silence_with_one_line()
    {
        var host = OpenDevice();
        string folder = Path.Combine(Path.GetTempPath(), "springbeat-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string wav = Path.Combine(folder, "tone.wav");
            WriteWav(wav, Tone(0.5));
            var clip = AudioClip.FromFile("tone", wav);
            var source = new GameObject("file").AddComponent<AudioSource>();
            source.clip = clip;
            source.Play();
            Assert.Equal(0.5f, clip.Length, 3);
            Assert.True(RunUntil(host, () => source.time > 0.1));

            string aiff = Path.Combine(folder, "song.aiff");
            File.WriteAllBytes(aiff, new byte[64]);
            string broken = Path.Combine(folder, "broken.ogg");
            File.WriteAllBytes(broken, new byte[64]);
            foreach (var (path, expected) in new[] { (aiff, ".aiff files cannot be played"), (broken, "could not be decoded"), (Path.Combine(folder, "missing.mp3"), "not found") })
            {
                using var log = Log.Capture();
                var bad = new GameObject("bad").AddComponent<AudioSource>();
                bad.clip = AudioClip.FromFile("bad", path, 2f);
                bad.Play();
                host.Frame(HeadlessHost.FrameSeconds);
                Assert.True(bad.isPlaying); // on the silent clock
                var line = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
                Assert.Contains(expected, line.Message);
                GameObject.Destroy(bad.gameObject);
            }
            GameObject.Destroy(source.gameObject);
            host.Frame(HeadlessHost.FrameSeconds);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static void WriteWav(string path, float[] interleaved)
    {
        using var w = new BinaryWriter(File.Create(path));
        int dataBytes = interleaved.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(Rate); w.Write(Rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var v in interleaved) w.Write((short)(v * 32767));
    }
}
