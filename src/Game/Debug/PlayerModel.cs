namespace Tiltfall;

/// <summary>
/// How a modelled player plays: how late it reacts, how fast and how exactly it drags, how boldly it rolls the
/// ball and how long it keeps trying a platform. An estimate of how hard a level is for a person, not a person.
/// 
public sealed record PlayerModel(
    string name,
    // Seconds from seeing the ball to the finger starting to move, drawn anew for every reaction.
    float reactionMin, float reactionMax,
    // How fast the finger moves, screen pixels a second.
    float dragSpeed,
    // Spread (one standard deviation) of the drag's direction in degrees and of its length as a share.
    float directionNoise, float lengthNoise,
    // Drags shorter than this many pixels are not made: a person lets a small error be.
    float deadZone,
    // The speed the player lets the ball roll at, units a second, and the most it tilts, degrees.
    float cruiseSpeed, float maxTilt,
    // How far ahead the player reckons where the ball will be, as a share of the reaction time.
    float anticipation,
    // Seconds on one platform after which the player gives the try up.
    float giveUpSeconds)
{
    // Someone new to the game: late, rough drags, lets the ball run, gives up after a minute on a platform.
    public static readonly PlayerModel Novice = new("novice", 0.26f, 0.36f, 1000f, 14f, 0.30f, 24f, 1.6f, 16f, 0.5f, 60f);
    // Someone who plays now and then.
    public static readonly PlayerModel Casual = new("casual", 0.22f, 0.30f, 1400f, 9f, 0.20f, 16f, 2.1f, 20f, 0.8f, 75f);
    // A practised player: quick, exact and bold.
    public static readonly PlayerModel Skilled = new("skilled", 0.20f, 0.25f, 1800f, 5f, 0.10f, 10f, 2.6f, 24f, 1.0f, 90f);

    public static readonly IReadOnlyList<PlayerModel> All = new[] { Novice, Casual, Skilled };

    // The model of that name, or null.
    public static PlayerModel? Find(string name) => All.FirstOrDefault(m => m.name == name);
}
