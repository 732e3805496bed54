using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The menu's background slideshow: each picture fades in over its first second, stays, and fades out over its
/// last second, then the next one comes (after the last, the first).
/// </summary>
public class background_slayt : Behaviour
{
    public Image? bg_panel;
    /// <summary>The pictures to cycle through.</summary>
    public List<string> ss = new();
    /// <summary>Seconds left for the picture on show.</summary>
    public float counter = 10f;
    public bool starting;
    /// <summary>Seconds one picture is on show.</summary>
    public float counter_first;
    public int img_no;
    /// <summary>The background's opacity.</summary>
    public float smooth = 1f;

    protected override void Created() => counter_first = counter;

    protected override void BeforeFirstFrame() => next_picture();

    public void next_picture()
    {
        img_no = img_no < ss.Count - 1 ? img_no + 1 : 0;
        if (bg_panel != null && img_no < ss.Count) bg_panel.OverrideSprite = ss[img_no];
        starting = true;
    }

    protected override void EveryFrame()
    {
        if (!starting) return;
        if (counter <= 0f)
        {
            starting = false;
            counter = counter_first;
            next_picture();
            return;
        }
        float dt = Time.FrameDeltaTime;
        counter -= dt;
        if (counter < 1f)
        {
            if (smooth > 0f) smooth -= dt;
        }
        else if (counter > counter_first - 1f)
        {
            if (smooth < 1f) smooth += dt;
        }
        else return;
        if (bg_panel != null) bg_panel.Color = bg_panel.Color.WithAlpha(smooth);
    }
}
