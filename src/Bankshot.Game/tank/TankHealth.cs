using System.Collections;
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;

namespace Complete;

/// <summary>
/// A tank's hit points. Every weapon calls <see cref="TakeDamage"/>; a lethal hit plays a death explosion
/// in the owner's colour and switches the tank's node off, which is how the round loop learns the tank
/// is out. In the one-player match the human tank's hearts absorb hits first (one heart per hit, then a
/// second of protection), and every AI tank that dies counts as a kill.
/// </summary>
public class TankHealth : Behaviour
{
    public float m_StartingHealth = 100f;
    public Template[] m_ExplosionTemplates = Array.Empty<Template>();
    public AudioSource? m_ExplosionAudio;
    public ParticleEffect? m_ExplosionParticles;
    public float m_CurrentHealth;
    public bool m_Dead;
    public Node? destroying_particle;
    public Color particle_color;
    public bool damge;

    /// <summary>The health bar on the tank's canvas; the template shows it, nothing writes it.</summary>
    public Slider? m_Slider;
    public Image? m_FillImage;
    public Color m_FullHealthColor = new(0, 1, 0, 1);
    public Color m_ZeroHealthColor = new(1, 0, 0, 1);

    private static readonly Wait Protection = new(1f);

    protected override void BeforeFirstFrame()
    {
        var shooting = GetComponent<TankShooting>();
        // The death explosion takes the colour the tank wears: a survival AI tank's own, not player 2's.
        particle_color = PlayerColors.ForTank(Engine.Store, shooting != null ? shooting.m_PlayerNumber : 2);
        PrepareExplosion();
    }

    protected override void WhenEnabled()
    {
        m_CurrentHealth = m_StartingHealth;
        m_Dead = false;
    }

    private void PrepareExplosion()
    {
        if (m_ExplosionTemplates.Length == 0) return;
        int i = Random.Range(0, m_ExplosionTemplates.Length);
        var instance = Instantiate(m_ExplosionTemplates[i]);
        m_ExplosionParticles = instance.GetComponent<ParticleEffect>() ?? instance.GetComponentInChildren<ParticleEffect>();
        var colour = instance.GetComponent<explention>() ?? instance.GetComponentInChildren<explention>();
        if (colour != null)
            foreach (var p in colour.poof)
                if (p != null) p.StartColor = particle_color;
        m_ExplosionAudio = instance.GetComponent<AudioSource>() ?? instance.GetComponentInChildren<AudioSource>();
        instance.SetActive(false);
        destroying_particle = instance;
    }

    /// <summary>Raised for every hit: the tank, whose shot it was, and whether the hit killed it (a heart absorbs one in survival).</summary>
    public event Action<TankHealth, ShotCause, bool>? Hit;

    public void TakeDamage(float amount) => TakeDamage(amount, ShotCause.None);

    /// <summary>Takes a hit of a known cause (the shot's tank, kind and bounces), for the match card.</summary>
    public void TakeDamage(float amount, ShotCause cause)
    {
        var manager = GameManager.manager;
        // Between rounds nothing hurts: what is still flying belongs to a round already decided.
        if (manager != null && manager.between_rounds) return;
        m_CurrentHealth -= amount;

        var shooting = GetComponent<TankShooting>();
        bool human = shooting != null && shooting.m_PlayerNumber == 1;
        if (manager != null && manager.AI && human)
        {
            var rc = round_controller.rc;
            if (rc != null && rc.health >= 0)
            {
                if (damge) return;
                damge = true;
                Hit?.Invoke(this, cause, false);
                rc.health -= 1;
                rc.defence?.Play();
                rc.flash = true;
                if (Node.ActiveInHierarchy) StartSequence(ProtectionWindow());
                return;
            }
        }

        if (m_CurrentHealth <= 0f && !m_Dead)
        {
            OnDeath();
            if (cause.Path != 0) ShotPaths.Of(Engine).Killed(Engine, cause, this);
            Hit?.Invoke(this, cause, true);
        }
        else if (!m_Dead) Hit?.Invoke(this, cause, false);
    }

    private IEnumerator ProtectionWindow() => new WaitThen(Protection, () =>
    {
        damge = false;
        round_controller.rc?.flash_reset();
    });

    private void OnDeath()
    {
        m_Dead = true;
        var manager = GameManager.manager;
        var shooting = GetComponent<TankShooting>();
        if (manager != null && manager.AI && (shooting == null || shooting.m_PlayerNumber != 1))
        {
            var rc = round_controller.rc;
            if (rc != null) rc.kills += 1;
        }

        if (destroying_particle != null && !destroying_particle.IsDestroyed)
        {
            destroying_particle.Position = Node.Position + new Vector3(0, 1, 0);
            destroying_particle.SetActive(true);
            m_ExplosionParticles?.Play();
            m_ExplosionAudio?.Play();
        }

        Node.SetActive(false);
        Engine.Destroy(destroying_particle, 2f);
        PrepareExplosion();
    }
}

/// <summary>Lists the effects of a death explosion that take the owner's colour.</summary>
public class explention : Behaviour
{
    public ParticleEffect[] poof = Array.Empty<ParticleEffect>();
}
