using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// On an explosion object: removes it one effect duration after its first frame, and kills (takes the full
/// health of) any tank that runs into its solid body meanwhile.
/// </summary>
public class ParticleDespawn : Behaviour
{
    public float Durration;
    public float timer;
    /// <summary>Whose blast this is (a missile's), for the match card.</summary>
    public ShotCause cause;

    private bool _scheduled;

    protected override void EveryFrame()
    {
        timer += Time.FrameDeltaTime;
        var effect = GetComponent<ParticleEffect>() ?? GetComponentInChildren<ParticleEffect>();
        Durration = effect?.Duration ?? 0f;
        // The first scheduling is the one that counts, so one is enough.
        if (_scheduled) return;
        _scheduled = true;
        Engine.Destroy(Node, Durration);
    }

    protected override void OnCollision(Collision collision)
    {
        if (collision.Other.Layer != Layers.Players) return;
        var health = collision.Other.GetComponent<TankHealth>();
        health?.TakeDamage(health.m_StartingHealth, cause);
    }
}
