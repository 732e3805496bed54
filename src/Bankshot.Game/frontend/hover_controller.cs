using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>A widget that grows while the pointer is over it and clicks when pressed.</summary>
public class hover_controller : Behaviour, IPointerEnter, IPointerExit, IPointerClick
{
    public AudioClip? click_clip;
    public AudioSource? source;
    public float hover_scale = 1.1f;

    private bool _listening;

    protected override void BeforeFirstFrame()
    {
        source = Node.AddComponent<AudioSource>();
        _listening = true;
    }

    void IPointerEnter.OnPointerEnter(PointerEvent e) { if (_listening) Hover(); }
    void IPointerExit.OnPointerExit(PointerEvent e) { if (_listening) EndHover(); }
    void IPointerClick.OnPointerClick(PointerEvent e) { if (_listening) Click(); }

    public void Hover() => Node.LocalScale = new Vector3(hover_scale, hover_scale, hover_scale);

    /// <summary>Back to scale 1, whatever the scale was before the pointer came.</summary>
    public void EndHover() => Node.LocalScale = Vector3.One;

    public void Click() => source?.PlayOneShot(click_clip);

    /// <summary>A button whose panel closes under the pointer gets no exit; it must not come back enlarged.</summary>
    protected override void WhenDisabled()
    {
        if (_listening && !Node.IsDestroyed) EndHover();
    }
}
