using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The AI tank: the match's tank without the joystick drive, with a navigation agent, eyes at the barrel's
/// mouth and the shared brain of its match.
/// </summary>
public static class SurvivalAiTank
{
    /// <summary>
    /// Base drive speed of an AI tank (a human tank drives at 12): a little slower than the player so the
    /// player can outrun a chase and line up shots; hard difficulty adds a fifth.
    /// </summary>
    public const float AgentSpeed = 7.5f;
    /// <summary>How close a tank comes to a patrol point before it heads for the next one.</summary>
    public const float StoppingDistance = 1.2f;

    public static Template Build(AiBrain brain) => new("ai_tank", engine =>
    {
        var root = TankContent.BuildTank(engine, "AiTank", humanDriven: false);

        // Sight starts inside the hull: a sweep that begins inside a collider does not see it, so the tank
        // never sees itself, yet a tank pressed against its nose is still in view.
        var eyes = engine.CreateNode("Eyes", root);
        eyes.LocalPosition = new Vector3(0, 0.85f, 0.3f);

        var agent = root.AddComponent<NavAgent>();
        agent.Speed = AgentSpeed;
        agent.AngularSpeed = 260f;
        agent.Acceleration = 14f;
        agent.StoppingDistance = StoppingDistance;
        agent.Radius = 0.95f;
        agent.Enabled = false; // woken by the round loop when the round is on

        var controller = root.AddComponent<StateController>();
        controller.currentState = brain.patrol;
        controller.remainState = brain.remain;
        controller.enemyStats = brain.stats;
        controller.eyes = eyes;
        controller.movement_sounds = root.GetComponent<AudioSource>();
        return root;
    });
}
