using System.Diagnostics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// Draws the game's icon, the ball on a tilted platform under the first level's sky, into "{data folder}/Resources/Icon":
/// the scene is shown for one whole drawn frame, its picture is taken, written at every size, and the tool quits.
/// </summary>
public sealed class DebugIconScreenshot : Behaviour
{
    /// <summary>The camera that draws into the offscreen picture.</summary>
    public Camera m_Camera = null!;
    public bool bToTake;
    /// <summary>Quit the run when the icon is written (the command-line tool).</summary>
    public bool bQuitWhenDone = true;

    public bool IsDone { get; private set; }
    public bool Failed { get; private set; }

    int m_Frames;
    readonly Stopwatch m_Watch = new();

    public static string OutputFolder => Path.Combine(Device.PersistentDataPath, "Resources", "Icon");

    protected override void OnEnable() => m_Watch.Restart();

    protected override void Update()
    {
        if (bToTake || IsDone) return;
        // The first frame draws the scene; the second is after it has been on screen for a whole frame.
        if (++m_Frames < 2) return;
        bToTake = true;
        m_Camera.targetTexture!.ReadPixels(px =>
        {
            Failed = !IconPicture.Write(OutputFolder, px);
            bToTake = false;
            IsDone = true;
            var secs = m_Watch.Elapsed.TotalSeconds;
            Console.WriteLine(FormattableString.Invariant($"icon: {(Failed ? "not written" : $"{IconPicture.SIZES.Length} sizes and tiltfall.ico written")} to {OutputFolder} in {secs:0.00} s"));
            if (bQuitWhenDone) Application.Quit();
        });
    }
}
