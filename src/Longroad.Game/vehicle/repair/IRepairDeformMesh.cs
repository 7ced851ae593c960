namespace Longroad.Game.Vehicle.Repair;

/// <summary>The one operation through which a repair garage restores a damaged body.</summary>
public interface IRepairDeformMesh
{
    void Repair();
}
