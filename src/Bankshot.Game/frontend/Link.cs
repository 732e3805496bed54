using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// Buttons that open the makers' web pages in the system browser. The addresses come from configuration;
/// only http and https addresses are opened.
/// </summary>
public class Link : Behaviour
{
    public string m_link = "";
    public string privacyLink = "";
    public string a_link = "";

    public void OpenLink() => Open(m_link);

    public void OpenPrivacyLink() => Open(privacyLink);

    public void OpenLinkJSPlugin() => Open(a_link);

    public void OpenLinkJS() { }

    private void Open(string url)
    {
        if (!WebLinks.IsWebAddress(url))
        {
            Log.Warn($"not opening '{url}': only http and https web addresses are opened");
            return;
        }
        Engine.Host.OpenUrl(url);
    }
}
