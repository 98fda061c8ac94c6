/*
 * Turns the argument array into one CommandLine object, whose fields the rest of the program reads
 * to decide what to run. Parse works in two passes: a loop takes each option and checks its value
 * alone, then checks after the loop refuse combinations that do not fit, so the order of options
 * does not matter there. The first problem found ends parsing with null and a message.
 * AutoPlayCommand also writes command lines for its child processes, which come back through
 * Parse, so an option it passes on must keep a case here.
 */
using System.Globalization;

namespace Tiltfall.App;

/// <summary>The executable's options, parsed from the command line.</summary>
internal sealed class CommandLine
{
    /// <summary>
    /// Parse only switches these on; no option turns one off again, so repeating a flag changes
    /// nothing.
    /// </summary>
    public bool Help, Version, Headless, BenchFrames, Uncapped, Autoplay;
    /// <summary>--ghost: the best run's ghost shows for this run, as the setting does.</summary>
    public bool Ghost;
    /// <summary>Play the endless column: in the window from the player's level; with --headless --autoplay over --levels A-B.</summary>
    public bool Endless;
    /// <summary>The levels to autoplay, in order, as given by --levels (all levels by default).</summary>
    public List<int> Levels = Enumerable.Range(Constant.MIN_LEVEL, Constant.MAX_LEVEL - Constant.MIN_LEVEL + 1).ToList();
    /// <summary>
    /// The text behind Levels, kept because a parent with --jobs hands it to its children as their
    /// --levels. Parent and child must get the same list from it, or the positions that slices
    /// count by would differ. Change it together with Levels.
    /// </summary>
    public string LevelList = $"{Constant.MIN_LEVEL}-{Constant.MAX_LEVEL}";
    /// <summary>
    /// Tells a typed --levels from the default list, which may hold the same levels.
    /// </summary>
    public bool LevelsGiven;
    /// <summary>
    /// With 1 the run stays in this process. Above 1, AutoPlayCommand starts the smaller of Jobs
    /// and the number of levels: --jobs 8 with three levels gives three children.
    /// </summary>
    public int Jobs = 1;
    /// <summary>
    /// 0 is the default and counts as not given: AutoPlayCommand passes the option to children only
    /// for other values.
    /// </summary>
    public int LevelSet;
    /// <summary>For a child of --jobs: play only the levels of the range whose position mod Count is Index.</summary>
    public int SliceIndex, SliceCount = 1;
    /// <summary>
    /// 0 means no --frames, since Parse refuses a typed 0.
    /// </summary>
    public int Frames;
    public int Width = 450, Height = 800;
    /// <summary>
    /// Tells a typed 450x800 from the same default; USAGE states another default size for headless
    /// runs.
    /// </summary>
    public bool SizeGiven;
    /// <summary>
    /// Null when not given, as Parse refuses empty values. For DataDir the difference matters: with
    /// null, AutoPlayCommand saves to a temporary folder and deletes it at the end.
    /// </summary>
    public string? Screenshot, DataDir, Demo;
    /// <summary>A developer tool to run instead of the game (--tool NAME).</summary>
    public string? Tool;
    /// <summary>The tool that prints the table of docs/settings.md from the settings the game declares.</summary>
    public const string SETTINGS_PAGE_TOOL = "settings-page";
    /// <summary>The tool that prints the table of environment switches for docs/testing.md.</summary>
    public const string SWITCHES_PAGE_TOOL = "switches-page";
    /// <summary>--open NAME: the screen the game starts with open (a row of <see cref="StartScreens"/>).</summary>
    public string? Open;
    /// <summary>
    /// Null when not given. Parse only requires it to be above zero; MAX_LEVEL is not applied here.
    /// </summary>
    public int? Level;
    /// <summary>--replay FILE: play a recorded attempt; --replay-out DIR: the autoplayer writes its attempts there.</summary>
    public string? Replay, ReplayOut;
    /// <summary>--seek T: a replay starts T seconds in.</summary>
    public float? Seek;
    /// <summary>--player NAME: with --headless --autoplay, first tries by a player model instead of the autopilot; --seeds N of them a level.</summary>
    public PlayerModel? Player;
    public int Seeds = 20;
    /// <summary>
    /// Lets Parse refuse --seeds without --player even when the typed number equals the default.
    /// </summary>
    public bool SeedsGiven;

