using Skidline.Engine.Audio;
using Skidline.Engine.Core;

namespace Skidline.Game.Vehicle.Sound;

/// <summary>
/// The rush of air around the player's car: a noise loop on this object whose level and pitch follow the
/// car's speed. Silent below a walking pace, and on cars the player does not drive.
/// </summary>
public sealed class WindSound : Component
{
    /// <summary>km/h below which no wind is heard.</summary>
    public const float StartSpeed = 30f;

    /// <summary>km/h at which the wind is at its full level.</summary>
    public const float FullSpeed = 300f;

    public VehicleControl? controller;

    public AudioSource? source;

    /// <summary>Level and pitch for a speed in km/h: the level rises with the square of the speed share, as air drag does.</summary>
    public static (float Volume, float Pitch) For(float speedKmh)
    {
        float share = Math.Clamp((speedKmh - StartSpeed) / (FullSpeed - StartSpeed), 0f, 1f);
        return (share * share, 0.7f + (0.6f * share));
    }

    protected override void Start()
    {
        controller ??= GetComponentInParent<VehicleControl>();
        source ??= GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (source is null)
        {
            return;
        }

        bool own = controller is not null && controller.ActiveControl && controller.IsPlayerCar;
        (float volume, float pitch) = own ? For(controller!.speed) : (0f, 1f);
        source.Volume = volume;
        source.Pitch = pitch;
        if (volume > 0f && !source.IsPlaying)
        {
            source.Play();
        }
        else if (volume == 0f && source.IsPlaying)
        {
            source.Stop();
        }
    }
}
