/*
 * Keeps the trail object just below the ball and derives the trail's lifetime from the ball's
 * speed. Setup must run first, since Update does nothing until a player is stored.
 */
using System.Numerics;
using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>Follows the ball with a trail that shortens as it speeds up: one second slow, about five units fast.</summary>
public sealed class PlayerTrail : Behaviour
{
    public ParticleSystem? m_GrassParticle;
    GameObject? m_Player;
    static readonly Vector3 m_Offset = new(0, -0.35f, 0);
    TrailRenderer? m_TrailRenderer;
    Rigidbody? m_PlayerBody;
    const float TIME = 1.0f;
    const float DISTANCE = 5.0f;
    const float SMOOTH_SPEED_UP = 3.0f;
    const float SMOOTH_SPEED_DOWN = 0.8f;

    public TrailRenderer? Trail => m_TrailRenderer;

    public void Setup(GameObject player)
    {
        m_GrassParticle?.Stop();
        m_Player = player;
        m_PlayerBody = player.GetComponent<Rigidbody>();
        m_TrailRenderer = GetComponent<TrailRenderer>();
        transform.position = player.transform.position + m_Offset;
        if (m_TrailRenderer != null)
        {
            // Cleared after the move, so no streak runs from the old place; from time 0 the trail
            // grows back in Update.
            m_TrailRenderer.Clear();
            m_TrailRenderer.time = 0;
        }
        if (m_GrassParticle != null)
        {
            m_GrassParticle.gameObject.SetActive(ABTest.IsReskinEnvironment());
            m_GrassParticle.Clear();
            m_GrassParticle.Play();
        }
    }

    protected override void Update()
    {
        if (!m_Player) return;
        transform.position = m_Player!.transform.position + m_Offset;
        if (m_TrailRenderer == null) return;
        float speed = m_PlayerBody != null ? m_PlayerBody.velocity.Length() : 0f;
        // Seconds needed to cover five units: 0.5 at speed 10, while speed 5 or less gives the
        // full second. The 0.1 floor prevents division by zero at rest.
        float target = DISTANCE / MathF.Max(speed, 0.1f);
        float rate;
        if (target < TIME) rate = SMOOTH_SPEED_UP;
        else { rate = SMOOTH_SPEED_DOWN; target = TIME; }
        // Closes part of the gap each frame: at 60 fps about 5% when fast, 1.3% when slow.
        m_TrailRenderer.time = Mathf.Clamp(Mathf.Lerp(m_TrailRenderer.time, target, Time.deltaTime * rate), 0.01f, 1.0f);
    }
}
