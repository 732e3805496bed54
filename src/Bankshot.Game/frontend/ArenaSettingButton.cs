using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>The menu's ARENAS button: each press steps to the next choice, stores it and shows it.</summary>
public sealed class ArenaSettingButton : Behaviour
{
    /// <summary>The button's caption, "ARENAS: ALL" and so on.</summary>
    public Label? caption;

    protected override void Created() => Show(ArenaSetting.Read(Engine.Store));

    /// <summary>Steps to the next choice and stores it.</summary>
    public void Next()
    {
        var next = ArenaSetting.Next(ArenaSetting.Read(Engine.Store));
        ArenaSetting.Write(Engine.Store, next);
        Show(next);
    }

    /// <summary>Shows the stored choice again (another control changed it).</summary>
    public void Refresh() => Show(ArenaSetting.Read(Engine.Store));

    public static string Caption(ArenaChoice choice) => "ARENAS: " + ArenaSetting.Label(choice);

    private void Show(ArenaChoice choice)
    {
        if (caption != null && !caption.IsDestroyed) caption.Text = Caption(choice);
    }
}
