using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The pause card's KEEP THIS ARENA button: shown only while a generated maze is in play; a press saves the
/// maze among the player's own maps and says where (or why it could not).
/// </summary>
public sealed class KeepArenaButton : Behaviour
{
    public const string Caption = "KEEP THIS ARENA";

    /// <summary>The button's node, switched on when the arena in play is a generated one.</summary>
    public Node? button;
    public Label? caption;
    /// <summary>The line under the button: where the maze went.</summary>
    public Label? note;

    private string _shownFor = "";

    protected override void EveryFrame()
    {
        var level = scene_manager.manager?.load_scene_name ?? "";
        bool generated = MazeGenerator.TryParseName(level, out _, out _, out _);
        if (button != null && !button.IsDestroyed && button.ActiveSelf != generated) button.SetActive(generated);
        if (level == _shownFor) return;
        // A new arena since the last press: the button offers to keep this one.
        _shownFor = level;
        if (caption != null) caption.Text = Caption;
        if (note != null) note.Text = "";
    }

    /// <summary>Keeps the maze in play among the player's maps.</summary>
    public void keep()
    {
        var path = GeneratedArenas.Keep(Engine, out var problem);
        if (caption != null) caption.Text = path != null ? "KEPT" : Caption;
        if (note != null) note.Text = path != null ? "saved as " + Path.GetFileName(path) : problem ?? "";
    }
}
