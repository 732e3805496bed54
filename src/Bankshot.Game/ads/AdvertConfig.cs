namespace Bankshot.Game;

/// <summary>
/// The ad-unit identifiers, one per store, read from adverts.json beside the game (see <see cref="ConfigFile"/>).
/// They belong to the makers' advertising account, so they live in configuration; the defaults name the house
/// adverts of the local stand-in.
/// </summary>
public sealed record AdvertConfig
{
    public const string FileName = "adverts.json";

    public string android { get; init; } = "house-interstitial-android";
    public string ios { get; init; } = "house-interstitial-ios";

    public static AdvertConfig Load(Bankshot.Platform.Engine engine)
    {
        var values = ConfigFile.Read(engine, FileName);
        var d = new AdvertConfig();
        return new AdvertConfig
        {
            android = values.TryGetValue(nameof(android), out var a) ? a.Trim() : d.android,
            ios = values.TryGetValue(nameof(ios), out var i) ? i.Trim() : d.ios,
        };
    }
}
