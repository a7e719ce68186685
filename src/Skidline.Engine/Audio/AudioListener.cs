using Skidline.Engine.Core;

namespace Skidline.Engine.Audio;

/// <summary>The ears of the scene, on the main camera. The first listener switched on is the one heard.</summary>
public sealed class AudioListener : Component
{
    private AudioSystem? _system;

    /// <summary>The runtime's global listener volume (0 … 1), 1 until someone sets it.</summary>
    public static float GetVolume(GameRuntime runtime) => ListenerVolume.Of(runtime).Value;

    /// <summary>Sets the runtime's global listener volume (0 … 1) that every sound is scaled by.</summary>
    public static void SetVolume(GameRuntime runtime, float volume) =>
        ListenerVolume.Of(runtime).Value = Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f);

    protected override void OnEnable() => Attach(Runtime.GetSystem<AudioSystem>());

    internal void Attach(AudioSystem? system)
    {
        _system = system;
        _system?.AddListener(this);
    }

    protected override void OnDisable() => _system?.RemoveListener(this);
}
