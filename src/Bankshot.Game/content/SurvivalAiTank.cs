using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>The AI tank: the match's tank with a brain, a navigation agent and eyes.</summary>
public static class SurvivalAiTank
{
    public static Template Build(AiBrain brain) => new("ai_tank", engine => engine.CreateNode("ai tank"));
}
