using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The boot scene: a soft gradient, the game's name and ball, a rounded loading bar and the "Loading" caption.</summary>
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
        UiFactory.Image("BallShadow", canvas.transform, new Vector2(96, 22), new Vector2(0, -46), new Color(0.1f, 0.12f, 0.3f, 0.22f), Sprite.SoftShadow(11, 10));
        UiFactory.Image("Ball", canvas.transform, new Vector2(120, 120), new Vector2(0, 20), Color.white, ShadedBall(128));
        var back = UiFactory.Image("BarBack", canvas.transform, new Vector2(420, 28), new Vector2(0, -300), new Color(1, 1, 1, 0.45f), Sprite.RoundedRect(14));
        var bar = UiFactory.Image("Bar", back.transform, new Vector2(420, 28), Vector2.Zero, Color.white, Sprite.RoundedRect(14));
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        var caption = UiFactory.Text("Caption", canvas.transform, new Vector2(420, 60), new Vector2(0, -360), "Loading", 34, Color.white);
        caption.fontStyle = FontStyle.Bold;
        caption.alignment = TextAnchor.MiddleLeft;
        caption.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(150, -360);

        // Lives through every later scene: reports each return from the background to the social SDK.
        var singleton = new GameObject("Singleton");
        singleton.AddComponent<SingletonObject>();
        singleton.AddComponent<SingletonComponent>();

        // Made inactive so that its references are in place before it wakes, as a scene's are.
        var boot = new GameObject("LoadScene");
        boot.SetActive(false);
        var load = boot.AddComponent<LoadScene>();
        load.m_LoadingBar = bar;
        load.m_LoadingText = caption;
        load.m_DialogPrefab = Resources.Load<GameObject>(GDPRConsentDialog.TEMPLATE_PATH);
        boot.SetActive(true);
    }

    /// <summary>
    /// The game's white ball as a picture: lit from the upper left as the game's light lights it, with a soft
    /// highlight, a cooler shade on the far side and a smooth edge.
    /// </summary>
    static Sprite ShadedBall(int size)
    {
        var rgba = new byte[size * size * 4];
        var light = Vector3.Normalize(new Vector3(-0.45f, 0.6f, 0.66f));
        var shade = new Vector3(0.72f, 0.77f, 0.9f);
        float half = size / 2f;
        for (int row = 0; row < size; row++)
            for (int col = 0; col < size; col++)
            {
                float x = (col + 0.5f - half) / half, y = (half - row - 0.5f) / half;
                float r = MathF.Sqrt(x * x + y * y);
                float alpha = Math.Clamp((1f - r) * half, 0f, 1f);
                if (alpha <= 0) continue;
                var n = new Vector3(x, y, MathF.Sqrt(MathF.Max(0f, 1f - r * r)));
                float diffuse = MathF.Max(0f, Vector3.Dot(n, light));
                var reflected = 2f * Vector3.Dot(n, light) * n - light;
                float highlight = MathF.Pow(MathF.Max(0f, reflected.Z), 28f) * 0.5f;
                var c = Vector3.Lerp(shade, Vector3.One, MathF.Min(1f, 0.25f + 0.85f * diffuse)) + new Vector3(highlight);
                int at = (row * size + col) * 4;
                rgba[at] = (byte)(Math.Clamp(c.X, 0f, 1f) * 255);
                rgba[at + 1] = (byte)(Math.Clamp(c.Y, 0f, 1f) * 255);
                rgba[at + 2] = (byte)(Math.Clamp(c.Z, 0f, 1f) * 255);
                rgba[at + 3] = (byte)(alpha * 255);
            }
        return Sprite.FromPixels("boot-ball", size, size, rgba);
    }
}
