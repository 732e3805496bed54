using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The makers' four web addresses, read from links.json beside the game (see <see cref="ConfigFile"/>).
/// The defaults are placeholders; an address that is not http or https is refused here already, with a log
/// line, and its placeholder is kept.
/// </summary>
public sealed record LinkConfig
{
    public const string FileName = "links.json";

    /// <summary>The makers' mobile web portal, with the campaign keys naming where the visit comes from.</summary>
    public string m_link { get; init; } = "https://m.example.com/?utm_source=bankshot-desktop&utm_medium=bankshot";
    /// <summary>The privacy-policy page of the makers' web portal.</summary>
    public string privacyLink { get; init; } = "https://www.example.com/p/privacy-policy";
    /// <summary>The app-store page of another app of the makers.</summary>
    public string a_link { get; init; } = "https://play.google.com/store/apps/details?id=com.example.otherapp";
    /// <summary>The makers' main web portal (opened from a hosting web page).</summary>
    public string portal { get; init; } = "https://www.example.com/";

    public static LinkConfig Load(Engine engine)
    {
        var values = ConfigFile.Read(engine, FileName);
        var d = new LinkConfig();
        return new LinkConfig
        {
            m_link = Pick(values, nameof(m_link), d.m_link, engine.Log),
            privacyLink = Pick(values, nameof(privacyLink), d.privacyLink, engine.Log),
            a_link = Pick(values, nameof(a_link), d.a_link, engine.Log),
            portal = Pick(values, nameof(portal), d.portal, engine.Log),
        };
    }

    private static string Pick(Dictionary<string, string> values, string key, string fallback, Log log)
    {
        if (!values.TryGetValue(key, out var v)) return fallback;
        v = v.Trim();
        if (WebLinks.IsWebAddress(v)) return v;
        log.Warn($"config: {FileName}: \"{key}\" is not an http or https address; the default is used");
        return fallback;
    }
}
