namespace Bankshot.Platform;

/// <summary>A replay file or input stream that cannot be read; the message is one line a player can act on.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message) : base(message) { }
}
