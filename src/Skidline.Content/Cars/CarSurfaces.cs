using Skidline.Content.Sounds;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;

namespace Skidline.Content.Cars;

/// <summary>One ground kind a car's wheels know: its tag, whether dust and rolling run at any speed, its sounds and dust colour.</summary>
public sealed record SurfaceInfo(string Tag, bool Grounded, AudioClip BrakeSound, AudioClip GroundSound, ColorRGBA DustColor);

/// <summary>The surface list every car template carries.</summary>
public static class CarSurfaces
{
    private static readonly Lazy<IReadOnlyList<SurfaceInfo>> Shared = new(Build);

    public static IReadOnlyList<SurfaceInfo> All => Shared.Value;

    private static IReadOnlyList<SurfaceInfo> Build()
    {
        SoundLibrary lib = SoundLibrary.Shared;
        SurfaceInfo Make(string tag, bool grounded, ColorRGBA dust) => new(tag, grounded, lib.SkidFor(tag), lib.RollingFor(tag), dust);
        return
        [
            Make("Street", false, new ColorRGBA(0.75f, 0.75f, 0.75f, 0.5f)),
            Make("Grass", true, new ColorRGBA(0.42f, 0.45f, 0.26f, 0.5f)),
            Make("Sand", true, new ColorRGBA(0.85f, 0.75f, 0.5f, 0.6f)),
            Make("Dirt", true, new ColorRGBA(0.5f, 0.38f, 0.25f, 0.6f)),
        ];
    }
}
