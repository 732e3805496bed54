using System.Numerics;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// The winner screen's BEST SHOT button: the match's best kill (most bounces, the longer flight breaking a tie)
/// played again, slowed near the hit, with its path drawn. Shown when the match had a kill by a recorded shot
/// and the window holds the match just played (a replay being watched, a headless run or online play do not).
/// B, a pad's Y or a click on it asks the window for it.
/// </summary>
public sealed class BestShotButton : Behaviour
{
    public const string Caption = "BEST SHOT";
    /// <summary>The keys under the caption: the keyboard's and a pad's.</summary>
    public const string KeysHint = "B  ·  PAD Y";

    public GameManager? manager;
    public Node? button;

    /// <summary>Adds the button under the winner card on <paramref name="winnerCanvas"/>, left of WATCH REPLAY.</summary>
    public static BestShotButton Add(Engine engine, Node winnerCanvas, GameManager gm)
    {
        var node = MenuUi.Rect(engine, winnerCanvas, "BestShot", new Vector2(0.5f, 0.5f), new Vector2(-235, -335), new Vector2(440, 96));
        node.AddComponent<Image>(i => { i.Color = new Color(0.9f, 0.62f, 0.0f, 0.96f); i.Roundness = 0.5f; });
        var best = winnerCanvas.AddComponent<BestShotButton>(b => { b.button = node; b.manager = gm; });
        node.AddComponent<Button>().AddListener(best.best_shot);
        MenuUi.Hover(node);
        MenuUi.Text(engine, node, "Caption", new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(420, 56), Caption, 42).Outline = false;
        var keys = MenuUi.Text(engine, node, "Keys", new Vector2(0.5f, 0.5f), new Vector2(0, -26), new Vector2(420, 32), KeysHint, 24);
        keys.Outline = false;
        keys.Color = new Color(0.12f, 0.1f, 0.04f);
        node.SetActive(false);
        return best;
    }

    /// <summary>Whether the button has something to play.</summary>
    public bool Ready
    {
        get
        {
            var gm = manager;
            return gm != null && !gm.IsDestroyed && gm.win_first && Engine.Replays is { HighlightReady: true } && ShotPaths.Of(Engine).BestOf(gm) != null;
        }
    }

    protected override void EveryFrame()
    {
        if (manager is { win_first: true } && Input.GetKeyDown(Key.B)) best_shot();
    }

    protected override void AfterFrame()
    {
        bool ready = Ready;
        if (button != null && button.ActiveSelf != ready) button.SetActive(ready);
    }

    public void best_shot()
    {
        if (Ready) Engine.Replays!.RequestHighlight();
    }
}
