using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Game.Vehicle.Sound;

namespace Skidline.Content.Cars;

/// <summary>
/// What a car recipe made, for wiring the car's components: every part the controller, paint, wheels,
/// police lights, damage, shadows, name tags and mirror are given.
/// </summary>
public sealed class CarParts
{
    public required SceneObject Root { get; init; }

    public required CarDesign Design { get; init; }

    public required MeshRenderer Body { get; init; }

    public required MeshFilter BodyFilter { get; init; }

    public required MeshRenderer Taillights { get; init; }

    public required Transform[] Wheels { get; init; }

    public required Transform[] Calipers { get; init; }

    public required Transform[] Discs { get; init; }

    public required Transform SteeringWheel { get; init; }

    public required List<Light> ReverseLights { get; init; }

    public required List<ParticleSystem> BoostFlames { get; init; }

    public required List<Transform> CameraViews { get; init; }

    public required Camera RearViewCamera { get; init; }

    public required MeshRenderer Shadow { get; init; }

    /// <summary>The quad a copy of another player's car shows in place of <see cref="Shadow"/>.</summary>
    public required MeshRenderer RemoteShadow { get; init; }

    public required Transform RaycastOriginMain { get; init; }

    public required List<EngineSoundComponent> EngineSounds { get; init; }

    public required AudioSource Nitro { get; init; }

    public required AudioSource SwitchGear { get; init; }

    public required AudioSource HardCrash { get; init; }

    public required AudioSource LowCrash { get; init; }

    public required SceneObject OwnerName { get; init; }

    public required SceneObject PlayerNickName { get; init; }

    public required SceneObject RemoteEngineSound { get; init; }

    public required List<SceneObject> RemoteCarDisable { get; init; }

    public required List<SceneObject> RemoteCarEnable { get; init; }

    public required List<MeshFilter> DeformableMeshes { get; init; }

    public PoliceParts? Police { get; init; }
}

/// <summary>A police car's light bar, its red and blue lights and the siren with its clips.</summary>
public sealed record PoliceParts(SceneObject LightBar, MeshRenderer BarRenderer, SceneObject[] RedLights, SceneObject[] BlueLights, AudioSource Siren, AudioClip[] SirenClips);
