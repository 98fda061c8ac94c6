using System.Numerics;
using System.Text;
using System.Text.Json;
using Tiltfall.Platform;

namespace Tiltfall.Fuzz;

/// <summary>
/// settings.json in the data folder through start-up: AppSettings.Load and the settings check. Settings that pass
/// must then work: a save made with the derived key reads back, and a ball dropped under the physics step falls.
/// </summary>
public sealed class SettingsTarget : FuzzTarget
{
    public override InputKind Kind => InputKind.Settings;
    public override Mutator.Format Format => new(TextForm.Json);

    /// <summary>The cipher's, the physics' and the ad client's settings at their defaults, written the way a user would.</summary>
    const string ORIGINAL = """
        {
          // every setting at its default
          "PASS": "Qm4TbVx9HsKd2NwRfE7a",
          "SALT": "Gk8PzQe3TyWm5RaLc2Hv",
          "SALT_SWAPS": [[3, 16], [7, 12]],
          "PHYSICS_STEP": 0.005556,
          "AD_SDK_KEY": "9O0N8FXtITDltjpljR31ivJwjxgVqSXcbGGZmwkIC1bxv_qKBzXWUJSjrPBTXXYGvkN1h8iq5GU2OZ3IO8LGmq",
          "AD_UNIT_ID_REWARD": "8cb8a3ca7032d525",
          "AD_CONSENT_STATE": "does_not_apply",
          "AD_LOAD_FAILS": false,
        }

        """;

    /// <summary>The JSON kind each known setting must have; start-up is to refuse any other.</summary>
    static readonly Dictionary<string, JsonValueKind[]> KINDS = new()
    {
        ["PASS"] = new[] { JsonValueKind.String },
        ["SALT"] = new[] { JsonValueKind.String },
        ["SALT_SWAPS"] = new[] { JsonValueKind.Array },
        ["PHYSICS_STEP"] = new[] { JsonValueKind.Number },
        ["AD_SDK_KEY"] = new[] { JsonValueKind.String },
        ["AD_UNIT_ID_REWARD"] = new[] { JsonValueKind.String },
        ["AD_CONSENT_STATE"] = new[] { JsonValueKind.String },
        ["AD_LOAD_FAILS"] = new[] { JsonValueKind.True, JsonValueKind.False },
    };

    public override (string relativePath, byte[] bytes) Original(Random rng) =>
        (Path.Combine("data", AppSettings.FILE_NAME), Encoding.UTF8.GetBytes(ORIGINAL));

    public override byte[] Oversize() => Encoding.UTF8.GetBytes("{\"PASS\": \"" + new string('p', 4 << 20) + "\"}");

    public override (Outcome outcome, string detail) Load(CaseFolder folder)
    {
        Directory.CreateDirectory(folder.ProgramDir);
        var (engine, lines) = Fresh();
        Device.PersistentDataPath = folder.DataDir;
        try
        {
            AppSettings.Load(folder.ProgramDir, folder.DataDir);
            GameSetup.CheckSettings();
        }
        catch (SettingsException e) { return (Outcome.Unreadable, FirstLine(e.Message)); }
        if (folder.bIrregular)
        {
            // Passing over what cannot be a settings file is fine when the game says so.
            var said = Lines(lines, LogLevel.Warning).Concat(Lines(lines, LogLevel.Error)).FirstOrDefault();
            if (said == null) return (Outcome.Failed, $"a {folder.Special} in place of settings.json was passed over in silence");
            return (Outcome.Unreadable, FirstLine(said));
        }
        if (WrongKind(folder.FileBytes) is { } wrong) return (Outcome.Failed, wrong);

        // The key the settings give must make a save that the next start reads.
        UserDataUtil.Load();
        UserDataUtil.Save();
        var (_, _) = Fresh();
        Device.PersistentDataPath = folder.DataDir;
        AppSettings.Load(folder.ProgramDir, folder.DataDir);
        UserDataUtil.Load();
        if (!UserDataUtil.isLoaded) return (Outcome.Failed, "a save written under these settings cannot be read back");

        // And the physics step must let a ball fall.
        engine.MakeCurrent();
        float step = GameSetup.FixedDeltaTime;
        var host = new HeadlessHost(new HostOptions { FixedDeltaTime = step }, engine);
        var floor = new GameObject("Floor");
        var box = floor.AddComponent<BoxCollider>();
        box.size = new Vector3(20, 1, 20);
        box.center = new Vector3(0, -0.5f, 0);
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0, 2, 0);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        ball.AddComponent<Rigidbody>();
        if (StepInFile(folder.FileBytes) is float asked && asked != Time.fixedDeltaTime)
            return (Outcome.Failed, $"PHYSICS_STEP {asked:R} in settings.json runs as {Time.fixedDeltaTime:R} without a word");
        host.RunFrames(60);
        if (ContainedFault(lines) is { } fault) return (Outcome.Failed, fault);
        float y = ball.transform.position.Y;
        if (!float.IsFinite(y) || y > 1.9f || y < 0.3f)
            return (Outcome.Failed, $"with PHYSICS_STEP {step:R} a ball dropped from 2 is at {y:R} a second later");
        return (Outcome.Loaded, $"step {step:R}");
    }

    /// <summary>The physics step the file asks for (its last PHYSICS_STEP, as the settings read it), or null.</summary>
    static float? StepInFile(byte[]? bytes)
    {
        if (bytes == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            float? step = null;
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                foreach (var p in doc.RootElement.EnumerateObject())
                    if (p.Name == "PHYSICS_STEP" && p.Value.ValueKind == JsonValueKind.Number) step = p.Value.GetSingle();
            return step;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException) { return null; }
    }

    /// <summary>A known setting of the wrong kind that start-up let through, or null.</summary>
    static string? WrongKind(byte[]? bytes)
    {
        if (bytes == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            foreach (var p in doc.RootElement.EnumerateObject())
                if (KINDS.TryGetValue(p.Name, out var kinds) && !kinds.Contains(p.Value.ValueKind))
                    return $"{p.Name} is {p.Value.ValueKind} in settings.json and start-up took it";
        }
        // Text that the reader here cannot take (not UTF-8, lone surrogates) is the loader's to judge.
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        return null;
    }
}
