using System.Numerics;
using Bankshot.Game.AI;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// The brain of an AI tank: runs the current state of the shared state graph every frame and holds the
/// per-tank working data the graph's actions and decisions read and write. Steers through the tank's
/// navigation agent and fires the tank's weapon directly.
/// </summary>
public class StateController : Behaviour
{
    /// <summary>Push, in the engine's continuous-force units, that keeps AI tanks from locking together.</summary>
    public const float ContactPush = 250f;

    public State? currentState;
    public EnemyStats enemyStats = new();
    /// <summary>Origin and direction of the tank's sight: a node on the turret facing the barrel's way.</summary>
    public Node? eyes;
    /// <summary>The "no change" marker: a transition that picks it leaves the state and its timer alone.</summary>
    public State? remainState;
    public NavAgent? navMeshAgent;
    public TankShooting? tankShooting;
    /// <summary>Patrol targets. Element 0 is also pointed at player 1 or a power-up by the round loop and the power-ups.</summary>
    public List<Node> wayPointList = new();
    public int nextWayPoint;
    public Node? chaseTarget;
    public float stateTimeElapsed;
    public bool aiActive;
    /// <summary>Game time of this tank's last sighting of a tank (see <see cref="AI.SightLostDecision"/>).</summary>
    public float last_sighting = float.NegativeInfinity;
    public Rigidbody? m_Rigidbody;
    /// <summary>The tank's engine sound (the pause switch silences it); its pitch rises with the tank's speed.</summary>
    public AudioSource? movement_sounds;
    public float engine_pitch_idle = 0.8f;
    public float engine_pitch_drive = 1.15f;

    // Getting unstuck. A tank that wants to move but has gone almost nowhere for a while has wedged itself
    // on a corner or another tank: it plans its way again, and on a second miss in a row it gives up on
    // that patrol point. Tuned so a tank turning on the spot toward a new corner is not taken for stuck.
    public float stuck_check_seconds = 1.2f;
    public float stuck_min_travel = 0.35f;
    private float _stuckClock;
    private Vector3 _stuckFrom;
    private int _stuckCount;
    /// <summary>Times this tank found itself stuck and planned again (for tests and the debug view).</summary>
    public int unstick_count;

    /// <summary>Whether the match is at hard difficulty.</summary>
    public static bool Hard => GameManager.manager != null && GameManager.manager.hard;

    protected override void Created()
    {
        m_Rigidbody = GetComponent<Rigidbody>();
        tankShooting = GetComponent<TankShooting>();
        navMeshAgent = GetComponent<NavAgent>();
    }

