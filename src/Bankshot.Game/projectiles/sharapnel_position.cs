using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// The fragment spawner a shrapnel shell leaves at its burst: with a bang it launches one fragment along
/// each of its launch points. Fragments are shells without an owner that live 5 seconds.
/// </summary>
public class sharapnel_position : Behaviour
{
    /// <summary>A fragment's life, in seconds.</summary>
    public const float FragmentLife = 5f;
    /// <summary>A fragment's launch speed, in units per second.</summary>
    public const float FragmentSpeed = 17f;

    public List<Node> pos = new();
    public Template? normal_ball;
    public AudioSource? source;

    /// <summary>The fragments of the latest burst.</summary>
    public readonly List<Node> fragments = new();
    /// <summary>The burst shell's shot: every fragment hits as its shell would, its bounces counted on from the shell's.</summary>
    public ShotCause cause;

    protected override void Created()
    {
        source = GetComponent<AudioSource>();
    }

    /// <summary>Plays the burst sound and launches every fragment.</summary>
    public void shot()
    {
        source?.Play();
        fragments.Clear();
        if (normal_ball == null) return;
        var holder = GameManager.bullet_parent;
        for (int i = 0; i < pos.Count; i++)
        {
            var point = pos[i];
            if (point == null || point.IsDestroyed) continue;
            var fragment = Instantiate(normal_ball, point.Position, point.Rotation);
            var shell = fragment.GetComponent<ball_bullet>();
            if (shell != null)
            {
                shell.m_MaxLifeTime = FragmentLife;
                shell.fired_by = cause.By;
                shell.fired_kind = cause.Kind;
                shell.bounces = cause.Bounces;
                shell.path = ShotPaths.Of(Engine).Branch(Engine, cause.Path, Node.Position, point.Position, cause.By, cause.Kind, cause.Bounces);
            }
            var body = fragment.GetComponent<Rigidbody>();
            if (body != null) body.Velocity = point.Forward * FragmentSpeed;
            if (holder != null && !holder.IsDestroyed) fragment.SetParent(holder, keepWorld: false);
            fragments.Add(fragment);
        }
    }
}
