using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The shape templates "Shape/{name}", each drawn from a cell map (see <see cref="ShapeKit"/>).</summary>
public static class ShapeLibrary
{
    /// <summary>Cell maps by template name; rows run from the far side to the near side.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Maps = new Dictionary<string, string[]>
    {
        // A walled square with the exit straight ahead.
        ["Square"] = new[]
        {
            "#######",
            "#.....#",
            "#..O..#",
            "#.....#",
            "#C.S..#",
            "#.....#",
            "#######",
        },
        // A channel that turns twice: right, up, then left to the exit.
        ["Turn"] = new[]
        {
            "#######",
            "#O..C.#",
            "#####.#",
            "#####.#",
            "#..S..#",
            "#######",
        },
        // An open round platform: no walls, the exit in the middle of the far half.
        ["Round"] = new[]
        {
            "  ...  ",
            " ..... ",
            "...O.F.",
            ".......",
            "...S...",
            " ..C.. ",
            "  ...  ",
        },
    };

    public static void Register()
    {
        foreach (var (name, map) in Maps)
        {
            var rows = map;
            var n = name;
            Resources.Register("Shape/" + n, () => new ShapeKit(rows).Build(n));
        }
    }
}
