namespace Bankshot.Platform;

/// <summary>
/// The interstitial-advert service: full-screen adverts that are created for an ad unit, loaded in the
/// background, shown on request and closed by the player. Everything it reports (loaded, closed) is seen on
/// the game's main thread.
/// </summary>
public interface IAdvertService
{
    /// <summary>Asks the application to pause while a full-screen advert covers it.</summary>
    bool PauseAppWhileShowing { get; set; }

    /// <summary>A new advert for the ad unit, not yet loaded.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>True while an advert covers the game.</summary>
    bool IsShowing { get; }

    /// <summary>True while an advert covers the game and in the frame it was closed (the closing key is spent).</summary>
    bool IsCovering { get; }
}

/// <summary>One interstitial advert: load it, poll until it is loaded, show it, then destroy it.</summary>
public interface IInterstitialAd
{
    /// <summary>Raised once the player has closed the shown advert.</summary>
    event EventHandler? Closed;

    string AdUnitId { get; }

    /// <summary>Starts loading in the background.</summary>
    void Load(AdRequest request);

    /// <summary>True once the advert can be shown (and until it has been shown or destroyed).</summary>
    bool IsLoaded { get; }

    /// <summary>Covers the game with the advert until the player closes it. Does nothing unless loaded.</summary>
    void Show();

    /// <summary>True while this advert covers the game.</summary>
    bool IsShowing { get; }

    /// <summary>Releases the advert; it is not used again.</summary>
    void Destroy();

    bool IsDestroyed { get; }
}

/// <summary>A request for an advert. Ours carries no targeting at all.</summary>
public sealed class AdRequest
{
    public static AdRequest Default() => new();
}
