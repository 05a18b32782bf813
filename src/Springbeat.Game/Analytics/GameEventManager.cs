using Springbeat.Engine;
using Springbeat.Game.Core;

namespace Springbeat.Game.Analytics;

/// <summary>
/// Builds the parameter set of each song event (start, end, result, fail) and saves it to the
/// analytics service. One set at a time: each event clears the set and fills it anew, so the set
/// of the last event stays here until the next. Lives with its scene.
/// </summary>
public sealed class GameEventManager : SceneSingleton<GameEventManager>
{
    public const string SongStartEvent = "song_start";
    public const string SongEndEvent = "song_end";
    public const string SongResultEvent = "song_result";
    public const string SongFailEvent = "song_fail";

    // Ordered: the service receives the parameters in the order they are added.
    private readonly EventParameters _parameters = new();

    /// <summary>The parameters of the last event, in order.</summary>
    internal OrderedDictionary<string, object> AllParams => _parameters.ToDictionary();

    /// <summary>A fraction or a time as the whole number the events carry: nearest, halves to the even neighbour.</summary>
    public static int RoundWhole(double value) => (int)Math.Round(value, MidpointRounding.ToEven);

    public void SongStart(string name, int id, string unlock)
    {
        _parameters.Clear();
        _parameters.Add("name", name);
        _parameters.Add("id", id);
        _parameters.Add("unlock", unlock);
        Send(SongStartEvent);
    }

    public void SongEnd(string name, int id, string unlock)
    {
        _parameters.Clear();
        _parameters.Add("name", name);
        _parameters.Add("id", id);
        _parameters.Add("unlock", unlock);
        Send(SongEndEvent);
    }

    public void SongResult(string name, int id, string unlock, int progress, int score, int playtime, int currency)
    {
        _parameters.Clear();
        _parameters.Add("name", name);
        _parameters.Add("id", id);
        _parameters.Add("unlock", unlock);
        _parameters.Add("progress", progress);
        _parameters.Add("score", score);
        _parameters.Add("playtime", playtime);
        _parameters.Add("currency", currency);
        Send(SongResultEvent);
    }

    public void SongFail(string name, int id, string unlock, int progress, int score, int playtime, int currency, string challenge)
    {
        _parameters.Clear();
        _parameters.Add("name", name);
        _parameters.Add("id", id);
        _parameters.Add("unlock", unlock);
        _parameters.Add("progress", progress);
        _parameters.Add("score", score);
        _parameters.Add("playtime", playtime);
        _parameters.Add("currency", currency);
        _parameters.Add("challenge", challenge);
        Send(SongFailEvent);
    }

    /// <summary>Stores 1 under <paramref name="key"/> in the stored settings.</summary>
    public void FreeOnlyOne(string key) => GameContext.Of(this).Settings.SetInt(key, 1);

    private void Send(string eventName) => GameContext.Of(this).Analytics.LogEvent(eventName, _parameters);
}