    /// <summary>
    /// Readies the tank for a match: takes the given patrol list (the very list, shared with the caller),
    /// switches the brain on or off, and applies the difficulty to the agent and to the shared tuning.
    /// </summary>
    public void SetupAI(bool aiActivationFromTankManager, List<Node>? wayPointsFromTankManager)
    {
        if (wayPointList != null && wayPointsFromTankManager != null)
        {
            wayPointList = wayPointsFromTankManager;
        }
        else
        {
            // Nothing to patrol: hunt player 1 instead.
            Log.Info("NULL");
            wayPointList = new List<Node>();
            var p1 = GameManager.p1;
            if (p1 != null) wayPointList.Add(p1.Node);
        }

        aiActive = aiActivationFromTankManager;

        if (Hard)
        {
            if (navMeshAgent != null) navMeshAgent.Speed = navMeshAgent.Speed + navMeshAgent.Speed * 20f / 100f;
            enemyStats.attackRate = 0f;
            enemyStats.attackRange = 160f;
        }
        else
        {
            enemyStats.attackRange = 40f;
        }

        if (navMeshAgent != null) navMeshAgent.Enabled = aiActive;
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

    /// <summary>Called by the sight test whenever it sees a tank.</summary>
    public void NoteSighting() => last_sighting = Time.Now;

    protected override void EveryFrame()
    {
        if (!aiActive) return;
        currentState?.UpdateState(this);
        FaceTheWayItDrives();
        WatchForStuck();
        UpdateEngineSound();
        // Contacts and ramps must never tip the tank: keep only its heading.
        Node.Rotation = Rotations.Yaw(Rotations.YawOf(Node.Rotation));
    }

    protected override void OnCollision(Collision collision)
    {
        var other = collision.OtherBody?.Node ?? collision.Other;
        if (other.Layer != Layers.Players || m_Rigidbody == null) return;
        var away = Node.Position - other.Position;
        away.Y = 0;
        if (away.Length() < 0.00001f) return;
        m_Rigidbody.AddForce(Vector3.Normalize(away) * ContactPush, ForceMode.Force);
    }

    /// <summary>
    /// Turns the hull toward the direction the agent drives, at the agent's turn rate. The barrel, and so the
    /// sight, then points down the lane the tank is taking, as a player would drive it; the physics world
    /// does not always carry the agent's own turn onto the tank's node.
    /// </summary>
    private void FaceTheWayItDrives()
    {
        var agent = navMeshAgent;
        if (agent == null || !agent.Enabled || agent.IsStopped) return;
        var v = agent.Velocity;
        v.Y = 0;
        if (v.LengthSquared() < 0.25f)
        {
            // Come to rest beside the tank it is after: swing the barrel onto it rather than stare past it.
            var quarry = chaseTarget;
            if (quarry == null || !quarry.ActiveInHierarchy || !agent.HasDestination) return;
            var goal = agent.Destination - quarry.Position;
            goal.Y = 0;
            if (goal.LengthSquared() > RepathDistance * RepathDistance * 4f) return;
            v = quarry.Position - Node.Position;
            v.Y = 0;
            if (v.LengthSquared() < 1e-4f) return;
        }
        float current = Rotations.YawOf(Node.Rotation);
        float target = MathF.Atan2(v.X, v.Z) * Rotations.Rad2Deg;
        float delta = ((target - current) % 360f + 540f) % 360f - 180f;
        float step = agent.AngularSpeed * Time.DeltaTime;
        TurnBy(Math.Clamp(delta, -step, step));
    }

    private void UpdateEngineSound()
    {
        var source = movement_sounds;
        var agent = navMeshAgent;
        if (source == null || agent == null) return;
        float share = agent.Speed > 0 ? Math.Clamp(agent.Velocity.Length() / agent.Speed, 0f, 1f) : 0f;
        float target = engine_pitch_idle + (engine_pitch_drive - engine_pitch_idle) * share;
        source.Pitch += (target - source.Pitch) * Math.Clamp(Time.DeltaTime * 4f, 0f, 1f);
    }

    /// <summary>Turns the tank about its vertical axis (positive: clockwise seen from above).</summary>
    public void TurnBy(float degrees)
    {
        var turned = Rotations.Yaw(Rotations.YawOf(Node.Rotation) + degrees);
        if (m_Rigidbody != null && !m_Rigidbody.IsKinematic) m_Rigidbody.MoveRotation(turned);
        Node.Rotation = turned;
    }

    /// <summary>
    /// Points the agent at a place. The path is planned again only when the place has moved noticeably, so a
    /// tank following a moving target does not stand re-planning every frame.
    /// </summary>
    public void SetAgentDestination(Vector3 target)
    {
        var agent = navMeshAgent;
        if (agent == null || !agent.Enabled) return;
        if (agent.HasDestination && Vector3.DistanceSquared(agent.Destination, target) < RepathDistance * RepathDistance) return;
        agent.SetDestination(target);
    }

    private bool IsPatrolGoal(Vector3 goal)
    {
        var list = wayPointList;
        if (list == null || list.Count < 2 || nextWayPoint < 0 || nextWayPoint >= list.Count) return false;
        var point = list[nextWayPoint];
        return point != null && Vector3.DistanceSquared(point.Position, goal) < 1f;
    }

    /// <summary>How far a target may drift before the path to it is planned again.</summary>
    public const float RepathDistance = 0.5f;

    private void WatchForStuck()
    {
        var agent = navMeshAgent;
        bool wantsToMove = agent != null && agent.Enabled && !agent.IsStopped && agent.HasDestination && !agent.PathPending
                           && agent.RemainingDistance > agent.StoppingDistance + 0.5f;
        var here = Node.Position;
        if (!wantsToMove)
        {
            _stuckClock = 0f;
            _stuckFrom = here;
            return;
        }
        _stuckClock += Time.DeltaTime;
        if (_stuckClock < stuck_check_seconds) return;
        var moved = here - _stuckFrom;
        moved.Y = 0;
        _stuckClock = 0f;
        _stuckFrom = here;
        if (moved.Length() >= stuck_min_travel)
        {
            _stuckCount = 0;
            return;
        }
        _stuckCount++;
        unstick_count++;
        var goal = agent!.Destination;
        agent.ResetPath();
        if (_stuckCount >= 2 && IsPatrolGoal(goal))
        {
            // Still wedged after a fresh plan: that point is out of reach from here, try the next one.
            nextWayPoint = (nextWayPoint + 1) % wayPointList.Count;
            _stuckCount = 0;
            return;
        }
        agent.SetDestination(goal);
    }
}