    /// <summary>
    /// A raw string without interpolation: the indentation of the closing quotes is cut from each
    /// line, and the braces in Lv{N} print as they stand. The defaults are typed by hand, so a
    /// change to Constant, Width, Height or Seeds must be repeated here. --slice is left out
    /// because AutoPlayCommand writes it for its children.
    /// </summary>
    public const string USAGE = """
        Usage: Tiltfall [options]

          --help              show this text and exit
          --version           show the version and the commit it was built from, and exit
          --headless          run without a window (fixed 1/60 s frames, no native libraries)
          --frames N          stop after N frames
          --screenshot PATH   write a PNG of the screen after the last frame (window only)
          --data-dir DIR      keep the save file, settings and logs in DIR
          --size WxH          window size in pixels (default 450x800; headless default 640x1136)
          --level N           start at level N
          --demo NAME         open an engine demo scene instead of the game
          --bench-frames      print frame-time percentiles at the end
          --uncapped          do not hold 60 frames per second (for measuring)
          --autoplay          play levels to the end by the autopilot and report (with --headless);
                              in the window, watch the autopilot play from --level N
          --levels LIST       the levels to autoplay: N, A-B, A-B:S (every S-th level from A), or a
                              comma-separated list of these (default 1-999)
          --jobs N            autoplay in N child processes, each taking part of the range
          --level-set N       autoplay the level set Lv{N} (default 0)
          --open NAME         start with a screen open: shop (the skin shop the title opens),
                              debug (the debug panel, also F1), map (the level map), map3 (the
                              path map)
          --tool NAME         run a developer tool and quit: ball-thumbnails draws the shop's ball
                              pictures into DATA/Resources/UI/Ball (--data-dir assets remakes the
                              shipped ones), environment-thumbnails those of UI/Environment,
                              icon the game's icon into DATA/Resources/Icon, settings-page and
                              switches-page print the tables of docs/settings.md and docs/testing.md
          --endless           play the endless column (every level one after another) from the
                              player's level or --level N; with --headless --autoplay, --levels A-B
                              as one column
          --replay FILE       play a recorded attempt (a .replay file) in the window; headless,
                              play it at full speed and print how it ended
          --seek T            with --replay: start T seconds into it (the seek plays the frames
                              before T unseen, so the end is the same as straight play's)
          --replay-out DIR    with --autoplay: write each attempt as a replay file into DIR
          --player NAME       with --headless --autoplay: first tries by a player model (novice,
                              casual or skilled) in place of the autopilot, a line a level
          --seeds N           with --player: how many first tries a level (default 20)
          --ghost             show the best run's ghost in play for this run, as the setting does
        """;

