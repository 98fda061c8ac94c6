namespace Tiltfall.Platform;

/// <summary>A directional light shining along its object's forward (+Z).</summary>
public sealed class Light : Behaviour
{
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
}

/// <summary>Scene-wide look: sky, fog and ambient light (per engine).</summary>
public sealed class RenderSettingsState
{
    public Material? skybox;
    public bool fog;
    public Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float fogStartDistance = 30f, fogEndDistance = 120f;
    public Color ambientLight = new(0.45f, 0.45f, 0.5f, 1f);
}

public static class RenderSettings
{
    static RenderSettingsState S => Engine.Current.Service<RenderSettingsState>();
    public static Material? skybox { get => S.skybox; set => S.skybox = value; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
    public static Color ambientLight { get => S.ambientLight; set => S.ambientLight = value; }
    /// <summary>The ambient colour from above; the one ambient colour of this renderer.</summary>
    public static Color ambientSkyColor { get => S.ambientLight; set => S.ambientLight = value; }
}
