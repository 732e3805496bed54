using System.Collections;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// Keeps one interstitial advert loaded ahead of time, shows it when asked at the first frame it is ready, and
/// loads the next one when the player closes it. The match controller reaches it through <see cref="Instance"/>.
/// </summary>
public partial class AdmobAds : Behaviour
{
    [ClassSlot] public static partial AdmobAds? Instance { get; set; }

    /// <summary>The advert currently loading, loaded or shown.</summary>
    public IInterstitialAd? AdsObject;
    /// <summary>The ad unit for the Android app store (configuration).</summary>
    public string playStoreKey = "";
    /// <summary>The ad unit for the iOS app store (configuration); this build does not select it.</summary>
    public string appStoreKey = "";
    /// <summary>The ad unit in use.</summary>
    public string adsKey = "";

    protected override void Created() => Instance = this;

    protected override void BeforeFirstFrame()
    {
        Engine.Adverts.PauseAppWhileShowing = true;
        adsKey = playStoreKey;
        newAds(null, null);
    }

    /// <summary>Prepares a fresh advert; also the handler of the shown advert's closed event.</summary>
    public void newAds(object? sender, EventArgs? args)
    {
        if (AdsObject != null) AdsObject.Destroy();
        AdsObject = null;
        // A controller whose scene is gone only lets its advert go: the new scene's controller loads its own.
        if (IsDestroyed) return;
        AdsObject = Engine.Adverts.CreateInterstitial(adsKey);
        AdsObject.Closed += newAds;
        AdsObject.Load(AdRequest.Default());
    }

    public void ShowAd() => StartSequence(ShowAdNum());

    /// <summary>Shows the advert at the first frame in which it is loaded; the first check is at once.</summary>
    public IEnumerator ShowAdNum() => new EachFrameUntil(() =>
    {
        if (AdsObject == null || !AdsObject.IsLoaded) return false;
        AdsObject.Show();
        return true;
    });

    protected override void Destroyed()
    {
        // An advert still on screen stays until the player closes it (its closed event then releases it);
        // one that was only loading is released with the scene.
        if (AdsObject != null && !AdsObject.IsShowing) AdsObject.Destroy();
        if (Instance == this) Instance = null;
    }
}
