using System.Text;

namespace Tiltfall.Platform;

/// <summary>A developer's switch in the environment: its name, how it is set and what it does. Players never need one.</summary>
public sealed class EnvironmentSwitch
{
    public EnvironmentSwitch(string name, string form, string meaning)
    {
        Name = name;
        Form = form;
        Meaning = meaning;
    }

    public string Name { get; }
    /// <summary>How it is set, as the page shows it: "1", "off", "DIR".</summary>
    public string Form { get; }
    public string Meaning { get; }

    /// <summary>The value it is set to; null when it is unset or empty.</summary>
    public string? Value => Environment.GetEnvironmentVariable(Name) is { Length: > 0 } v ? v : null;

    /// <summary>Set to 1.</summary>
    public bool IsOn => Value == "1";
}

/// <summary>
/// Every environment switch the program and its tests read, each declared once; docs/testing.md holds
/// <see cref="PageTable"/> (a test keeps the two alike; <c>--tool switches-page</c> prints it).
/// </summary>
public static class EnvironmentSwitches
{
    public static readonly EnvironmentSwitch TRACE = new("TILTFALL_TRACE", "1",
        "adds the stack to a start-up fault's sentence, and prints the autopilot's decisions");
    public static readonly EnvironmentSwitch REPLAYS = new("TILTFALL_REPLAYS", "off", "records no replays, to measure what recording costs");
    public static readonly EnvironmentSwitch RESULT_SHOTS = new("TILTFALL_RESULT_SHOTS", "DIR",
        "with the window's `--autoplay`: writes every settled result screen to DIR as a PNG, to look through a long run");
    public static readonly EnvironmentSwitch MEMORY = new("TILTFALL_MEMORY", "1,100,250,500,999",
        "with `--headless --autoplay`: a line of memory and engine counts to standard error after that many levels");
    public static readonly EnvironmentSwitch SOUND_LOG = new("TILTFALL_SOUND_LOG", "PATH",
        "the window writes its sound events to PATH and its mix to PATH.f32 when it closes");
    public static readonly EnvironmentSwitch SOUND_KEEP = new("TILTFALL_SOUND_KEEP", "PREFIX",
        "`SoundWindowTests` keeps its recordings, logs and mixes as PREFIX-on.* and PREFIX-off.*");
    public static readonly EnvironmentSwitch REDRAW_ALL = new("TILTFALL_REDRAW_ALL", "1",
        "the window draws the whole scene every frame instead of only what changed (`KeptSceneWindowTests` compares the two)");
    public static readonly EnvironmentSwitch SCENE_PIXELS = new("TILTFALL_SCENE_PIXELS", "N",
        "the window draws the 3D scene with at most N pixels (1000000 unless set) and stretches it over a larger window; to measure what the limit saves and to test the stretching in a small window");
    public static readonly EnvironmentSwitch OWN_TEXTURES = new("TILTFALL_OWN_TEXTURES", "1",
        "every sprite gets a texture of its own instead of a place in the shared pages (`LeanDrawingWindowTests` compares the two)");
    public static readonly EnvironmentSwitch UI_STATS = new("TILTFALL_UI_STATS", "1",
        "the window prints, when it closes, how long building and drawing the UI took a frame (median, p90, max)");

    public static readonly EnvironmentSwitch FRAME_LOG = new("TILTFALL_FRAME_LOG", "PATH",
        "with `--bench-frames`, the run writes a line a frame to PATH when it ends: the frame, its time and processor time in ms, the part of the run it is in");

    public static readonly IReadOnlyList<EnvironmentSwitch> ALL = new[]
    {
        TRACE, REPLAYS, RESULT_SHOTS, MEMORY, SOUND_LOG, SOUND_KEEP, REDRAW_ALL, SCENE_PIXELS, OWN_TEXTURES, UI_STATS, FRAME_LOG,
    };

    /// <summary>The table of docs/testing.md: a line for every switch, in the order of <see cref="ALL"/>.</summary>
    public static string PageTable()
    {
        var sb = new StringBuilder();
        sb.Append("| switch | what it does |\n|---|---|\n");
        foreach (var s in ALL) sb.Append($"| `{s.Name}={s.Form}` | {s.Meaning} |\n");
        return sb.ToString();
    }
}
