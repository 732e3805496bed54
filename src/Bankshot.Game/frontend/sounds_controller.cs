using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The sound switch: starts or stops its list of sources, swaps the switch's icons and remembers the choice
/// under "sounds_close" (1 = off), which every scene's switch applies when the scene starts. Off means every
/// sound of the game: the switch also sets the audio output's master switch, so shells, engines, explosions,
/// clicks and pickups fall silent with the music, from the next frame on.
/// </summary>
public class sounds_controller : Behaviour
{
    /// <summary>Sets the audio output's master switch from the stored choice (absent: sound on).</summary>
    public static void ApplyStored(Engine engine) => engine.Audio.Muted = engine.Store.GetInt("sounds_close") != 0;

    public List<AudioSource> sounds = new();
    public int sounds_close;
    /// <summary>True while sound is on.</summary>
    public bool open;
    public List<Image> sounds_image = new();
    public string? sound_open = "sound_on";
    public string? sound_close = "sound_off";

    protected override void BeforeFirstFrame()
    {
        sounds_close = Engine.Store.GetInt("sounds_close");
        Engine.Audio.Muted = sounds_close != 0;
        if (sounds_close != 0)
        {
            open = false;
            StopAll();
            ShowIcon(sound_close);
        }
        else
        {
            open = true;
            PlayAll();
            ShowIcon(sound_open);
        }
    }

    public void oc_sounds()
    {
        open = !open;
        if (!open)
        {
            StopAll();
            ShowIcon(sound_close);
            Engine.Store.SetInt("sounds_close", 1);
            Engine.Audio.Muted = true;
        }
        else
        {
            PlayAll();
            ShowIcon(sound_open);
            Engine.Store.SetInt("sounds_close", 0);
            Engine.Audio.Muted = false;
        }
    }

    private void StopAll()
    {
        foreach (var s in sounds)
            if (s != null && !s.IsDestroyed) s.Stop();
    }

    private void PlayAll()
    {
        foreach (var s in sounds)
            if (s != null && !s.IsDestroyed) s.Play();
    }

    private void ShowIcon(string? picture)
    {
        foreach (var i in sounds_image)
            if (i != null) i.Sprite = picture;
    }
}
