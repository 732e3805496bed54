namespace Bankshot.Game.AI;

/// <summary>
/// True once the tank has gone <see cref="memorySeconds"/> without seeing any tank ahead. A chase keeps
/// going through short breaks in the line of sight (the hull swings round a corner, the quarry darts
/// across a lane) and only then gives way to a search. The time of the last sighting is per tank and lives
/// in the controller.
/// </summary>
public sealed class SightLostDecision : Decision
{
    public float memorySeconds = 2.5f;

    public override bool Decide(StateController controller) =>
        controller.Time.Now - controller.last_sighting >= memorySeconds;
}
