using System.Collections;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// The shrapnel shell's glow and burst. The shell glows from pale red to pure red in its first 0.6 seconds
/// and, 0.2 seconds before its life ends, leaves a fragment spawner where it is, turned as player 1's tank
/// was when the shell started, which sends a ring of fragments out.
/// </summary>
public class sharapnel_out : Behaviour
{
    /// <summary>How long before the shell's end it bursts: as its own end effect starts.</summary>
    public const float BurstLead = 0.2f;

    public ball_bullet? bullet;
    public Template? pos;
    public System.Numerics.Quaternion rotation = System.Numerics.Quaternion.Identity;
    public Color orginal;
    public MeshRenderer? mesh_mat;
    public float r;

    /// <summary>Raised at the burst with the placed spawner.</summary>
    public event Action<sharapnel_out, sharapnel_position>? Burst;

    protected override void Created()
    {
        bullet = GetComponent<ball_bullet>();
    }

    protected override void BeforeFirstFrame()
    {
        mesh_mat = GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>();
        if (mesh_mat != null)
        {
            mesh_mat.Color = new Color(1f, 0.6f, 0.6f, 1f);
            orginal = mesh_mat.Color;
        }
        else orginal = new Color(1f, 0.6f, 0.6f, 1f);
        StartSequence(BurstSequence());
        var p1 = GameManager.p1;
        rotation = p1 != null && !p1.IsDestroyed ? p1.Node.Rotation : System.Numerics.Quaternion.Identity;
        r = orginal.G;
    }

    protected override void EveryFrame()
    {
        if (r <= 0f) return;
        r -= Time.FrameDeltaTime;
        if (mesh_mat != null) mesh_mat.Color = new Color(1f, r, r, 1f);
    }

    private IEnumerator BurstSequence()
    {
        float life = bullet?.m_MaxLifeTime ?? 2f;
        return new WaitThen(life - BurstLead, BurstNow);
    }

    private void BurstNow()
    {
        if (pos == null) return;
        // A burst due in the frame the round ends would come after that round's shells were cleared and
        // send its fragments into the end phase and the next round: the shell goes with its round.
        if (GameManager.manager is { between_rounds: true }) return;
        var at = Node.Position;
        var spawner = Instantiate(pos, at, rotation);
        var holder = GameManager.bullet_parent;
        if (holder != null && !holder.IsDestroyed) spawner.SetParent(holder, keepWorld: false);
        spawner.Position = at;
        var ring = spawner.GetComponent<sharapnel_position>();
        if (ring != null && bullet != null) ring.cause = bullet.Cause;
        ring?.shot();
        if (ring != null) Burst?.Invoke(this, ring);
    }
}
