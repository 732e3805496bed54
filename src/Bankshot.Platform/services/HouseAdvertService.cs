using System.Numerics;

namespace Bankshot.Platform;

/// <summary>What a house advert says and how it is coloured.</summary>
public sealed record HouseAdvertCreative
{
    public string Kicker { get; init; } = "ADVERTISEMENT";
    public string Title { get; init; } = "THANKS FOR PLAYING";
    public string Body { get; init; } = "";
    /// <summary>An icon name the host knows ("trophy", "star", …), or null for none.</summary>
    public string? Icon { get; init; } = "star";
    public string CloseText { get; init; } = "CONTINUE";
    public Color Accent { get; init; } = new(0.90f, 0.62f, 0.0f);
    public Color Card { get; init; } = new(0.10f, 0.12f, 0.17f);
}

/// <summary>
/// The local stand-in for an advertising network: no network at all. An advert "loads" for
/// <see cref="LoadSeconds"/> of real time, then shows a full-screen card of the game's own (a house advert)
/// above everything else, until the player presses its button or Escape; then its Closed event is raised.
/// While the card covers the game, the game waits (game-time scale 0) when <see cref="PauseAppWhileShowing"/>
/// is set, and a scene change underneath does not take the card away.
/// An advert for an empty ad unit never loads, as with a real service given no ad unit.
/// </summary>
public sealed class HouseAdvertService : IAdvertService
{
    /// <summary>Draw order of the card's canvas: above every game canvas.</summary>
    public const int SortOrder = 10_000;

    private readonly Engine _engine;
    private HouseInterstitial? _showing;
    private Node? _overlay;
    private float _scaleBefore = 1f;
    private bool _sceneChanged;
    private long _closedFrame = -1;

    public HouseAdvertService(Engine engine)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Real seconds an advert takes to load.</summary>
    public float LoadSeconds { get; set; } = 1.2f;

    public bool PauseAppWhileShowing { get; set; }

    /// <summary>The card shown by the next advert.</summary>
    public HouseAdvertCreative Creative { get; set; } = new();

    public bool IsShowing => _showing != null;

    /// <summary>True while the card is up and in the frame it was closed, so the key that closed it does nothing else.</summary>
    public bool IsCovering => _showing != null || _closedFrame == _engine.Time.FrameCount;

    /// <summary>Adverts made, and adverts shown, since the start.</summary>
    public int Created { get; private set; }
    public int Shown { get; private set; }

