using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>The one-player survival pieces of the "1Player" scene: survival controller, AI tank template, hearts and kills display.</summary>
public static class SurvivalContent
{
    /// <summary>Adds the survival controller and its display to a "1Player" match scene.</summary>
    public static void AddSurvival(Engine engine, Node gameManagerNode, Node screenCanvas) { }
}
