using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// Pauses and resumes a match: stops game time, shows the pause panel, silences the tanks' engines and puts
/// the winner screen away if it is up; resuming undoes all of it. While paused, Space restarts the scene.
/// On the desktop, Escape or P pause and resume too.
/// </summary>
public class pause_controller : Behaviour
{
    /// <summary>A pause panel hidden when the scene starts and not shown by this behaviour.</summary>
    public Node? pause_panel;
    /// <summary>The pause panel shown while paused.</summary>
    public Node? mobile_pause_panel;
    public bool open;
    public GameManager? mngr;
    public bool winner_canvas_open;
    /// <summary>The ROUND banner was up when the game paused: it waits behind nothing, hidden, until play resumes.</summary>
    public bool round_banner_open;
    /// <summary>Player 1's engine sound, captured at pause.</summary>
    public AudioSource? p1;
    /// <summary>The second tank's engine sound, captured at pause.</summary>
    public AudioSource? p2;
    /// <summary>Escape and P toggle the pause (the desktop's keys for the pause button).</summary>
    public bool keyboard_toggle = true;

    protected override void BeforeFirstFrame()
    {
        Time.Scale = 1f;
        mobile_pause_panel?.SetActive(false);
        pause_panel?.SetActive(false);
    }

    public void oc()
    {
        open = !open;
        if (open) Pause();
        else Resume();
    }

    private void Pause()
    {
        var canvas = mngr?.winner_canvas;
        if (canvas != null && !canvas.IsDestroyed && canvas.ActiveSelf)
        {
            winner_canvas_open = true;
            canvas.SetActive(false);
        }
        // The banner's bright letters would read through the pause card's dim.
        var banner = mngr?.round_canvas;
        if (banner != null && !banner.IsDestroyed && banner.ActiveSelf)
        {
            round_banner_open = true;
            banner.SetActive(false);
        }
        Time.Scale = 0f;
        mobile_pause_panel?.SetActive(true);
        p1 = EngineSound(GameManager.p1, ai: false);
        p2 = EngineSound(GameManager.p2, ai: mngr != null && mngr.AI);
        p1?.Stop();
        p2?.Stop();
    }

    private void Resume()
    {
        if (winner_canvas_open)
        {
            winner_canvas_open = false;
            var canvas = mngr?.winner_canvas;
            if (canvas != null && !canvas.IsDestroyed)
            {
                canvas.SetActive(true);
                var music = canvas.GetComponent<AudioSource>();
                if (music != null)
                {
                    if (Engine.Store.GetInt("sounds_close") != 0) music.Stop();
                    else music.Play();
                }
            }
        }
        if (round_banner_open)
        {
            round_banner_open = false;
            var banner = mngr?.round_canvas;
            if (banner != null && !banner.IsDestroyed && mngr!.m_GameWinner == null) banner.SetActive(true);
        }
        Time.Scale = 1f;
        mobile_pause_panel?.SetActive(false);
        if (Alive(p1)) p1!.Play();
        if (Alive(p2)) p2!.Play();
    }

    /// <summary>A tank's engine sound: its movement's source, or for the AI tank its brain's.</summary>
    private static AudioSource? EngineSound(TankShooting? tank, bool ai)
    {
        if (tank == null || tank.IsDestroyed) return null;
        var source = ai
            ? tank.GetComponent<StateController>()?.movement_sounds
            : tank.GetComponent<TankMovement>()?.m_MovementAudio;
        return Alive(source) ? source : null;
    }

    private static bool Alive(Component? c) => c != null && !c.IsDestroyed;

    protected override void EveryFrame()
    {
        if (keyboard_toggle && (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.P)) && !Engine.Adverts.IsCovering) oc();
        if (open && Input.GetKey(Key.Space))
        {
            string scene = Engine.Scenes.ActiveSceneName;
            if (SceneManager.IsRegistered(scene)) Engine.Scenes.Load(scene);
        }
    }
}
