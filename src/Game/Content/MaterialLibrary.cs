using System.Globalization;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// The colour patterns: for every material type a folder "Material/{type}" with the platform materials
/// (Flat, FlatNoShadow, Gradient, GradientNoShadow) and the sky, all from the type's palette, so that
/// platform, sky and the type's table colour (gauges, crystal bursts) belong together.
/// </summary>
public static class MaterialLibrary
{
    public static IEnumerable<string> MaterialTypes()
    {
        for (int i = 0; i <= 30; i++) yield return "Pattern" + i.ToString(CultureInfo.InvariantCulture);
        for (int i = 2; i <= 6; i++) yield return "Environment" + i.ToString(CultureInfo.InvariantCulture);
    }

    public static readonly string[] KINDS = { "Flat", "FlatNoShadow", "Gradient", "GradientNoShadow", "Skybox" };

    public static void Register()
    {
        foreach (var type in MaterialTypes())
        {
            var t = type;
            Resources.Register("Material/" + t + "/Flat", () => Flat(t, "Flat", Palette.For(t).wall, true));
            Resources.Register("Material/" + t + "/FlatNoShadow", () => Flat(t, "FlatNoShadow", Palette.For(t).accent, false));
            Resources.Register("Material/" + t + "/Gradient", () => Gradient(t, "Gradient", true));
            Resources.Register("Material/" + t + "/GradientNoShadow", () => Gradient(t, "GradientNoShadow", false));
            Resources.Register("Material/" + t + "/Skybox", () => Sky(t));
        }
        Resources.Register("Material/BaseMover", () => Mover("BaseMover", true));
        Resources.Register("Material/BaseMoverNoShadow", () => Mover("BaseMoverNoShadow", false));
    }

    static Material Flat(string type, string kind, Color color, bool shadows) =>
        new(type + "/" + kind, ShadingKind.Flat) { color = color, receiveShadows = shadows };

    /// <summary>The floor: a pale top, sides running from a light shade at the top edge to a deeper one below.</summary>
    static Material Gradient(string type, string kind, bool shadows)
    {
        var p = Palette.For(type);
        var m = new Material(type + "/" + kind, ShadingKind.Gradient) { receiveShadows = shadows };
        m.SetColor("_TopColor", p.floorTop);
        m.SetColor("_FrontTopColor", p.sideTop);
        m.SetColor("_FrontBottomColor", p.sideBottom);
        m.SetColor("_BottomColor", p.sideBottom);
        m.color = p.floorTop;
        return m;
    }

    /// <summary>The sky: "_Color2" is drawn at the top, "_Color1" at the horizon.</summary>
    static Material Sky(string type)
    {
        var p = Palette.For(type);
        var m = new Material(type + "/Skybox", ShadingKind.Sky);
        m.SetColor("_Color2", p.skyTop);
        m.SetColor("_Color1", p.skyHorizon);
        return m;
    }

    /// <summary>Moving parts keep one warm coral in every pattern, so they read as "this moves".</summary>
    static Material Mover(string name, bool shadows) =>
        new(name, ShadingKind.Flat) { color = new Color(1f, 0.56f, 0.45f), receiveShadows = shadows };
}
