namespace Bankshot.Platform;

/// <summary>What the host offers beyond drawing: vibration, adverts, web pages, the hosting page's scripts.</summary>
public interface IHostServices
{
    /// <summary>One short vibration (a no-op where there is nothing to shake).</summary>
    void Vibrate();
    /// <summary>Opens a web address in the system browser. False when it was refused or failed.</summary>
    bool OpenUrl(string url);
    /// <summary>Runs a script of the hosting web page; false when the game is not inside one.</summary>
    bool RunPageScript(string script);
    int Vibrations { get; }
}

/// <summary>Headless: counts vibrations, opens nothing, records what it was asked.</summary>
public sealed class HeadlessHostServices : IHostServices
{
    public int Vibrations { get; private set; }
    public List<string> OpenedUrls { get; } = new();
    public void Vibrate() => Vibrations++;
    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return false;
    }
    public bool RunPageScript(string script) => false;
}
