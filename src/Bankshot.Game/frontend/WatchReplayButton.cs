using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The winner screen's WATCH REPLAY button: shown once this match's replay has been saved (the window saves
/// every match; a headless run or a replay being watched saves none, and the button stays hidden).
/// </summary>
public class WatchReplayButton : Behaviour
{
    public Node? button;
    private int _savedBefore = -1;

    /// <summary>Adds the button under the winner card on <paramref name="winnerCanvas"/>.</summary>
    public static WatchReplayButton Add(Engine engine, Node winnerCanvas)
    {
        var node = MenuUi.Rect(engine, winnerCanvas, "WatchReplay", new Vector2(0.5f, 0.5f), new Vector2(235, -335), new Vector2(440, 96));
        node.AddComponent<Image>(i => { i.Color = new Color(0.84f, 0.19f, 0.19f, 0.96f); i.Roundness = 0.5f; });
        var watch = winnerCanvas.AddComponent<WatchReplayButton>(w => w.button = node);
        node.AddComponent<Button>().AddListener(watch.watch);
        MenuUi.Hover(node);
        MenuUi.Text(engine, node, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 80), "WATCH REPLAY", 46).Outline = false;
        node.SetActive(false);
        return watch;
    }

    protected override void Created()
    {
        // The count when the match scene was made: a save after it is this match's replay.
        _savedBefore = Engine.Replays?.SavedCount ?? -1;
    }

    protected override void AfterFrame()
    {
        var lib = Engine.Replays;
        bool ready = lib != null && lib.SavedCount > _savedBefore && lib.LastSaved != null;
        if (button != null && button.ActiveSelf != ready) button.SetActive(ready);
    }

    /// <summary>Opens this match's replay in the viewer.</summary>
    public void watch()
    {
        var lib = Engine.Replays;
        if (lib?.LastSaved != null) lib.RequestWatch(lib.LastSaved);
    }
}
