using System.Text;
using Tiltfall.Platform;

namespace Tiltfall.Fuzz;

/// <summary>
/// remote_config.json through the boot's service steps on a headless host: the local client's dependency check
/// and fetch, the activation into the A/B switches, and the first event that carries a remote value.
/// </summary>
public sealed class RemoteConfigTarget : FuzzTarget
{
    public override InputKind Kind => InputKind.RemoteConfig;
    public override Mutator.Format Format => new(TextForm.Json);

    const string ORIGINAL = """
        {
          "ab_pattern1": "B",
          "auto_transition": false,
          "ad_interval": 15,
          "level_index": 0
        }

        """;

    /// <summary>Frames the boot waits for each answer before it gives up on the client.</summary>
    const int MAX_FRAMES = 600;

    public override (string relativePath, byte[] bytes) Original(Random rng) =>
        (Path.Combine("data", LocalAnalyticsClient.REMOTE_FILE), Encoding.UTF8.GetBytes(ORIGINAL));

    public override byte[] Oversize() => Encoding.UTF8.GetBytes("{\"ab_pattern1\": \"" + new string('b', 4 << 20) + "\"}");

    public override (Outcome outcome, string detail) Load(CaseFolder folder)
    {
        var (engine, lines) = Fresh();
        var host = new HeadlessHost(engine: engine);
        Device.PersistentDataPath = folder.DataDir;
        Services.Analytics = new LocalAnalyticsClient(folder.DataDir);
        Services.Social = new LocalSocialClient(folder.DataDir);
        Services.Ads = new LocalRewardedVideoClient();

        CloudServiceWrapper.Initialize();
        if (!host.RunUntil(CloudServiceWrapper.IsInitialized, MAX_FRAMES / 60f)) return (Outcome.Failed, "the dependency check never finished");
        CloudServiceWrapper.InitializeRemoteConfig();
        if (!host.RunUntil(CloudServiceWrapper.IsRemoteConfigLoaded, MAX_FRAMES / 60f)) return (Outcome.Failed, "the remote configuration never finished loading");
        if (ContainedFault(lines) is { } fault) return (Outcome.Failed, fault);
        var errors = Lines(lines, LogLevel.Error);
        // A file that cannot be used is a failed fetch, with a line saying why; any other error is a fault.
        if (Lines(lines, LogLevel.Warning).Contains("RemoteConfig fetch failed"))
            return (Outcome.Unreadable, "fetch failed" + (errors.Count > 0 ? ": " + FirstLine(errors[0]) : ""));
        if (errors.Count > 0) return (Outcome.Failed, "error while bringing the values in: " + FirstLine(errors[0]));
        if (folder.bIrregular) return (Outcome.Failed, $"a {folder.Special} in place of the remote configuration was taken for one");

        // The values in use: the switches the game reads, and the first event, which carries the A/B group.
        var values = $"level set {ABTest.GetLevelIndex()}, ad interval {ABTest.GetAdInterval()}, auto {ABTest.IsAutoTransition()}, group {ABTest.GetABPattern1().Length} chars";
        StageBuilder.LevelPath(1);
        AnalyticsEvents.OpenApp();
        host.RunFrames(2);
        if (ContainedFault(lines) is { } late) return (Outcome.Failed, late);
        errors = Lines(lines, LogLevel.Error);
        if (errors.Count > 0) return (Outcome.Failed, "error while using the values: " + FirstLine(errors[0]));
        return (Outcome.Loaded, values);
    }
}
