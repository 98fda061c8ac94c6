using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// Renders every environment reward of the achievement table into "{data folder}/Resources/UI/Environment/{id}.png":
/// the shape in the environment's material, under its own scenery when it has one and the sky otherwise. Works
/// as the ball tool does, one environment shown for a whole frame before its picture is taken.
/// </summary>
public sealed class DebugEnvironmentScreenshot : Behaviour
{
    /// <summary>The shape dressed in each environment's material; a scene without one shows the scenery alone.</summary>
    public StageShape? m_Shape;
    /// <summary>Scenery per environment, by position in the list of environments; an entry may be empty.</summary>
    public GameObject?[] m_Envs = [];
    public Material? m_SkyboxMaterial;
    public Camera m_Camera = null!;
    public bool bToTake;
    public List<int> ids = new();
    public int m_Id;
    public int m_Index;
    public bool bQuitWhenDone = true;

    public int Written { get; private set; }
    public bool IsDone { get; private set; }
    bool m_bShown;

    public static string OutputFolder => Path.Combine(Device.PersistentDataPath, "Resources", "UI", "Environment");

    protected override void OnEnable() =>
        ids = Constant.GetEnvironmentDataList().Select(a => a.itemId).ToList();

    protected override void Update()
    {
        if (bToTake || IsDone) return;
        if (m_bShown)
        {
            bToTake = true;
            int id = m_Id;
            m_Camera.targetTexture!.ReadPixels(px =>
            {
                if (ThumbnailPicture.Write(OutputFolder, id, px)) Written++;
                bToTake = false;
                m_bShown = false;
                m_Index++;
            });
            return;
        }
        if (ids.Count == 0)
        {
            IsDone = true;
            Console.WriteLine($"environment thumbnails: {Written} written to {OutputFolder}" + (Written == 0 ? " (the achievement table has no environment rewards)" : ""));
            if (bQuitWhenDone) Application.Quit();
            return;
        }
        m_Id = ids[0];
        ids.RemoveAt(0);
        m_Shape?.SetMaterial("Environment" + m_Id.ToString(CultureInfo.InvariantCulture));
        foreach (var env in m_Envs) env?.SetActive(false);
        var shown = m_Index < m_Envs.Length ? m_Envs[m_Index] : null;
        var sky = m_Camera.GetComponent<Skybox>();
        if (shown == null)
        {
            m_Camera.clearFlags = CameraClearFlags.Skybox;
            if (sky != null) sky.material = m_SkyboxMaterial;
        }
        else
        {
            m_Camera.clearFlags = CameraClearFlags.SolidColor;
            m_Camera.backgroundColor = Color.black;
            shown.SetActive(true);
        }
        m_bShown = true;
    }
}
