using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// Changes scene behind a fade: <see cref="FadeToLevel"/> starts the fade-out, and the animation's end event
/// calls <see cref="OnFadeComplete"/>, which shows the loading label and opens the new scene.
/// </summary>
public class LevelChanger : Behaviour
{
    /// <summary>The fade animation; its "FadeOut" trigger starts the fade.</summary>
    public Animator? animator;
    /// <summary>Scene to open when the fade completes.</summary>
    public string level_name = "";
    /// <summary>The loading label, shown once the screen is dark.</summary>
    public Label? loading;

    protected override void Created() => ShowLoading(false);

    /// <summary>Remembers the scene name and starts the fade-out.</summary>
    public void FadeToLevel(string levelIndex)
    {
        if (!SceneManager.IsRegistered(levelIndex ?? ""))
        {
            // Fading out to nothing would leave a black screen; stay where we are.
            Log.Error($"No scene named '{levelIndex}' to fade to.");
            return;
        }
        level_name = levelIndex!;
        animator?.SetTrigger("FadeOut");
    }

    /// <summary>Called at the end of the fade-out animation: shows the loading label and opens the scene.</summary>
    public void OnFadeComplete()
    {
        if (!SceneManager.IsRegistered(level_name)) return;
        ShowLoading(true);
        Engine.Scenes.Load(level_name);
    }

    private void ShowLoading(bool shown)
    {
        if (loading != null && !loading.IsDestroyed) loading.Node.SetActive(shown);
    }
}
