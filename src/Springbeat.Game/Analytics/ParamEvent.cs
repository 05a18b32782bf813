namespace Springbeat.Game.Analytics;

/// <summary>One event parameter: a name and a text, a whole number or an enumeration value.</summary>
public sealed class ParamEvent
{
    public string paramName;
    public object paramValue;

    public ParamEvent(string paramName, object paramValue)
    {
        this.paramName = paramName;
        this.paramValue = paramValue;
    }
}
