/*
 * Turns a crystal's body a little each frame and, when the player's ball enters its trigger,
 * reports the shape index given in Setup to GameMain, then replaces the crystal with a particle
 * burst coloured by the material type from the same call.
 */
using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>A crystal on a shape: spins, and on the ball's touch reports its shape, buzzes, bursts and goes.</summary>
public sealed class Crystal : Behaviour
{
    /// <summary>
    /// At this rate a full turn takes 360 / 15 = 24 seconds.
    /// </summary>
    public const float DEGREES_PER_SECOND = 15f;
    GameObject m_Body = null!;
    string m_MaterialType = "";
    int m_ShapeIndex;

    protected override void Awake() => m_Body = transform.Find("Body")!.gameObject;

    public void Setup(int shapeIndex, string materialType)
    {
        m_ShapeIndex = shapeIndex;
        m_MaterialType = materialType;
    }

    public int ShapeIndex => m_ShapeIndex;

    protected override void Update()
    {
        var body = m_Body.transform;
        body.RotateAround(body.position, body.forward, DEGREES_PER_SECOND * Time.deltaTime);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("Player") || !IsAlive) return;
        GameMain.Instance?.OnGotCrystal(m_ShapeIndex);
        HapticManager.Play(HapticManager.Type.Midium);
        var ps = CreateParticle();
        if (ps == null) return;
        // The burst is instantiated without a parent, so it outlives the crystal destroyed just
        // below.
        ps.transform.position = transform.position;
        ps.Play();
        Destroy(gameObject);
    }

    public ParticleSystem? CreateParticle()
    {
        var template = Resources.Load<GameObject>("FX/CrystalParticle");
        if (template == null) return null;
        var ps = Instantiate(template).GetComponent<ParticleSystem>();
        if (ps == null) return null;
        var c = Constant.GetColor(m_MaterialType);
        // Both colour keys hold the same colour, so the tint stays constant while alpha runs from
        // 1 at birth to 0 at the end of life.
        var gradient = new Gradient();
        gradient.SetKeys(
            new[] { new GradientColorKey(c, 1f), new GradientColorKey(c, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        ps.colorOverLifetime = gradient;
        return ps;
    }
}
