using System.Numerics;
using Bankshot.Game.AI;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The brain of an AI tank: runs the current state of the shared state graph every frame and holds the
/// per-tank working data the graph's actions and decisions read and write. Steers through the tank's
/// navigation agent and fires the tank's weapon directly.
/// </summary>
public class StateController : Behaviour
{
    public State? currentState;
    public EnemyStats enemyStats = new();
    /// <summary>Origin and direction of the tank's sight: a node on the turret facing the barrel's way.</summary>
    public Node? eyes;
    /// <summary>The "no change" marker: a transition that picks it leaves the state and its timer alone.</summary>
    public State? remainState;
    public NavAgent? navMeshAgent;
    /// <summary>Patrol targets. Element 0 is also pointed at player 1 or a power-up by the round loop and the power-ups.</summary>
    public List<Node> wayPointList = new();
    public int nextWayPoint;
    public Node? chaseTarget;
    public float stateTimeElapsed;
    public bool aiActive;
    public Rigidbody? m_Rigidbody;

    protected override void Created()
    {
        m_Rigidbody = GetComponent<Rigidbody>();
        navMeshAgent = GetComponent<NavAgent>();
    }

    /// <summary>Switches to <paramref name="nextState"/> and restarts the state timer, unless it is the remain marker.</summary>
    public void TransitionToState(State? nextState)
    {
        if (ReferenceEquals(nextState, remainState)) return;
        currentState = nextState;
        OnExitState();
    }

    /// <summary>Counts this frame into the state timer; true once it has reached <paramref name="duration"/>.</summary>
    public bool CheckIfCountDownElapsed(float duration)
    {
        stateTimeElapsed += Time.DeltaTime;
        return stateTimeElapsed >= duration;
    }

    public void OnExitState() => stateTimeElapsed = 0f;
}
