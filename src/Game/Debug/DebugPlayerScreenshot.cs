using System.Diagnostics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// Renders every ball skin of the achievement table with its real ball template and skin material, one a frame
/// pair, into "{data folder}/Resources/UI/Ball/{id}.png" for the shop. A ball is shown for one whole drawn frame
/// before its picture is taken, then the next follows; when the list is done the tool reports and quits.
/// </summary>
public sealed class DebugPlayerScreenshot : Behaviour
{
    public GameObject player1 = null!, player2 = null!, player3 = null!, player4 = null!;
    /// <summary>The camera that draws into the offscreen picture.</summary>
    public Camera m_Camera = null!;
    public bool bToTake;
    public List<int> ids = new();
    public int ballId;
    /// <summary>Quit the run when every picture is written (the command-line tool); off for a tool watched in a scene.</summary>
    public bool bQuitWhenDone = true;

    /// <summary>Pictures written and failed so far.</summary>
    public int Written { get; private set; }
    public int Failed { get; private set; }
    public bool IsDone { get; private set; }

    int m_Shown = -1;
    readonly Stopwatch m_Watch = new();

    public static string OutputFolder => Path.Combine(Device.PersistentDataPath, "Resources", "UI", "Ball");

    protected override void OnEnable()
    {
        ids = Constant.GetAchievementDataList().Where(a => a.rewardType == Constant.AchievementRewardType.Player).Select(a => a.itemId).ToList();
        m_Watch.Restart();
    }

    protected override void Update()
    {
        if (bToTake || IsDone) return;
        if (m_Shown >= 0)
        {
            // This frame draws the ball a second time, so it has been on screen for a whole frame: take it.
            bToTake = true;
            int id = m_Shown;
            m_Camera.targetTexture!.ReadPixels(px =>
            {
                if (ThumbnailPicture.Write(OutputFolder, id, px)) Written++; else Failed++;
                bToTake = false;
                m_Shown = -1;
            });
            return;
        }
        if (ids.Count == 0) { Finish(); return; }
        ballId = ids[0];
        ids.RemoveAt(0);
        Show(ballId);
        m_Shown = ballId;
    }

    void Show(int id)
    {
        foreach (var p in new[] { player1, player2, player3, player4 }) p.SetActive(false);
        var shown = GameMain.TemplateGroup(id) switch { 1 => player1, 2 => player2, 3 => player3, _ => player4 };
        shown.SetActive(true);
        if (id < 300)
        {
            var material = Resources.Load<Material>("Player/Player" + id);
            foreach (var mr in shown.GetComponentsInChildren<MeshRenderer>(true)) mr.material = material;
        }
    }

    void Finish()
    {
        IsDone = true;
        var secs = m_Watch.Elapsed.TotalSeconds;
        Console.WriteLine(FormattableString.Invariant($"ball thumbnails: {Written} written, {Failed} failed, to {OutputFolder} in {secs:0.00} s"));
        if (bQuitWhenDone) Application.Quit();
    }
}
