using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>The match scenes ("1Player", "2Player") and the tank and shell templates.</summary>
public static class MatchContent
{
    public static void BuildMatchScene(Engine engine, bool onePlayer)
    {
        ArenaContent.BuildCameraRig(engine, null);
    }
}
