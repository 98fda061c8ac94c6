/*
 * Looks up ball, skybox and stage materials by resource path, and makes a whole stage by
 * instantiating its level template and replacing the material on each of its renderers with one
 * from the set for the difficulty.
 */
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>Makes a stage from one whole-level template and picks materials by difficulty (kept for tools; the game builds shape by shape).</summary>
public sealed class GameUtils : Behaviour
{
    public enum Difficulty { Normal = 1, Hard = 2, Expert = 3 }

    public readonly record struct LevelInfo(int level, Difficulty difficulty);

    public static Material? GetBallMaterial(int ballId) => Resources.Load<Material>($"Player/Player{ballId}");

    public static Material? GetSkyboxMaterial(LevelInfo levelInfo) => levelInfo.difficulty switch
    {
        Difficulty.Expert => Resources.Load<Material>("Material/SkyboxExpert"),
        Difficulty.Hard => Resources.Load<Material>("Material/SkyboxHard"),
        _ => Resources.Load<Material>("Material/SkyboxNormal"),
    };

    /// <summary>
    /// Throws StageBuildException when the level has no template, before anything is instantiated.
    /// </summary>
    public static GameObject CreateStage(LevelInfo levelInfo)
    {
        // D2 pads to at least two digits: level 7 gives Stage/Level07, level 123 gives
        // Stage/Level123.
        var path = $"Stage/Level{levelInfo.level:D2}";
        var template = Resources.Load<GameObject>(path);
        if (template == null)
        {
            Log.Error("Stage not found. path=" + path);
            throw new StageBuildException("Stage not found. path=" + path);
        }
        var stage = Instantiate(template);
        var container = stage.transform.Find("container");
        string prefix = levelInfo.difficulty switch { Difficulty.Expert => "Expert", Difficulty.Hard => "Hard", _ => "Normal" };
        if (levelInfo.difficulty == Difficulty.Expert && container != null) container.rotation = Rotation.Euler(0, -45, 0);
        var baseMat = Resources.Load<Material>("Material/" + prefix);
        var simple = Resources.Load<Material>("Material/" + prefix + "Simple");
        var obj = Resources.Load<Material>("Material/" + prefix + "Object");
        var flat = Resources.Load<Material>("Material/" + prefix + "Flat");
        // The renderer's current material name picks its replacement, and passing true covers
        // inactive objects too. On Hard, a name containing NormalSimple becomes HardSimple, while
        // a name matching none of the three becomes plain Hard.
        foreach (var mr in stage.GetComponentsInChildren<MeshRenderer>(true))
        {
            var name = mr.material?.name ?? "";
            var chosen = name.Contains("NormalSimple") ? simple
                : name.Contains("NormalObject") ? obj
                : name.Contains("NormalFlat") ? flat
                : baseMat;
            mr.material = chosen;
        }
        return stage;
    }
}
