using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The SHOT PATH setting: while a round ends, the shot that ended it is drawn over the arena, bounce by bounce.
/// On unless the player turned it off. Stored under "shot_path" as the text the card shows ("ON" or "OFF");
/// anything else in the file (a number, rubbish, nothing) reads as the default, ON. It only changes what is
/// drawn: the match plays the same either way.
/// </summary>
public static class ShotPathSetting
{
    public const string Key = "shot_path";
    public const string On = "ON", Off = "OFF";

    /// <summary>Whether the end-phase path is drawn. Read every frame by the drawing: compared in place, no copy made.</summary>
    public static bool Read(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var text = store.GetString(Key);
        return !text.AsSpan().Trim().Equals(Off, StringComparison.OrdinalIgnoreCase);
    }

    public static void Write(SettingsStore store, bool on)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetString(Key, on ? On : Off);
    }

    /// <summary>The card's caption, "SHOT PATH: ON" or "SHOT PATH: OFF".</summary>
    public static string Caption(bool on) => on ? "SHOT PATH: ON" : "SHOT PATH: OFF";
}

/// <summary>The settings card's SHOT PATH button: each press switches it, stores it and shows it.</summary>
public sealed class ShotPathButton : Behaviour
{
    public Label? caption;

    protected override void Created() => Show(ShotPathSetting.Read(Engine.Store));

    public void Switch()
    {
        bool on = !ShotPathSetting.Read(Engine.Store);
        ShotPathSetting.Write(Engine.Store, on);
        Show(on);
    }

    private void Show(bool on)
    {
        if (caption != null && !caption.IsDestroyed) caption.Text = ShotPathSetting.Caption(on);
    }
}
