/*
 * Holds the platform designs as character maps and offers each one to the resource system as a
 * template under its own key. The static table is built once, and the name lookup is derived from
 * it during the same static initialisation. Registration then walks the table and hands over one
 * factory per design. Only when a factory runs is the text parsed into a map and the map turned
 * into geometry. Counting crystals takes a shorter path that stops at the parsed map, so it needs
 * no geometry and does not depend on registration.
 */
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>
/// One platform design: its cell map (see <see cref="ShapeMap"/>), how hard it is (1 to 5, as first tries of the novice
/// player model measure it) and whether its edges are railed.
/// </summary>
public sealed record ShapeDesign(string name, int tier, bool rails, string[] rows)
{
    /// <summary>
    /// Each read parses the whole map again and keeps nothing, so take the value once if it is
    /// needed in a loop. Upper 'C' and lower 'c' cells both count: Basin, whose only spot is a 'c',
    /// gives 1. Rails have no effect on the number. A map lacking 'S' or an exit cell makes this
    /// getter throw ArgumentException instead of returning 0.
    /// </summary>
    public int CrystalCount => ShapeMap.Parse(rows, rails).CrystalCount;
}

/// <summary>The shape templates "Shape/{name}", from a wide railed square to narrow bridges over nothing.</summary>
public static class ShapeLibrary
{
    /// <summary>
    /// Must stay above ByName, because static fields initialise in textual order and ByName reads
    /// this list. Names must be unique, or ToDictionary throws and the class fails to initialise.
    /// Each map needs an 'S' and an 'O' or 'o'; with several, the first in reading order wins.
    /// Positions are relative to 'S', and the top row is farthest in +z: in Square, 'S' is in row 4
    /// and 'O' in row 2 of the same column, so the exit lies 2 × 1.5 = 3 units towards +z. The list
    /// is not sorted by tier: Elbow (1) follows Bowl (2).
    /// </summary>
    public static readonly IReadOnlyList<ShapeDesign> Designs = new ShapeDesign[]
    {
        // Tier 1: wide, walled or railed, the exit in plain sight; 2: pillars, steps, long channels, open edges;
        // 3: an unrailed pit, narrow bridges; 4 and 5: narrow open ways, many pits, bridges over nothing.
        new("Square", 1, false, new[]
        {
            "#######",
            "#.....#",
            "#..O..#",
            "#.....#",
            "#C.S..#",
            "#.....#",
            "#######",
        }),
        new("Plaza", 1, true, new[]
        {
            ".......",
            ".......",
            "..C....",
            "...O...",
            ".......",
            "...S...",
            ".......",
        }),
        new("Corridor", 1, true, new[]
        {
            "...",
            ".O.",
            "...",
            "...",
            ".C.",
            "...",
            ".S.",
            "...",
        }),
        new("Turn", 1, false, new[]
        {
            "#######",
            "#O..C.#",
            "#####.#",
            "#####.#",
            "#..S..#",
            "#######",
        }),
        new("Bowl", 2, true, new[]
        {
            ".......",
            ".:::::.",
            ".::o::.",
            ".:::::.",
            "...^...",
            "..S....",
            "...C...",
        }),
        new("Elbow", 1, true, new[]
        {
            "..O..F",
            "......",
            "..    ",
            "..    ",
            ".C    ",
            "..    ",
            ".S    ",
            "..    ",
        }),
        new("Ring", 3, true, new[]
        {
            ".......",
            ".O...C.",
            "..___..",
            "..___..",
            "..___..",
            "...S...",
            ".......",
        }),
        new("Round", 2, false, new[]
        {
            "  ...  ",
            " ..... ",
            "...O.F.",
            ".......",
            "...S...",
            " ..C.. ",
            "  ...  ",
        }),
        new("Colonnade", 2, true, new[]
        {
            "........",
            ".P..P.O.",
            "........",
            "..P..P..",
            "........",
            ".P.CP...",
            "........",
            "..S.....",
        }),
        new("Basin", 2, false, new[]
        {
            "#######",
            "#:o:::#",
            "#:::::#",
            "#::::c#",
            "###^###",
            "#.....#",
            "#..S..#",
            "#######",
        }),
        new("Zigzag", 2, false, new[]
        {
            "#########",
            "#O.....C#",
            "#######.#",
            "#.......#",
            "#.#######",
            "#......S#",
            "#########",
        }),
        new("Spiral", 2, false, new[]
        {
            "#########",
            "#.......#",
            "#.#####.#",
            "#.#O..#.#",
            "#.###.#.#",
            "#.....#.#",
            "#######.#",
            "#S.....C#",
            "#########",
        }),
        new("Gates", 4, true, new[]
        {
            ".........",
            "....O....",
            ".........",
            "###.#####",
            ".........",
            "#####.###",
            "..C......",
            "....S....",
        }),
        new("Bridge", 3, true, new[]
        {
            ".....",
            "..O..",
            ".....",
            "  |  ",
            "  |  ",
            "  |  ",
            ".C...",
            "..S..",
            ".....",
        }),
        new("Moat", 3, true, new[]
        {
            ".........",
            ".       .",
            ".  ...  .",
            ".  .O.  .",
            ".  .C.  .",
            ".   |   .",
            ".   |   .",
            "....S....",
        }),
        new("Cross", 3, false, new[]
        {
            "   ...   ",
            "   .O.   ",
            "   ...   ",
            "......C..",
            "....S....",
            ".........",
            "   ...   ",
            "   ...   ",
        }),
        new("Pits", 5, true, new[]
        {
            ".........",
            "._..O.._.",
            ".........",
            "..__.__..",
            ".........",
            "._.._.._.",
            "....C....",
            "..._S_...",
            ".........",
        }),
        new("Slalom", 4, false, new[]
        {
            " ..... ",
            " ..O.. ",
            " P...P ",
            " ..P.. ",
            " P...P ",
            " ..P.. ",
            " P.C.P ",
            " ..S.. ",
            " ..... ",
        }),
        new("Terrace", 4, false, new[]
        {
            "..........",
            ".S........",
            "........v.",
            "  _____:::",
            ":o:c:::::_",
            ":::::::_  ",
        }),
        new("Narrow", 5, false, new[]
        {
            "  ...",
            "  .O.",
            "  .  ",
            "...  ",
            ".    ",
            "...C.",
            "   . ",
            " .S. ",
            " ... ",
        }),
        new("Orbit", 5, false, new[]
        {
            " ..... ",
            ".. | ..",
            ".  .  .",
            "C .O. .",
            ".  .  .",
            "..   ..",
            " ..S.. ",
        }),
        new("Comb", 4, false, new[]
        {
            ". . . .",
            ". . .O.",
            ". . . .",
            ".......",
            "   C   ",
            "   .   ",
            "  .S.  ",
        }),
        new("Islands", 3, false, new[]
        {
            "   ...  ",
            "   .O.  ",
            "   ...  ",
            "     |  ",
            "...--.. ",
            ".C.  .. ",
            "...  |  ",
            "     |  ",
            "    .S. ",
            "    ... ",
        }),
        new("Serpent", 5, false, new[]
        {
            " .O.   ",
            " ...   ",
            "  |    ",
            "  ..-..",
            "      |",
            " ..-.C.",
            " |     ",
            " ..-.S.",
            "     . ",
        }),
        new("Labyrinth", 5, true, new[]
        {
            "#########",
            "#O..#...#",
            "#_#.#.#.#",
            "#...#.#.#",
            "#.###.#C#",
            "#..._.#.#",
            "###.#.#.#",
            "#...S...#",
            "#########",
        }),
        new("Needle", 5, false, new[]
        {
            "  ...  ",
            "  .O.  ",
            "  ...  ",
            "   |   ",
            "   |   ",
            " ..... ",
            " .C.   ",
            " ..    ",
            "  |    ",
            " .S.   ",
            " ...   ",
        }),
        new("Cascade", 5, false, new[]
        {
            "  ..S..  ",
            "  .....  ",
            "    v    ",
            "  ::::c  ",
            "  ::     ",
            "  ::     ",
            "  ::::o: ",
        }),
    };

    /// <summary>Cell maps by template name.</summary>
    public static readonly IReadOnlyDictionary<string, ShapeDesign> ByName = Designs.ToDictionary(d => d.name);

    /// <summary>
    /// Stores factories only; no map is parsed here. A duplicate name fails as soon as the static
    /// fields initialise, before anything is registered, whereas a map without a landing or exit
    /// cell goes unnoticed until its factory runs and Parse throws.
    /// </summary>
    public static void Register()
    {
        // Goes through the list itself, so a design added to the table is registered without any
        // change here.
        foreach (var design in Designs)
        {
            // The lambda below outlives this pass and closes over this local, which is new in each
            // iteration. With one variable shared by the whole loop, such as the index of a for
            // loop, a factory run later would see its final value instead of its own design.
            var d = design;
            // The key and the name given to Build come from the same design, so Bridge is
            // registered as "Shape/Bridge" and built as "Bridge". Parsing inside the lambda gives
            // each run a fresh ShapeMap. The rails flag has to be passed on, since Parse defaults
            // it to false and a railed design would otherwise lose its rails without an error.
            Resources.Register("Shape/" + d.name, () => ShapeGeometry.Build(d.name, ShapeMap.Parse(d.rows, d.rails)));
        }
    }
}
