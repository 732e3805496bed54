/*
 * Sets a lifetime limit on its first frame, then on the first trigger contact hands the blast to
 * ball_bullet.Explode, frees the particle node to play on alone and destroys the shell.
 */
using Bankshot.Game;
using Bankshot.Platform;

namespace Complete;

/// <summary>A shell that explodes once, on its first trigger contact, and then removes itself.</summary>
public class ShellExplosion : Behaviour
{
    public LayerMask m_TankMask = LayerMask.GetMask("Players");
    public ParticleEffect? m_ExplosionParticles;
    public AudioSource? m_ExplosionAudio;
    public float m_MaxDamage = 100f;
    public float m_ExplosionForce = 1000f;
    public float m_MaxLifeTime = 2f;
    public float m_ExplosionRadius = 5f;

    private readonly List<Collider> _found = new();
    private bool _exploded;

    protected override void BeforeFirstFrame()
    {
        Engine.Destroy(Node, m_MaxLifeTime);
    }

    protected override void OnTriggerEntry(Collider other)
    {
        // Another contact before the node is gone would push and damage the same tanks again.
        if (_exploded) return;
        _exploded = true;
        // No ShotCause is passed, so its path is 0, for which ShotPaths.Find returns null and
        // ShotPaths.Killed records nothing.
        ball_bullet.Explode(Engine, Node.Position, m_ExplosionRadius, m_ExplosionForce, m_MaxDamage, m_TankMask, _found);
        if (m_ExplosionParticles != null)
        {
            var fx = m_ExplosionParticles.Node;
            // Detached before the shell's node is destroyed, so the effect lasts its own Duration.
            fx.SetParent(null, keepWorld: true);
            m_ExplosionParticles.Play();
            m_ExplosionAudio?.Play();
            Engine.Destroy(fx, m_ExplosionParticles.Duration);
        }
        else m_ExplosionAudio?.Play();
        Engine.Destroy(Node);
    }
}
