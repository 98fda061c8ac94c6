namespace Tiltfall.Platform;

/// <summary>How a material is shaded.</summary>
public enum ShadingKind
{
    /// <summary>Lit by the light and ambient colour, one colour ("_Color").</summary>
    Flat,
    /// <summary>
    /// Lit, soft low-poly look: faces turned up take "_TopColor"; the sides blend from "_FrontBottomColor" at the
    /// mesh's lowest point to "_FrontTopColor" at its highest. Each falls back to "_Color" when not set.
    /// </summary>
    Gradient,
    /// <summary>Not lit: drawn in its colour.</summary>
    Unlit,
    /// <summary>A sky: a vertical blend from "_Color2" (top of the screen) to "_Color1" (bottom), behind the scene.</summary>
    Sky,
    /// <summary>Additive, see-through (light beams, glows).</summary>
    Additive,
}

/// <summary>Named colours and a shading kind; shared by every renderer that lists it.</summary>
public sealed class Material
{
    readonly Dictionary<string, Color> m_Colors = new();
    readonly Dictionary<string, float> m_Floats = new();

    public string name { get; set; }
    public ShadingKind shading { get; set; }
    /// <summary>An image drawn on the surface, or null.</summary>
    public Texture? mainTexture { get; set; }
    /// <summary>Whether shadows may fall on surfaces drawn with this material (the "NoShadow" variants say no).</summary>
    public bool receiveShadows { get; set; } = true;
    /// <summary>Bumped on every change, so hosts can keep per-material state.</summary>
    public int version { get; private set; }

    public Material(string name, ShadingKind shading = ShadingKind.Flat)
    {
        this.name = name;
        this.shading = shading;
    }

    /// <summary>A copy with the same name, shading and properties; later changes to either leave the other alone.</summary>
    public Material(Material source)
    {
        name = source.name;
        shading = source.shading;
        mainTexture = source.mainTexture;
        receiveShadows = source.receiveShadows;
        foreach (var (k, v) in source.m_Colors) m_Colors[k] = v;
        foreach (var (k, v) in source.m_Floats) m_Floats[k] = v;
    }

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public void SetColor(string property, Color value) { m_Colors[property] = value; version++; }
    /// <summary>The colour property, or white when the material has none of that name.</summary>
    public Color GetColor(string property) => m_Colors.TryGetValue(property, out var c) ? c : Color.white;
    public bool TryGetColor(string property, out Color color) => m_Colors.TryGetValue(property, out color);
    public bool HasProperty(string property) => m_Colors.ContainsKey(property) || m_Floats.ContainsKey(property);
    public void SetFloat(string property, float value) { m_Floats[property] = value; version++; }
    public float GetFloat(string property) => m_Floats.TryGetValue(property, out var f) ? f : 0f;
    public IEnumerable<string> ColorNames => m_Colors.Keys;

    public override string ToString() => $"Material {name} ({shading})";
}

/// <summary>An image made by code, drawn by the host.</summary>
public sealed class Texture
{
    public Texture(int width, int height, Color[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (pixels == null || pixels.Length != width * height) throw new ArgumentException("A texture needs width × height pixels.", nameof(pixels));
        this.width = width; this.height = height; this.pixels = pixels;
    }
    public int width { get; }
    public int height { get; }
    /// <summary>Row by row from the top.</summary>
    public Color[] pixels { get; }
}
