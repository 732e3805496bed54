using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The advert controller of a match scene, with its ad units from configuration, and the house advert the
/// local stand-in shows there: a card for the game's other mode.
/// </summary>
public static class AdvertContent
{
    public static AdmobAds Add(Engine engine, Node? parent, bool onePlayer)
    {
        var config = AdvertConfig.Load(engine);
        if (engine.Adverts is HouseAdvertService house)
        {
            house.Creative = onePlayer
                ? new HouseAdvertCreative
                {
                    Kicker = "FROM THE MAKERS OF BANKSHOT",
                    Title = "BRING A FRIEND",
                    Body = "Two players, one screen, first to 5 rounds.\nPick 2 PLAYERS in the menu.",
                    Icon = "trophy",
                    Accent = new Color(0.34f, 0.71f, 0.91f),
                }
                : new HouseAdvertCreative
                {
                    Kicker = "FROM THE MAKERS OF BANKSHOT",
                    Title = "SURVIVE THE SWARM",
                    Body = "One more enemy tank every round you win.\nPick 1 PLAYER in the menu.",
                    Icon = "target",
                    Accent = new Color(0.90f, 0.62f, 0.0f),
                };
        }
        return engine.CreateNode("AdmobAds", parent).AddComponent<AdmobAds>(a =>
        {
            a.playStoreKey = config.android;
            a.appStoreKey = config.ios;
        });
    }
}
