using System.Diagnostics;

namespace Bankshot.Platform;

/// <summary>
/// Real time, for what a session measures against the line itself (how long a peer has been quiet, how long
/// a spectator has not answered): never the session's own clock, which in an unpaced run says nothing of that.
/// </summary>
internal static class RealClock
{
    public static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
