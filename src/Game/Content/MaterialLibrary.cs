using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The colour patterns: for every material type a folder "Material/{type}" with the platform materials
/// (Flat, FlatNoShadow, Gradient, GradientNoShadow) and the sky, all derived from the type's colour so that
/// platform, sky and gauges belong together.
/// </summary>
public static class MaterialLibrary
{
    public static IEnumerable<string> MaterialTypes()
    {
        for (int i = 0; i <= 30; i++) yield return "Pattern" + i.ToString(CultureInfo.InvariantCulture);
        for (int i = 2; i <= 6; i++) yield return "Environment" + i.ToString(CultureInfo.InvariantCulture);
    }

    public static void Register()
    {
        foreach (var type in MaterialTypes())
        {
            var t = type;
            Resources.Register("Material/" + t + "/Flat", () => Flat(t, "Flat"));
            Resources.Register("Material/" + t + "/FlatNoShadow", () => Flat(t, "FlatNoShadow"));
            Resources.Register("Material/" + t + "/Gradient", () => Gradient(t, "Gradient"));
            Resources.Register("Material/" + t + "/GradientNoShadow", () => Gradient(t, "GradientNoShadow"));
            Resources.Register("Material/" + t + "/Skybox", () => Sky(t));
        }
        Resources.Register("Material/BaseMover", () => Mover("BaseMover"));
        Resources.Register("Material/BaseMoverNoShadow", () => Mover("BaseMoverNoShadow"));
    }

    static bool IsDark(string type) => type.StartsWith("Environment", StringComparison.Ordinal);

    static Material Flat(string type, string kind)
    {
        var c = Constant.GetColor(type);
        var m = new Material(type + "/" + kind, ShadingKind.Flat);
        m.color = IsDark(type) ? Palette.Shade(c, 0.7f, 0.55f) : Palette.Shade(c, 0.75f, 0.82f, -0.01f);
        return m;
    }

    static Material Gradient(string type, string kind)
    {
        var c = Constant.GetColor(type);
        var m = new Material(type + "/" + kind, ShadingKind.Gradient);
        if (IsDark(type))
        {
            m.SetColor("_TopColor", Palette.Shade(c, 0.45f, 0.78f));
            m.SetColor("_BottomColor", Palette.Shade(c, 0.8f, 0.42f));
        }
        else
        {
            m.SetColor("_TopColor", Palette.Shade(c, 0.32f, 0.98f, 0.015f));
            m.SetColor("_BottomColor", Palette.Shade(c, 0.7f, 0.78f));
        }
        m.color = m.GetColor("_TopColor");
        return m;
    }

    /// <summary>The sky: "_Color2" is drawn at the top, "_Color1" at the horizon.</summary>
    static Material Sky(string type)
    {
        var c = Constant.GetColor(type);
        var m = new Material(type + "/Skybox", ShadingKind.Sky);
        if (IsDark(type))
        {
            m.SetColor("_Color2", Palette.Shade(c, 1f, 0.22f));
            m.SetColor("_Color1", Palette.Shade(c, 0.6f, 0.55f, 0.03f));
        }
        else
        {
            m.SetColor("_Color2", Palette.Shade(c, 0.55f, 0.9f, 0.04f));
            m.SetColor("_Color1", Palette.Shade(c, 0.18f, 1f, -0.03f));
        }
        return m;
    }

    static Material Mover(string name)
    {
        var m = new Material(name, ShadingKind.Flat) { color = new Color(1f, 0.55f, 0.42f) };
        return m;
    }
}