    /// <summary>Parses <paramref name="args"/>; on a bad option returns null and sets <paramref name="error"/>.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        var o = new CommandLine();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the option's value by moving the loop's own i, so the loop goes on after it.
            // At the end of the arguments it returns null, which the cases treat as a bad value.
            // It takes whatever comes next: in "--demo --headless" the demo's name is
            // "--headless".
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            // Names match exactly, with case, and a value is a separate argument: "--level=5" ends
            // up in the default branch. When an option with a value is repeated, the last one
            // counts.
            switch (a)
            {
                case "--help": case "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--headless": o.Headless = true; break;
                case "--bench-frames": o.BenchFrames = true; break;
                case "--uncapped": o.Uncapped = true; break;
                case "--frames":
                    // NumberStyles.None lets only digits through, so a sign, a space or a
                    // separator fails, as does a number too big for an int or a missing value. The
                    // numeric options below that use it follow the same rule.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Frames) || o.Frames <= 0) { error = "--frames needs a positive whole number"; return null; }
                    break;
                case "--screenshot":
                    o.Screenshot = Next(); if (string.IsNullOrEmpty(o.Screenshot)) { error = "--screenshot needs a file path"; return null; }
                    break;
                case "--data-dir":
                    o.DataDir = Next(); if (string.IsNullOrEmpty(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--demo":
                    o.Demo = Next(); if (string.IsNullOrEmpty(o.Demo)) { error = "--demo needs a name"; return null; }
                    break;
                case "--tool":
                    o.Tool = Next();
                    // Names come from the thumbnail table plus two constants. A new entry in the
                    // table is accepted and listed by itself; another page tool must be added to
                    // both the test and the message.
                    if (o.Tool == null || !(ThumbnailScenes.TOOLS.ContainsKey(o.Tool) || o.Tool is SETTINGS_PAGE_TOOL or SWITCHES_PAGE_TOOL))
                    { error = "--tool needs one of: " + string.Join(", ", ThumbnailScenes.TOOLS.Keys.Append(SETTINGS_PAGE_TOOL).Append(SWITCHES_PAGE_TOOL)); return null; }
                    break;
                case "--level":
                    // Goes through a local because Level is nullable and cannot be an out int
                    // itself.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int lv) || lv <= 0) { error = "--level needs a positive whole number"; return null; }
                    o.Level = lv;
                    break;
                case "--autoplay": o.Autoplay = true; break;
                case "--ghost": o.Ghost = true; break;
                case "--endless": o.Endless = true; break;
                case "--open":
                    o.Open = Next();
                    if (string.IsNullOrEmpty(o.Open) || !StartScreens.Has(o.Open)) { error = "--open needs one of: " + string.Join(", ", StartScreens.Names); return null; }
                    break;
                case "--levels":
                    var levelsText = Next();
                    var list = ParseLevels(levelsText);
                    // Null covers missing, malformed and out-of-range text alike. A list that
                    // passes holds at least one level, which the uses of Levels[0] and Levels[^1]
                    // depend on.
                    if (list == null)
                    { error = $"--levels needs N, A-B or A-B:S (or a comma-separated list) with {Constant.MIN_LEVEL} <= A <= B <= {Constant.MAX_LEVEL}, for example 1-50 or 1-999:16"; return null; }
                    o.Levels = list;
                    o.LevelList = levelsText!;
                    o.LevelsGiven = true;
                    break;
                case "--jobs":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Jobs) || o.Jobs < 1 || o.Jobs > 64) { error = "--jobs needs a whole number from 1 to 64"; return null; }
                    break;
                case "--level-set":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out o.LevelSet)) { error = "--level-set needs a whole number"; return null; }
                    break;
                // Zero-based share K of N, as AutoPlayCommand writes it for child K. With levels
                // 1-10, "1/4" takes positions 1, 5 and 9, which are levels 2, 6 and 10. A count
                // other than 1 also keeps a child from starting children of its own.
                case "--slice":
                    var k = Next()?.Split('/');
                    // The length pattern fails for null too, so it must come before k[0] and k[1]
                    // are read.
                    if (k is not { Length: 2 } || !int.TryParse(k[0], NumberStyles.None, CultureInfo.InvariantCulture, out o.SliceIndex)
                        || !int.TryParse(k[1], NumberStyles.None, CultureInfo.InvariantCulture, out o.SliceCount) || o.SliceCount < 1 || o.SliceIndex >= o.SliceCount)
                    { error = "--slice needs K/N with 0 <= K < N"; return null; }
                    break;
                case "--replay":
                    o.Replay = Next(); if (string.IsNullOrEmpty(o.Replay)) { error = "--replay needs a replay file"; return null; }
                    break;
                case "--seek":
                    // Only digits and a "." pass, whatever the machine's locale: no sign and no
                    // exponent. IsFinite is needed because TryParse can succeed with NaN or
                    // infinity.
                    if (!float.TryParse(Next(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float seek) || !float.IsFinite(seek))
                    { error = "--seek needs a number of seconds, for example 12.5"; return null; }
                    o.Seek = seek;
                    break;
                case "--player":
                    o.Player = PlayerModel.Find(Next() ?? "");
                    if (o.Player == null) { error = "--player needs one of: " + string.Join(", ", PlayerModel.All.Select(m => m.name)); return null; }
                    break;
                case "--seeds":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Seeds) || o.Seeds < 1 || o.Seeds > 10000) { error = "--seeds needs a whole number from 1 to 10000"; return null; }
                    o.SeedsGiven = true;
                    break;
                case "--replay-out":
                    o.ReplayOut = Next(); if (string.IsNullOrEmpty(o.ReplayOut)) { error = "--replay-out needs a folder"; return null; }
                    break;
                case "--size":
                    var s = Next()?.Split('x', 'X');
                    // Default number styles let a sign through here, unlike the options above; the
                    // limits of 64 and 8192 then refuse negative sizes.
                    if (s is not { Length: 2 } || !int.TryParse(s[0], out o.Width) || !int.TryParse(s[1], out o.Height) || o.Width < 64 || o.Height < 64 || o.Width > 8192 || o.Height > 8192)
                    { error = "--size needs WIDTHxHEIGHT, for example 450x800"; return null; }
                    o.SizeGiven = true;
                    break;
                // A bare word, such as a file name without its option, ends here as well.
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        // These checks wait until the loop is done, so "--jobs 4 --autoplay" and "--autoplay
        // --jobs 4" are judged alike. Values equal to the defaults, such as --jobs 1, pass.
        if ((o.LevelsGiven || o.Jobs > 1 || o.LevelSet != 0) && !o.Autoplay) { error = "--levels and --jobs go with --autoplay"; return null; }
        if (o.Endless && o.Autoplay && o.Headless)
        {
            if (o.Jobs > 1) { error = "--endless plays one column in one process; --jobs does not go with it"; return null; }
            // RunColumn hands on just the first and last level, so a gap would be lost. Levels is
            // sorted without repeats, so the count fits only an unbroken range: 5-8 has 4 = 8 - 5
            // + 1, while 1-9:4 has 3 levels, not 9. "1-3,4-6" passes as 1-6.
            if (o.Levels.Count != o.Levels[^1] - o.Levels[0] + 1) { error = "--endless needs --levels A-B, one unbroken range"; return null; }
        }
        if (o.Autoplay && !o.Headless && (o.LevelsGiven || o.Jobs > 1)) { error = "in the window, --autoplay plays from --level N; --levels and --jobs are for --headless"; return null; }
        // Children of a --player run pass this too, because RunChildren gives them --headless and
        // --autoplay along with the model and seeds.
        if ((o.Player != null || o.SeedsGiven) && !(o.Autoplay && o.Headless)) { error = "--player and --seeds go with --headless --autoplay"; return null; }
        if (o.SeedsGiven && o.Player == null) { error = "--seeds goes with --player"; return null; }
        // AutoPlayCommand.Run tests Endless before Player, and RunPlayer does not read ReplayOut,
        // so without this check one of the two options would be dropped silently. --jobs is
        // allowed, as RunPlayer splits the levels itself.
        if (o.Player != null && (o.Endless || o.ReplayOut != null)) { error = "--player plays single levels, without --endless or --replay-out"; return null; }
        if (o.ReplayOut != null && !o.Autoplay) { error = "--replay-out goes with --autoplay"; return null; }
        // Seek is nullable so that a typed 0 still counts as given.
        if (o.Seek != null && o.Replay == null) { error = "--seek goes with --replay"; return null; }
        if (o.Replay != null && (o.Autoplay || o.Demo != null)) { error = "--replay plays a file on its own, without --autoplay or --demo"; return null; }
        return o;
    }

    /// <summary>Levels from "N", "A-B", "A-B:S" items separated by commas: sorted, each once; null when malformed.</summary>
    public static List<int>? ParseLevels(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var inv = CultureInfo.InvariantCulture;
        // Sorts and drops repeats: "5,1-3,2" gives 1, 2, 3, 5. Slices by position, printing in
        // level order and the unbroken-range check for --endless build on this.
        var levels = new SortedSet<int>();
        // One bad item refuses the whole text. A stray comma, as in "1,,3", leaves an empty item
        // that fails as a number.
        foreach (var item in text.Split(','))
        {
            var stepParts = item.Split(':');
            int step = 1;
            // Without ":S" the step stays 1. A step of 0 must be refused, or the loop below would
            // never move on.
            if (stepParts.Length > 2 || (stepParts.Length == 2 && (!int.TryParse(stepParts[1], NumberStyles.None, inv, out step) || step < 1))) return null;
            // A leading minus splits into an empty first part, so "-5" is refused as a malformed
            // range.
            var range = stepParts[0].Split('-');
            int from, to;
            if (range.Length == 1)
            {
                if (!int.TryParse(range[0], NumberStyles.None, inv, out from)) return null;
                to = from;
            }
            else if (range.Length != 2 || !int.TryParse(range[0], NumberStyles.None, inv, out from) || !int.TryParse(range[1], NumberStyles.None, inv, out to)) return null;
            // A reversed range such as 9-3 is refused, not swapped.
            if (from < Constant.MIN_LEVEL || from > to || to > Constant.MAX_LEVEL) return null;
            // Counts from A, so B is included only when a step lands on it: 1-50:16 gives 1, 17,
            // 33 and 49.
            for (int l = from; l <= to; l += step) levels.Add(l);
        }
        return levels.ToList();
    }
}
