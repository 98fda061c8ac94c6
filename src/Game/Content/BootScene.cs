using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The boot scene: a soft gradient, the game's name, a rounded loading bar and the "Loading" caption.</summary>
public static class BootScene
{
    public const string NAME = "Boot";

    public static void Build()
    {
        var sky = new Material("BootSky", ShadingKind.Sky);
        sky.SetColor("_Color2", new Color(0.55f, 0.72f, 0.98f));
        sky.SetColor("_Color1", new Color(1f, 0.86f, 0.8f));
        RenderSettings.skybox = sky;
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>().clearFlags = CameraClearFlags.Skybox;

        var canvas = UiFactory.Canvas("Canvas");
        var title = UiFactory.Text("Title", canvas.transform, new Vector2(600, 160), new Vector2(0, 180), "Tiltfall", 110, Color.white);
        title.alignment = TextAnchor.MiddleCenter;
        title.fontStyle = FontStyle.Bold;
        title.shadowColor = new Color(0.25f, 0.3f, 0.6f, 0.35f);
        title.shadowOffset = new Vector2(0, -6);
        var ball = UiFactory.Image("Ball", canvas.transform, new Vector2(120, 120), new Vector2(0, 20), Color.white, Sprite.Circle);
        var back = UiFactory.Image("BarBack", canvas.transform, new Vector2(420, 28), new Vector2(0, -300), new Color(1, 1, 1, 0.45f), Sprite.RoundedRect(14));
        var bar = UiFactory.Image("Bar", back.transform, new Vector2(420, 28), Vector2.Zero, Color.white, Sprite.RoundedRect(14));
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        var caption = UiFactory.Text("Caption", canvas.transform, new Vector2(420, 60), new Vector2(0, -360), "Loading", 34, Color.white);
        caption.fontStyle = FontStyle.Bold;
        caption.alignment = TextAnchor.MiddleLeft;
        caption.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(150, -360);

        // Made inactive so that its references are in place before it wakes, as a scene's are.
        var boot = new GameObject("LoadScene");
        boot.SetActive(false);
        var load = boot.AddComponent<LoadScene>();
        load.m_LoadingBar = bar;
        load.m_LoadingText = caption;
        load.m_DialogPrefab = Resources.Load<GameObject>(GDPRConsentDialog.TEMPLATE_PATH);
        boot.SetActive(true);
    }
}
