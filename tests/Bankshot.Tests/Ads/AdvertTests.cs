/*
 * Follows an advert from loading to closing, through the AdmobAds controller and the
 * HouseAdvertService behind the engine's Adverts. Start registers no more than a request: it loads
 * a small scene holding just the controller, which asks the service for an advert. The service
 * belongs to the engine and survives scene loads, whereas each scene brings its own controller,
 * found through AdmobAds.Instance. Showing sets the time scale to 0 and closing sets it back to 1,
 * so waits around an advert have to go by unscaled time.
 */
using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Tests.Ads;

public class AdvertTests
{
    private const string Scene = "MenuTestAdverts";

    /// <summary>
    /// Static, so the scene is registered once, before any test can load it. The key is set in the
    /// AddComponent callback so that the controller has it when it fills adsKey.
    /// </summary>
    static AdvertTests() => SceneManager.Register(Scene, e => e.CreateNode("AdmobAds").AddComponent<AdmobAds>(a => a.playStoreKey = "unit-android"));

    /// <summary>
    /// LoadSeconds must be set before the scene is loaded, because the controller requests its
    /// advert as it starts. The one frame lets that happen before the caller reads AdsObject.
    /// </summary>
    private static (TestWorld w, HouseAdvertService house) Start(float loadSeconds = 0.5f)
    {
        var w = new TestWorld();
        var house = (HouseAdvertService)w.Engine.Adverts;
        house.LoadSeconds = loadSeconds;
        w.Engine.Scenes.LoadNow(Scene);
        w.Frames(1);
        return (w, house);
    }

    [Fact]
    public void The_controller_loads_one_advert_for_its_ad_unit_and_shows_it_in_the_same_frame_once_loaded()
    {
        var (w, house) = Start();
        var ads = AdmobAds.Instance!;
        Assert.Equal("unit-android", ads.adsKey);
        Assert.Equal("unit-android", ads.AdsObject!.AdUnitId);
        Assert.True(house.PauseAppWhileShowing);
        // Slightly longer than the default load time of 0.5 s in Start, so the advert is ready and
        // ShowAd can act at once.
        w.Seconds(0.6f);
        Assert.True(ads.AdsObject.IsLoaded);

        ads.ShowAd();
        Assert.True(house.IsShowing);
        Assert.True(ads.AdsObject.IsShowing);
        Assert.Equal(0f, w.Engine.Time.Scale); // the game waits behind the advert
        Assert.NotNull(house.Overlay);
    }

    [Fact]
    public void A_request_while_loading_shows_the_advert_at_the_first_loaded_frame()
    {
        var (w, house) = Start(loadSeconds: 1f);
        var ads = AdmobAds.Instance!;
        // Asked too early, ShowAd shows nothing but the request is remembered, and the caller does
        // not have to repeat it.
        ads.ShowAd();
        Assert.False(house.IsShowing);
        Assert.True(w.Until(() => house.IsShowing, 2f));
        Assert.True(w.Engine.Time.UnscaledNow >= 1.0);
        // The advert may appear no earlier than its load time of 1 s and no more than two frames
        // later, at about 1.033 s. The tiny extra absorbs rounding in the summed clock.
        Assert.True(w.Engine.Time.UnscaledNow < 1.0 + 2 * TestWorld.Frame + 1e-6);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_with_the_button_or_escape_raises_closed_and_a_fresh_advert_loads_for_the_same_unit(bool withEscape)
    {
        var (w, house) = Start(loadSeconds: 0f);
        var keys = new HeldKeys();
        w.Engine.InputSource = keys;
        var ads = AdmobAds.Instance!;
        // Even a load time of 0 needs a frame to pass before the advert counts as loaded.
        w.Frames(1);
        var first = ads.AdsObject!;
        ads.ShowAd();
        Assert.True(house.IsShowing);

        if (withEscape) keys.Tap(w, Key.Escape);
        else house.Overlay!.FindDeep("Close")!.GetComponent<Button>()!.Click();

        Assert.False(house.IsShowing);
        Assert.True(first.IsDestroyed);
        // An advert is used once: closing destroys it, and the controller at once holds a new
        // object for the same unit, which loads in the frames that follow.
        Assert.NotSame(first, ads.AdsObject);
        Assert.Equal("unit-android", ads.AdsObject!.AdUnitId);
        Assert.Equal(1f, w.Engine.Time.Scale);
        w.Frames(2);
        Assert.True(ads.AdsObject.IsLoaded);
    }

    [Fact]
    public void The_advert_stays_up_through_the_restart_underneath_and_the_new_match_waits_for_it()
    {
        var (w, house) = Start(loadSeconds: 0f);
        w.Frames(1);
        var old = AdmobAds.Instance!;
        var shown = old.AdsObject!;
        old.ShowAd();
        // Load takes effect in a coming frame, hence the two frames after it. The overlay and the
        // stopped clock belong to the service and must outlast the scene that asked for them.
        w.Engine.Scenes.Load(Scene); // the restart's fade ends in a scene load
        w.Frames(2);
        Assert.True(house.IsShowing);
        Assert.NotNull(house.Overlay);
        Assert.False(house.Overlay!.IsDestroyed);
        Assert.Equal(0f, w.Engine.Time.Scale);
        var fresh = AdmobAds.Instance!;
        Assert.NotSame(old, fresh);

        house.CloseShowing();
        Assert.True(shown.IsDestroyed);
        Assert.Equal(1f, w.Engine.Time.Scale);
        Assert.Equal(1, house.Shown);
        Assert.False(fresh.AdsObject!.IsDestroyed);
        Assert.Equal(2, house.Created); // the old scene's and the new scene's: none more for the controller that is gone
    }

    [Fact]
    public void An_empty_ad_unit_never_loads_and_a_pending_show_keeps_waiting_silently()
    {
        var w = new TestWorld();
        // Built by hand without any key, unlike the controller in the registered scene, so there
        // is no ad unit to load for.
        var ads = w.Engine.CreateNode("ads").AddComponent<AdmobAds>();
        w.Frames(1);
        ads.ShowAd();
        w.Seconds(5f);
        Assert.False(w.Engine.Adverts.IsShowing);
        Assert.False(ads.AdsObject!.IsLoaded);
    }

    [Fact]
    public void The_match_scenes_carry_the_advert_controller_with_its_configured_unit()
    {
        var w = new TestWorld(withSettingsFolder: true);
        // The file must exist before the scenes are registered and loaded, since the controller's
        // keys come from it: "android" ends up in adsKey and "ios" in appStoreKey.
        File.WriteAllText(Path.Combine(w.Folder!, AdvertConfig.FileName), "{\"android\": \"ca-app-pub-test/123\", \"ios\": \"ios-unit\"}");
        GameContent.RegisterScenes();
        w.Engine.Scenes.LoadNow("2Player");
        w.Frames(1);
        Assert.NotNull(AdmobAds.Instance);
        Assert.Equal("ca-app-pub-test/123", AdmobAds.Instance!.adsKey);
        Assert.Equal("ios-unit", AdmobAds.Instance.appStoreKey);
        Assert.NotNull(w.Engine.FindFirst<pause_controller>()!.mngr);
    }
}
