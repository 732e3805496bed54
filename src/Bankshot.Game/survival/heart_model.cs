using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// A heart lying in the arena: player 1 driving over it gains one heart; an AI tank driving over it just
/// destroys it. Left alone it vanishes after <see cref="dead_time"/> seconds.
/// </summary>
public class heart_model : Behaviour
{
    public float dead_time = 8f;
    public bool done;
    public AudioClip? clip;
    public AudioSource? source;
    /// <summary>The model that beats gently so the heart catches the eye (no part of the pickup rules).</summary>
    public Node? spin;
    private float _beat;

    protected override void BeforeFirstFrame()
    {
        source = Node.AddComponent<AudioSource>();
        Engine.Destroy(Node, dead_time);
    }

    protected override void EveryFrame()
    {
        if (spin == null) return;
        _beat += Time.DeltaTime;
        // A heartbeat: two quick swells a second, resting in between.
        float phase = _beat % 1f;
        float swell = phase < 0.12f ? MathF.Sin(phase / 0.12f * MathF.PI) : phase is > 0.24f and < 0.36f ? 0.6f * MathF.Sin((phase - 0.24f) / 0.12f * MathF.PI) : 0f;
        spin.LocalScale = new System.Numerics.Vector3(0.95f * (1f + 0.12f * swell));
    }

    protected override void OnTriggerEntry(Collider other)
    {
        var shooting = other.Node.GetComponent<TankShooting>();
        if (shooting == null) return;
        if (shooting.m_PlayerNumber == 1)
        {
            if (!done)
            {
                done = true;
                source?.PlayOneShot(clip);
                HideModel();
                var rc = round_controller.rc;
                if (rc != null) rc.health += 1;
            }
            // Linger, invisible, until the pickup sound has played out.
            Engine.Destroy(Node, clip != null ? clip.Length : 0f);
        }
        else
        {
            source?.PlayOneShot(clip);
            HideModel();
            Engine.Destroy(Node);
        }
    }

    private void HideModel()
    {
        var renderer = Node.GetComponentInChildren<MeshRenderer>();
        if (renderer != null) renderer.Enabled = false;
    }
}
