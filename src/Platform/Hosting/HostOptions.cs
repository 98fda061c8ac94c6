namespace Tiltfall.Platform;

/// <summary>What a host is asked to do: screen size, how many frames, where to write a screenshot.</summary>
public sealed class HostOptions
{
    public int Width { get; set; } = 640;
    public int Height { get; set; } = 1136;
    /// <summary>Stop after this many frames (0 = run until closed).</summary>
    public int Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>Frame time of the headless host, in seconds.</summary>
    public float FixedFrameTime { get; set; } = 1f / 60f;
    /// <summary>The physics step length in seconds; null keeps the engine's default.</summary>
    public float? FixedDeltaTime { get; set; }
    /// <summary>The scene to start with.</summary>
    public string StartScene { get; set; } = "Boot";
    /// <summary>Print frame-time percentiles at the end (window host).</summary>
    public bool BenchFrames { get; set; }
    /// <summary>Run frames as fast as possible (no 60 fps cap) for measuring.</summary>
    public bool Uncapped { get; set; }
    /// <summary>Keep the mix of every frame (headless host), for tests that listen.</summary>
    public bool CaptureAudio { get; set; }
    /// <summary>Write what the mixer played to this file when the window closes (window host).</summary>
    public string? SoundLogPath { get; set; }
    /// <summary>The window's icon: a PNG file per size (window host).</summary>
    public IReadOnlyList<string> WindowIcons { get; set; } = Array.Empty<string>();
}
