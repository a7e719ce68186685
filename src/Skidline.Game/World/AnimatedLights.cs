using Skidline.Engine.Core;

namespace Skidline.Game.World;

/// <summary>
/// A red and blue light pair that toggle on whole-second marks: every frame while the time plus the
/// delay stays in the same second, then resting until the next second passes.
/// </summary>
public sealed class AnimatedLights : Component
{
    public SceneObject? redLight;
    public SceneObject? blueLight;
    public float timeOn = 0.2f;
    public float timeOff = 0.5f;
    public int changeTime;

    protected override void Update() => Step(Time.Time);

    public void Step(float now)
    {
        if (now <= changeTime)
        {
            return;
        }

        changeTime = Toggle(redLight, now, changeTime);
        changeTime = Toggle(blueLight, now, changeTime);
    }

    private int Toggle(SceneObject? light, float now, int current)
    {
        if (light is null)
        {
            return current;
        }

        light.SetActive(!light.ActiveSelf);
        return (int)(now + (light.ActiveSelf ? timeOn : timeOff));
    }
}
