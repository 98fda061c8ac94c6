namespace Tiltfall.Platform;

public enum SpriteShape { RoundedRect, Circle, Icon, SoftShadow, Bitmap, Layered }

/// <summary>The icons the toolkit draws by code.</summary>
public enum SpriteIcon
{
    SoundOn, SoundOff, VibrationOn, VibrationOff, Shop, Map, Settings, Privacy, Crystal, Lock, Tick, Star,
    Play, Retry, Close, Pause,
    MusicOn, MusicOff,
}

/// <summary>
/// A picture for an image, drawn by code at the size it is shown (so it is crisp at any window size): a
/// rounded panel, a circle or ring, one of the icons, a soft shadow, or a bitmap made in memory. Sizes are in
/// canvas units. Sprites are shared and never change once made.
/// </summary>
public sealed class Sprite
{
    public string name { get; }
    public SpriteShape shape { get; }
    /// <summary>Corner radius of a rounded panel (canvas units).</summary>
    public float radius { get; }
    /// <summary>When above 0, only a border this thick is drawn (a frame or a ring), canvas units; for a circle a fraction of its radius.</summary>
    public float outline { get; }
    /// <summary>Blur width of a soft shadow (canvas units).</summary>
    public float softness { get; }
    public SpriteIcon icon { get; }
    /// <summary>Bitmap size in pixels and its RGBA bytes (rows from the top).</summary>
    public int width { get; }
    public int height { get; }
    public byte[]? pixels => m_Pixels ?? m_Make?.Value;
    /// <summary>A layered sprite's layers, bottom first, and the side of the square they are placed in (canvas units).</summary>
    public IReadOnlyList<SpriteLayer> layers { get; private init; } = Array.Empty<SpriteLayer>();
    public float side { get; private init; }
    readonly byte[]? m_Pixels;
    readonly Lazy<byte[]>? m_Make;

    Sprite(string name, SpriteShape shape, float radius = 0, float outline = 0, float softness = 0, SpriteIcon icon = default,
        int width = 0, int height = 0, byte[]? pixels = null, Lazy<byte[]>? make = null)
    {
        this.name = name; this.shape = shape; this.radius = radius; this.outline = outline; this.softness = softness; this.icon = icon;
        this.width = width; this.height = height; m_Pixels = pixels; m_Make = make;
    }

    static readonly Dictionary<string, Sprite> s_Cache = new();

    static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (s_Cache)
        {
            if (!s_Cache.TryGetValue(key, out var s)) s_Cache[key] = s = make();
            return s;
        }
    }

    /// <summary>A panel or button with rounded corners; with an outline, only its frame.</summary>
    public static Sprite RoundedRect(float radius, float outline = 0)
    {
        var key = FormattableString.Invariant($"rounded:{radius}:{outline}");
        return Cached(key, () => new Sprite(key, SpriteShape.RoundedRect, radius: MathF.Max(0, radius), outline: MathF.Max(0, outline)));
    }

    /// <summary>A disc filling its rectangle's shorter side.</summary>
    public static Sprite Circle => Cached("circle", () => new Sprite("circle", SpriteShape.Circle));

    /// <summary>A ring whose thickness is a fraction of its radius.</summary>
    public static Sprite Ring(float thickness = 0.2f)
    {
        var key = FormattableString.Invariant($"ring:{thickness}");
        return Cached(key, () => new Sprite(key, SpriteShape.Circle, outline: Mathf.Clamp(thickness, 0.01f, 1f)));
    }

    /// <summary>A blurred rounded rectangle to lay under a panel as its shadow.</summary>
    public static Sprite SoftShadow(float radius, float softness)
    {
        var key = FormattableString.Invariant($"shadow:{radius}:{softness}");
        return Cached(key, () => new Sprite(key, SpriteShape.SoftShadow, radius: MathF.Max(0, radius), softness: MathF.Max(1, softness)));
    }

    public static Sprite Icon(SpriteIcon icon) => Cached("icon:" + icon, () => new Sprite("icon:" + icon, SpriteShape.Icon, icon: icon));

    /// <summary>A picture made in memory: <paramref name="rgba"/> holds width × height × 4 bytes, rows from the top.</summary>
    public static Sprite FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A bitmap needs a positive size.");
        if (rgba == null || rgba.Length != width * height * 4) throw new ArgumentException("A bitmap needs width × height × 4 bytes.", nameof(rgba));
        return new Sprite(name, SpriteShape.Bitmap, width: width, height: height, pixels: rgba);
    }

    /// <summary>
    /// A picture whose pixels are made by <paramref name="make"/> the first time they are asked for (when it is first
    /// drawn), once: width × height × 4 bytes, rows from the top.
    /// </summary>
    public static Sprite FromPixels(string name, int width, int height, Func<byte[]> make)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A bitmap needs a positive size.");
        ArgumentNullException.ThrowIfNull(make);
        return new Sprite(name, SpriteShape.Bitmap, width: width, height: height, make: new Lazy<byte[]>(() =>
        {
            var rgba = make();
            if (rgba == null || rgba.Length != width * height * 4) throw new InvalidOperationException("A bitmap needs width × height × 4 bytes.");
            return rgba;
        }));
    }

    /// <summary>
    /// Several sprites in their colours laid over each other in a square of <paramref name="side"/> canvas units, drawn
    /// as one: a badge of a shadow, a disc and a ring fills its pixels once instead of three times.
    /// </summary>
    public static Sprite Layered(float side, params SpriteLayer[] layers)
    {
        if (side <= 0) throw new ArgumentOutOfRangeException(nameof(side), "A layered sprite needs a positive size.");
        var key = FormattableString.Invariant($"layered:{side}:") + string.Join("|", layers.Select(l => FormattableString.Invariant($"{l.sprite.name},{l.color},{l.size},{l.offset}")));
        return Cached(key, () => new Sprite(key, SpriteShape.Layered) { layers = layers.ToArray(), side = side });
    }

    /// <summary>What a picture that could not be loaded is drawn as: a plain grey disc, neither a skin nor a hole.</summary>
    public static Sprite Missing => Cached("missing", () =>
    {
        const int N = 32;
        var px = new byte[N * N * 4];
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - N / 2f) * (x + 0.5f - N / 2f) + (y + 0.5f - N / 2f) * (y + 0.5f - N / 2f));
                int i = (y * N + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 150;
                px[i + 3] = (byte)(Mathf.Clamp01(N / 2f - 1 - d + 0.5f) * 200);
            }
        return new Sprite("missing", SpriteShape.Bitmap, width: N, height: N, pixels: px);
    });

    /// <summary>
    /// A rounded panel's corner area in canvas units: the part that must not stretch (radius plus blur).
    /// Zero for shapes drawn whole.
    /// </summary>
    public float border => shape switch
    {
        SpriteShape.RoundedRect => radius,
        SpriteShape.SoftShadow => radius + softness,
        _ => 0,
    };

    public override string ToString() => name;
}

/// <summary>One layer of a layered sprite: a sprite in a colour, a square of <paramref name="size"/> canvas units at <paramref name="offset"/> from the middle.</summary>
public readonly record struct SpriteLayer(Sprite sprite, Color color, float size, System.Numerics.Vector2 offset);
