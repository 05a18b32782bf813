using Springbeat.Engine;
using Springbeat.Game.Core;
using Springbeat.Game.Play;

namespace Springbeat.Game.Audio;

/// <summary>
/// Measures, while a run plays, how far the music's position strays from where the run's clock
/// says it should be: the rig's time (its z over the speed) minus the music's start delay, from the
/// first beat to the last. The figures of the last run stay readable in the host's context
/// (<see cref="GameContext.LastDrift"/>) after its scene has gone.
/// </summary>
public sealed class AudioSyncMonitor : Behaviour
{
    private readonly AudioDriftProbe _probe = new();
    private bool _wasPlaying;

    public AudioDriftProbe Probe => _probe;

    protected override void Awake() => GameContext.Of(this).LastDrift = _probe;

    protected override void Update()
    {
        // The monitor stands beside the run's music in the play scene: both parts are there.
        var gm = GameManager.Instance;
        var audio = AudioManager.Instance;
        var source = audio.MusicSource;
        // After a continue the music is set to the missed platform's time and restarts with its own
        // delay; the measure covers the uninterrupted stretch from the first beat.
        if (source == null || !gm.IsRunning || gm.IsContinued || gm.Map == null || gm.GameSpeed <= 0f)
        {
            _wasPlaying = false;
            return;
        }
        float rig = gm.movementCtrl!.transform.position.Z;
        var list = gm.Map.ListPlatform;
        float first = list[0].Position.Z, last = list[list.Count - 1].Position.Z;
        bool playing = source.isPlaying;
        if (playing && _wasPlaying && rig >= first && rig <= last)
            _probe.Sample(source.timeAsDouble, rig / gm.GameSpeed - audio.MusicDelay);
        _wasPlaying = playing;
    }
}
