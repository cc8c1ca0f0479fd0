using System.Numerics;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game;

/// <summary>The particle that flies from an erased icon to its unit's portrait.</summary>
public class SoulParticle : Component
{
    public int UnitId { get; private set; }

    public Vector3 StartPoint { get; private set; }

    public virtual void Initialize(int unitId, Vector3 startPoint)
    {
        UnitId = unitId;
        StartPoint = startPoint;
    }
}
