/*
 * Passes playback through to a silent backend but holds back IsReady until a set number of Update
 * calls has gone by. The countdown belongs to the backend and its voices read it live, so a voice
 * opened late gets no fresh wait of its own.
 */
using Springbeat.Engine;

namespace Springbeat.Game.Tests.Play;

/// <summary>A device whose voices take a while to make their sound (a long song's image, a busy machine).</summary>
internal sealed class SlowBackend : IAudioBackend
{
    private readonly SilentAudioBackend _silent;
    /// <summary>
    /// Updates still to come before voices report ready. With 40, the fortieth Update brings it to
    /// 0; it then runs on below zero, which still counts as ready.
    /// </summary>
    public int ReadyAfterFrames;
    public SlowBackend(TimeState time, int frames)
    {
        _silent = new SilentAudioBackend(time);
        ReadyAfterFrames = frames;
    }

    public string Name => "slow";
    public bool IsSilent => false;
    public double OutputLatency => 0;
    public IAudioVoice Open(AudioClip clip) => new SlowVoice(this, _silent.Open(clip));
    public void Update() => ReadyAfterFrames--;

    private sealed class SlowVoice(SlowBackend owner, IAudioVoice inner) : IAudioVoice
    {
        public float Length => inner.Length;
        public bool IsPlaying => inner.IsPlaying;
        public bool IsPaused => inner.IsPaused;
        /// <summary>
        /// The one answer that differs from the inner voice. Play is not blocked meanwhile, so
        /// waiting is left to the caller.
        /// </summary>
        public bool IsReady => owner.ReadyAfterFrames <= 0;
        public double Time { get => inner.Time; set => inner.Time = value; }
        public double ReportedTime => inner.ReportedTime;
        public float Pitch { get => inner.Pitch; set => inner.Pitch = value; }
        public float Volume { get => inner.Volume; set => inner.Volume = value; }
        public bool Loop { get => inner.Loop; set => inner.Loop = value; }
        public void Play() => inner.Play();
        public void Pause() => inner.Pause();
        public void Resume() => inner.Resume();
        public void Stop() => inner.Stop();
        public void Dispose() => inner.Dispose();
    }
}
