namespace Springbeat.Game.Analytics;

/// <summary>
/// Ready-made parameter lists for events of a later analytics plan. Nothing calls them: the song
/// events that are saved are built by <see cref="GameEventManager"/>. A set goes no further than
/// the dictionary it is copied into, which is handed back.
/// </summary>
public static class SendEventAnalytics
{
    public static Dictionary<string, object> sendEventManyParams(string eventName, List<ParamEvent> arrParam)
    {
        ArgumentNullException.ThrowIfNull(arrParam);
        var parameters = new Dictionary<string, object>(3);
        for (int i = 0; i < arrParam.Count; i++) parameters.Add(arrParam[i].paramName, arrParam[i].paramValue);
        return parameters;
    }

    /// <summary>Single-value events are not part of the plan yet; this keeps their call sites compiling.</summary>
    public static void sendEvent1Param(string eventName, object value, bool success) { }

    public static Dictionary<string, object> song_start(string namesong, int idsong, string typeSong) =>
        sendEventManyParams("song_start", new List<ParamEvent>
        {
            new("name", namesong),
            new("level", idsong),
            new("unlock", typeSong),
        });

    public static Dictionary<string, object> song_end(string namesong, int idsong, string typeSong) =>
        sendEventManyParams("song_end", new List<ParamEvent>
        {
            new("name", namesong),
            new("level", idsong),
            new("unlock", typeSong),
        });

    public static Dictionary<string, object> song_fail(string namesong, int idsong, string typeSong, int score, int currency) =>
        sendEventManyParams("song_fail", new List<ParamEvent>
        {
            new("name", namesong),
            new("level", idsong),
            new("unlock", typeSong),
            new("progress", "%"),
            new("score", score),
            new("currency", currency),
            new("challenge", "null"),
            new("obstacle", "platfrom_name"),
        });
}
