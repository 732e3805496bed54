using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// "ARENA  Maze-1234-medium-open" on the pause card and the winner screen: the code of the arena in play, for
/// a friend to type into their settings card and play it again. Empty while no arena is loaded.
/// </summary>
public sealed class ArenaCodeLine : Behaviour
{
    public Label? line;
    private string? _shownFor;

    protected override void EveryFrame()
    {
        var level = scene_manager.manager?.load_scene_name ?? "";
        if (level == _shownFor || line == null) return;
        _shownFor = level;
        var code = ArenaCode.Of(level);
        line.Text = code.Length == 0 ? "" : "ARENA  " + code;
    }
}
