using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Menu-button target: fades to the named scene, taking the old menu name to the current menu.</summary>
public class redirect_scence : Behaviour
{
    /// <summary>The scene's fade changer.</summary>
    public LevelChanger? load;

    public void redirect(string scence_name)
    {
        if (load == null) return;
        load.FadeToLevel(scence_name == "MainMenu" ? "MobilMenu" : scence_name);
    }
}