    /// <summary>The card on screen, or null.</summary>
    public Node? Overlay => _overlay;

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        Created++;
        return new HouseInterstitial(this, adUnitId ?? "");
    }

    /// <summary>Closes the advert on screen, as its button does.</summary>
    public void CloseShowing()
    {
        var ad = _showing;
        if (ad == null) return;
        TakeDown();
        _closedFrame = _engine.Time.FrameCount;
        ad.RaiseClosed();
    }

    internal double Now => _engine.Time.UnscaledNow;

    internal bool IsShowingAd(HouseInterstitial ad) => _showing == ad;

    internal void Present(HouseInterstitial ad)
    {
        if (_showing != null) return; // one advert at a time covers the game
        _showing = ad;
        Shown++;
        _sceneChanged = false;
        _scaleBefore = _engine.Time.Scale;
        if (PauseAppWhileShowing) _engine.Time.Scale = 0f;
        _overlay = BuildOverlay();
    }

    internal void Forget(HouseInterstitial ad)
    {
        if (_showing == ad) TakeDown();
    }

    /// <summary>Removes the card and lets the game run again: at its old pace, or at full pace in a scene that opened meanwhile.</summary>
    private void TakeDown()
    {
        _showing = null;
        var overlay = _overlay;
        _overlay = null;
        overlay?.Destroy();
        if (PauseAppWhileShowing && _engine.Time.Scale == 0f) _engine.Time.Scale = _sceneChanged ? 1f : _scaleBefore;
    }

    internal void Hold()
    {
        if (_showing != null && PauseAppWhileShowing) _engine.Time.Scale = 0f;
    }

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (mode != SceneLoadMode.Single || _showing == null) return;
        // The new scene replaced everything, the card too: the advert is still up, so put it back on top.
        _sceneChanged = true;
        _overlay = BuildOverlay();
    }

    private Node BuildOverlay()
    {
        var c = Creative;
        var root = _engine.CreateNode("HouseAdvert");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        root.AddComponent<HouseAdvertOverlay>().Service = this;

        // The dim backdrop covers the whole screen and takes every pointer, so nothing under it is pressed.
        var dim = Rect(root, "Backdrop", Vector2.Zero, Vector2.Zero, stretch: true);
        dim.AddComponent<Image>(i => { i.Color = new Color(0.02f, 0.03f, 0.05f, 0.97f); i.Shape = ImageShape.Rect; });

        var card = Rect(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(1100, 700));
        card.AddComponent<Image>(i => { i.Color = c.Card; i.Roundness = 0.06f; });
        var band = Rect(card, "Band", new Vector2(0.5f, 1f), new Vector2(1000, 12), new Vector2(0, -22));
        band.AddComponent<Image>(i => { i.Color = c.Accent; i.Roundness = 0.5f; });

        Text(card, "Kicker", c.Kicker, 30, new Color(0.7f, 0.74f, 0.8f), new Vector2(0.5f, 1f), new Vector2(0, -62), new Vector2(1000, 40));
        if (!string.IsNullOrEmpty(c.Icon))
        {
            var icon = Rect(card, "Icon", new Vector2(0.5f, 1f), new Vector2(150, 150), new Vector2(0, -180));
            icon.AddComponent<Image>(i => { i.Color = c.Accent; i.Sprite = c.Icon; i.Shape = ImageShape.Icon; });
            icon.GetComponent<UIRect>()!.RaycastTarget = false;
        }
        Text(card, "Title", c.Title, 84, Color.White, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(1020, 110));
        Text(card, "Body", c.Body, 38, new Color(0.85f, 0.88f, 0.92f), new Vector2(0.5f, 0.5f), new Vector2(0, -75), new Vector2(1000, 110));

        var button = Rect(card, "Close", new Vector2(0.5f, 0f), new Vector2(460, 110), new Vector2(0, 100));
        button.AddComponent<Image>(i => { i.Color = c.Accent; i.Roundness = 0.5f; });
        button.AddComponent<Button>().AddListener(CloseShowing);
        Text(button, "Text", c.CloseText, 48, new Color(0.06f, 0.07f, 0.1f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 90), outline: false);

        var x = Rect(card, "X", new Vector2(1f, 1f), new Vector2(80, 80), new Vector2(-60, -60));
        x.AddComponent<Image>(i => { i.Color = new Color(0.8f, 0.82f, 0.86f); i.Sprite = "close"; i.Shape = ImageShape.Icon; });
        x.AddComponent<Button>().AddListener(CloseShowing);
        Text(card, "Hint", "Esc closes", 26, new Color(0.55f, 0.58f, 0.64f), new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(600, 34));
        return root;
    }

    private Node Rect(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default, bool stretch = false)
    {
        var n = _engine.CreateNode(name, parent);
        n.AddComponent<UIRect>(r =>
        {
            r.Size = size;
            r.Stretch = stretch;
            if (!stretch) r.Anchor = anchor;
            r.AnchoredPosition = offset;
        });
        return n;
    }

    private void Text(Node parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 offset, Vector2 box, bool outline = true)
    {
        var n = Rect(parent, name, anchor, box, offset);
        n.GetComponent<UIRect>()!.RaycastTarget = false;
        n.AddComponent<Label>(l => { l.Text = text; l.FontSize = size; l.Color = color; l.Outline = outline; });
    }
}

/// <summary>The card's own step: Escape closes it, and the game keeps waiting behind it.</summary>
internal sealed class HouseAdvertOverlay : Component
{
    public HouseAdvertService? Service;

    protected internal override void EveryFrame()
    {
        if (Service == null || Service.Overlay != Node) return;
        if (Engine.Input.GetKeyDown(Key.Escape))
        {
            Service.CloseShowing();
            return;
        }
        Service.Hold();
    }
}

/// <summary>One house advert: loading, loaded, shown, closed or destroyed.</summary>
internal sealed class HouseInterstitial : IInterstitialAd
{
    private readonly HouseAdvertService _service;
    private double _loadedAt = double.PositiveInfinity;
    private bool _shown;

    public HouseInterstitial(HouseAdvertService service, string adUnitId)
    {
        _service = service;
        AdUnitId = adUnitId;
    }

    public event EventHandler? Closed;
    public string AdUnitId { get; }
    public bool IsDestroyed { get; private set; }
    public bool IsShowing => _service.IsShowingAd(this);

    public bool IsLoaded => !IsDestroyed && !_shown && _service.Now + 1e-9 >= _loadedAt;

    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed || _shown || string.IsNullOrWhiteSpace(AdUnitId)) return;
        _loadedAt = _service.Now + Math.Max(0f, _service.LoadSeconds);
    }

    public void Show()
    {
        if (!IsLoaded) return;
        _shown = true;
        _service.Present(this);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        _service.Forget(this);
        Closed = null;
    }

    internal void RaiseClosed() => Closed?.Invoke(this, EventArgs.Empty);
}
