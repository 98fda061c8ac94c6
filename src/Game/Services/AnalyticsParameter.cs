using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>One event parameter in the game's own form: a name and a text, 64-bit integer or 64-bit real.</summary>
public sealed class AnalyticsParameter
{
    public string parameterName;
    public object? parameterValue;

    public AnalyticsParameter(string name, string value) { parameterName = name; parameterValue = value ?? ""; }
    public AnalyticsParameter(string name, long value) { parameterName = name; parameterValue = value; }
    public AnalyticsParameter(string name, double value) { parameterName = name; parameterValue = value; }

    public string GetParameterName() => parameterName;
    public object? GetParameterValue() => parameterValue;

    /// <summary>The analytics client's form; a value of another kind is logged and sent as empty text.</summary>
    public EventParameter ToEventParameter()
    {
        switch (parameterValue)
        {
            case string s: return new EventParameter(parameterName, s);
            case long l: return new EventParameter(parameterName, l);
            case double d: return new EventParameter(parameterName, d);
            default:
                Log.Error("Invalid Parameter Type." + (parameterValue?.GetType().FullName ?? "null"));
                return new EventParameter(parameterName, "");
        }
    }

    /// <summary>The social SDK's form: the value itself, or empty text for a kind it cannot carry.</summary>
    public object ToSocialValue() => parameterValue is string or long or double ? parameterValue : "";
}
