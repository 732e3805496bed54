using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// A wall that slides between two rest points on a fixed period, opening and closing a passage. It moves its
/// node directly in game time, so a paused match freezes it.
/// </summary>
public class oc_vall : Behaviour
{
    /// <summary>The first rest point: the wall's world position when it starts.</summary>
    public Vector3 start_pos;
    /// <summary>The other rest point, in world coordinates.</summary>
    public Vector3 end_pos;
    /// <summary>Countdown of the current phase, in seconds.</summary>
    public float time;
    /// <summary>Length of one phase (a copy of <see cref="time"/> at start).</summary>
    public float time_first;
    /// <summary>Which way the current or next slide goes: false towards the end point, true back to the start.</summary>
    public bool open;
    /// <summary>Slide speed in units per second.</summary>
    public float speed = 3f;
    /// <summary>Game time at which the current slide began.</summary>
    public float startTime;
    /// <summary>Distance between the two rest points.</summary>
    public float journeyLength;
    /// <summary>False until the first phase has ended.</summary>
    public bool starting;

    protected override void BeforeFirstFrame()
    {
        time_first = time;
        startTime = Time.Now;
        start_pos = Node.Position;
        journeyLength = Vector3.Distance(start_pos, end_pos);
        open = true;
    }

    protected override void EveryFrame()
    {
        if (time > 0)
        {
            time -= Time.FrameDeltaTime;
        }
        else
        {
            time = time_first;
            open = !open;
            starting = true;
            startTime = Time.Now;
        }
        if (starting) move(open);
    }

    private void move(bool end)
    {
        journeyLength = Vector3.Distance(start_pos, end_pos);
        // Rest points that coincide leave nothing to slide along; the wall simply stays put.
        float f = journeyLength > 1e-5f ? Math.Clamp((Time.Now - startTime) * speed / journeyLength, 0f, 1f) : 1f;
        Node.Position = end
            ? end_pos + (start_pos - end_pos) * f
            : start_pos + (end_pos - start_pos) * f;
    }
}
