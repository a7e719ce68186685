using Skidline.Engine.Core;

namespace Skidline.Game.Vehicle;

/// <summary>The scene's four driving buttons, copied into plain inputs every frame (a missing button reads 0).</summary>
public sealed class DriveButtons : Component
{
    public DriveButton? gasButton;
    public DriveButton? brakeButton;
    public DriveButton? leftButton;
    public DriveButton? rightButton;

    public float gasInput;
    public float brakeInput;
    public float leftInput;
    public float rightInput;

    // After every button's ramp of this frame, so the next physics step sees this frame's presses.
    protected override void LateUpdate()
    {
        gasInput = Read(gasButton);
        brakeInput = Read(brakeButton);
        leftInput = Read(leftButton);
        rightInput = Read(rightButton);
    }

    private static float Read(DriveButton? b) => b.IsAlive() && b.IsActiveAndEnabled ? b.input : 0f;
}
