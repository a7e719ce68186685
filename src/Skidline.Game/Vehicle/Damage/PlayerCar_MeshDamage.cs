using System.Numerics;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Game.Customization;
using Skidline.Game.Multiplayer;

namespace Skidline.Game.Vehicle.Damage;

/// <summary>
/// A drivable car's crash deformation: dents its meshes where it hits something hard enough, plays the
/// crash and bump sounds, tells the customizer the car is damaged, and heals the meshes when asked.
/// Every client dents from its own contacts; only the repair request travels.
/// </summary>
public sealed class PlayerCar_MeshDamage : Component, ICarDamageRepair
{
    public OriginalMeshVerts[]? originalMeshData;
    public MeshFilter?[] deformableMeshFilters = [];
    public float randomizeVertices = 1f;
    public float damageRadius = 0.5f;
    public float maximumDamage = 0.5f;
    public float minimumCollisionForce = 35f;
    public float damageMultiplier = 1f;
    public float minimumVertDistanceForDamagedMesh = 0.002f;
    public Vector3 localVector;
    public Quaternion rot = Quaternion.Identity;
    public AudioSource? hardCrashSound;
    public AudioSource? lowCrashSound;
    public List<AudioClip> carImpact = new();
    public List<AudioClip> softCarBump = new();
    public NetView? netView;
    public bool repaired = true;

    private static readonly ClassWide<Action?> s_onCarIsDamaged = new("PlayerCar_MeshDamage.OnCarIsDamaged");
    private static readonly ClassWide<Action?> s_onCarRepair = new("PlayerCar_MeshDamage.OnCarRepair");

    /// <summary>Raised while the player's own car is damaged (the customizer shows its repair button).</summary>
    public static event Action? OnCarIsDamaged { add => s_onCarIsDamaged.Value += value; remove => s_onCarIsDamaged.Value -= value; }

    /// <summary>For subscribers of the customizer; the deformation itself never raises it.</summary>
    public static event Action? OnCarRepair { add => s_onCarRepair.Value += value; remove => s_onCarRepair.Value -= value; }

    /// <summary>For the customizer, which owns the repair event's meaning.</summary>
    public static void RaiseCarRepair() => s_onCarRepair.Value?.Invoke();

    /// <summary>A repair has been requested; it stays pending on an undamaged car until the next dent.</summary>
    public bool repairNow { get; set; }

    /// <summary>Soft layers make bumps, not crashes.</summary>
    public static bool IsSoftLayer(int layer) => layer is Layers.Props or Layers.CarParts or Layers.Details;

    /// <summary>True for the local player's car: owned in a room, or any car in single player.</summary>
    public bool IsPlayerCar()
    {
        netView = GetComponent<NetView>();
        return (GameManager.IsMultiPlayer && netView is not null && netView.IsMine) || GameManager.IsSinglePlayer;
    }

    /// <summary>
    /// The repair button: in a room the owner sends the buffered call "RepairCarDamage" to every client's
    /// copy of the car; alone, the car repairs at once.
    /// </summary>
    public void RequestRepair()
    {
        if (GameManager.IsMultiPlayer)
        {
            netView = GetComponent<NetView>();
            if (netView is not null && netView.IsMine && netView.Service is { InRoom: true })
            {
                RpcCatalog.RepairCarDamage.Send(netView);
            }
        }
        else if (GetComponent<VehicleControl>() is { } control)
        {
            control.RepairCarDamage();
        }
        else
        {
            repairNow = true;
        }
    }

    public void LoadOriginalMeshData() => originalMeshData = DentMath.Load(deformableMeshFilters);

    protected override void Update() => RepairDamage();

    protected override void OnCollisionEnter(Collision collision) =>
        Impact(collision.RelativeVelocity, collision.Contacts, collision.Other is { } other && IsSoftLayer(other.Layer));

    /// <summary>One collision: a light impact only sounds, a hard one dents every deformable mesh.</summary>
    public void Impact(Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts, bool soft)
    {
        float m = DentMath.IsFinite(relativeVelocity) ? relativeVelocity.Length() : 0f;
        if (contacts.Count == 0 || m < minimumCollisionForce)
        {
            if (soft)
            {
                Play(lowCrashSound, softCarBump, m / 100f);
            }
            else if (m >= 5f)
            {
                Play(lowCrashSound, carImpact, m / 250f);
            }

            return;
        }

        DentMath.Weigh(relativeVelocity, Transform.Up, contacts[0].Normal, out Vector3 w, out float s, out float c);
        float a = s * c;
        if (a < minimumCollisionForce)
        {
            return;
        }

        localVector = Transform.InverseTransformDirection(w) * damageMultiplier / 50f;
        if (originalMeshData is null)
        {
            LoadOriginalMeshData();
        }

        bool own = IsPlayerCar();
        for (int i = 0; i < deformableMeshFilters.Length; i++)
        {
            DentOne(i, contacts, c);
            repaired = false;
            if (own)
            {
                s_onCarIsDamaged.Value?.Invoke();
            }
        }

        if (!own)
        {
            return;
        }

        if (soft)
        {
            Play(lowCrashSound, softCarBump, a / 100f);
        }
        else
        {
            Play(hardCrashSound, carImpact, a / 250f);
        }
    }

    /// <summary>Heals the meshes a little every frame while a repair is requested and needed.</summary>
    public void RepairDamage()
    {
        if (!repairNow || repaired)
        {
            return;
        }

        repaired = true;
        if (originalMeshData is null)
        {
            LoadOriginalMeshData();
        }

        bool own = IsPlayerCar();
        float step = 2f * Time.DeltaTime;
        for (int i = 0; i < deformableMeshFilters.Length; i++)
        {
            Mesh? mesh = DentMath.Writable(deformableMeshFilters[i]);
            if (mesh is null || i >= originalMeshData!.Length)
            {
                continue;
            }

            if (DentMath.Heal(mesh, originalMeshData[i].meshVerts, step, minimumVertDistanceForDamagedMesh, out int left))
            {
                repaired = false;
                if (own)
                {
                    for (int k = 0; k < left; k++)
                    {
                        s_onCarIsDamaged.Value?.Invoke();
                    }
                }
            }
        }

        if (repaired)
        {
            repairNow = false;
        }
    }

    /// <summary>Dents mesh <paramref name="index"/> at the contacts with the head-on factor <paramref name="cos"/>.</summary>
    internal void DentOne(int index, IReadOnlyList<ContactPoint> contacts, float cos)
    {
        MeshFilter? f = deformableMeshFilters[index];
        Mesh? mesh = DentMath.Writable(f);
        if (mesh is null || originalMeshData is null || index >= originalMeshData.Length)
        {
            return;
        }

        DentMath.Deform(mesh, originalMeshData[index].meshVerts, contacts, cos, f!.Transform, rot, localVector, damageRadius, randomizeVertices, maximumDamage);
    }

    private void Play(AudioSource? source, List<AudioClip> clips, float volume)
    {
        if (source is null || source.IsPlaying || clips.Count == 0)
        {
            return;
        }

        source.Clip = clips[Runtime.Random.Range(0, clips.Count)];
        source.Volume = Math.Min(volume, 1f);
        source.Play();
    }
}
