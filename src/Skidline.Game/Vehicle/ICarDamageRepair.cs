namespace Skidline.Game.Vehicle;

/// <summary>The car's crash deformation as the controller sees it: a repair request flag.</summary>
public interface ICarDamageRepair
{
    /// <summary>Set to restore the undeformed meshes.</summary>
    bool repairNow { get; set; }
}
