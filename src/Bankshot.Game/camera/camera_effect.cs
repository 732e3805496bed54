using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Switch for the full-screen colour filter; off when the scene starts, flipped by a UI control.</summary>
public class camera_effect : Behaviour
{
    public PostEffects? post;
    public bool open;

    protected override void BeforeFirstFrame()
    {
        if (post != null) post.Enabled = false;
        open = false;
    }

    public void oc()
    {
        open = !open;
        if (post != null) post.Enabled = open;
    }
}
