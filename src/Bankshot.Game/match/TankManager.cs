using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;

namespace Complete;

/// <summary>
/// The record of one tank of a match: what it is made from, its player number and colour, the live tank
/// and its win count. The match controller spawns the tank, switches its control on and off around every
/// round, and an arena's spawn points put it back and revive it.
/// </summary>
[Serializable]
public class TankManager
{
    public Color m_PlayerColor;
    public Template? tank_template;
    public int m_PlayerNumber;
    public Node? m_Instance;
    public int m_Wins;
    public TankMovement? m_Movement;
    public TankShooting? m_Shooting;
    public Node? m_CanvasNode;

    /// <summary>Binds the record to its freshly spawned <see cref="m_Instance"/>: player number and colour.</summary>
    public void Setup()
    {
        if (m_Instance == null) return;
        m_Movement = m_Instance.GetComponent<TankMovement>();
        m_Shooting = m_Instance.GetComponent<TankShooting>();
        m_CanvasNode = m_Instance.GetComponentInChildren<Canvas>(includeInactive: true)?.Node;

        if (m_Movement != null) m_Movement.m_PlayerNumber = m_PlayerNumber;
        if (m_Shooting != null) m_Shooting.m_PlayerNumber = m_PlayerNumber;

        m_PlayerColor = PlayerColors.ForTank(m_Instance.Engine.Store, m_PlayerNumber);

        foreach (var r in m_Instance.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            r.Color = m_PlayerColor;
        if (m_Shooting != null) m_Shooting.shell_color = m_PlayerColor;
    }

    public void DisableControl()
    {
        if (m_Movement != null) m_Movement.Enabled = false;
        if (m_Shooting != null) m_Shooting.Enabled = false;
        m_CanvasNode?.SetActive(false);
    }

    public void EnableControl()
    {
        if (m_Movement != null) m_Movement.Enabled = true;
        if (m_Shooting != null) m_Shooting.Enabled = true;
        m_CanvasNode?.SetActive(false);
    }

    /// <summary>Puts the tank at <paramref name="position"/> facing as <paramref name="point"/> does, and switches it off and on (which revives it).</summary>
    public void Reset(Node point, System.Numerics.Vector3 position)
    {
        if (m_Instance == null) return;
        m_Instance.Position = position;
        m_Instance.Rotation = point.Rotation;
        // A new arena starts on clean ground; last round's tracks would run through its walls.
        m_Instance.GetComponent<TankMovement>()?.ClearTrackMarks();
        m_Instance.SetActive(false);
        m_Instance.SetActive(true);
    }

    /// <summary>Puts the tank on a random point of <paramref name="rndm"/> and switches it off and on (which revives it).</summary>
    public void Reset(List<Node> rndm)
    {
        if (m_Instance == null || rndm.Count == 0) return;
        int k = m_Instance.Engine.Random.Range(0, rndm.Count);
        var point = rndm[k];
        Reset(point, SpawnSpot.Free(m_Instance.Engine, point.Position, m_Instance));
    }
}
