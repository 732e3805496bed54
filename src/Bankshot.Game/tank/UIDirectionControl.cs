using System.Numerics;
using Bankshot.Platform;

namespace Complete;

/// <summary>Holds the tank's world-space canvas at a fixed world rotation while the tank turns under it.</summary>
public class UIDirectionControl : Behaviour
{
    public bool m_UseRelativeRotation = true;
    public Quaternion m_RelativeRotation = Quaternion.Identity;

    protected override void BeforeFirstFrame()
    {
        m_RelativeRotation = Node.Parent?.LocalRotation ?? Quaternion.Identity;
    }

    protected override void EveryFrame()
    {
        if (m_UseRelativeRotation) Node.Rotation = m_RelativeRotation;
    }
}
