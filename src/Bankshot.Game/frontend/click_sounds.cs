using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Gives a list of buttons a click sound, on top of whatever they already do.</summary>
public class click_sounds : Behaviour
{
    public List<Button> butons = new();
    public AudioSource? source;
    public AudioClip? click;

    protected override void BeforeFirstFrame()
    {
        source = Node.AddComponent<AudioSource>();
        foreach (var b in butons)
            b?.AddListener(() => source?.PlayOneShot(click));
    }
}
