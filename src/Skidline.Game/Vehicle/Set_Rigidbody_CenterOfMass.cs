using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;

namespace Skidline.Game.Vehicle;

/// <summary>Gives the object's rigid body a fixed centre of mass on its first frame.</summary>
public sealed class Set_Rigidbody_CenterOfMass : Component
{
    public Vector3 com = new(0f, -0.2f, 0f);
    public Rigidbody? rb;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.CenterOfMass = com;
        }
    }
}
