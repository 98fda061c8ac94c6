using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The one entry for events: adds the player's A/B group and sends each event to both services.</summary>
public static class AnalyticsWrapper
{
    public static void LogEvent(string name, params AnalyticsParameter[] parameters) => LogEvent(name, null, parameters);

    public static void LogEvent(string name, float? valueToSum, params AnalyticsParameter[] parameters)
    {
        parameters ??= Array.Empty<AnalyticsParameter>();
        var label = ABTest.GetABPattern1();

        var list = new EventParameter[parameters.Length + 1];
        list[0] = new EventParameter(ABTest.AB_PATTERN1, label);
        for (int i = 0; i < parameters.Length; i++) list[i + 1] = parameters[i].ToEventParameter();
        CloudServiceWrapper.LogEvent(name, list);

        // A later parameter of the same name replaces an earlier one in the map.
        var map = new Dictionary<string, object> { [ABTest.AB_PATTERN1] = label };
        foreach (var p in parameters) map[p.GetParameterName()] = p.ToSocialValue();
        Services.Social.LogAppEvent(name, valueToSum, map);
    }
}
