using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// Makes the menu's cards (survival, settings, replays, online) modal. They live on a canvas of their own above
/// the menu, and each card's full-screen dim lies over everything behind it, so a card darkens the menu and
/// takes every click meant for it: nothing behind an open card answers. Escape closes the card opened last and
/// only that one; a second Escape closes the next.
/// </summary>
public sealed class MenuCards : Behaviour
{
    /// <summary>Above the menu's canvas, below the frame-time read-out and the fades.</summary>
    public const int CardsSortOrder = 10;

    public sealed class Card
    {
        public Node? panel;
        public Action? close;
    }

    public readonly List<Card> cards = new();
    /// <summary>The open cards, the one opened first at the bottom.</summary>
    public readonly List<Card> stack = new();

    /// <summary>Builds the cards' canvas in the menu scene and moves the given panels onto it.</summary>
    public static MenuCards Add(Engine engine, params (Node? panel, Action close)[] panels)
    {
        var layer = engine.CreateNode("Cards");
        layer.AddComponent<Canvas>(c => c.SortOrder = CardsSortOrder);
        var modal = layer.AddComponent<MenuCards>();
        foreach (var (panel, close) in panels)
        {
            if (panel == null) continue;
            panel.SetParent(layer);
            modal.cards.Add(new Card { panel = panel, close = close });
        }
        return modal;
    }

    /// <summary>The card on top, or null when the menu itself has the screen.</summary>
    public Card? Top => stack.Count > 0 ? stack[^1] : null;

    public bool AnyOpen => stack.Count > 0;

    protected override void EveryFrame()
    {
        Track();
        if (Input.GetKeyDown(Key.Escape) && Top is { } top)
        {
            top.close?.Invoke();
            Track();
        }
    }

    /// <summary>Keeps the stack in step with the panels: a card shown since last frame goes on top.</summary>
    private void Track()
    {
        for (int i = stack.Count - 1; i >= 0; i--)
            if (!Open(stack[i])) stack.RemoveAt(i);
        foreach (var card in cards)
            if (Open(card) && !stack.Contains(card)) stack.Add(card);
    }

    private static bool Open(Card c) => c.panel != null && !c.panel.IsDestroyed && c.panel.ActiveSelf;
}
