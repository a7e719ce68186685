/*
 * Steps a stored index through a list of viewpoints and moves the camera's parent to the chosen
 * one; stepping and resetting both save the index, and the next step starts from the saved value.
 */
using Skidline.Engine.Core;

namespace Torvane.EditorTools;

/// <summary>Cycles the main camera's parent through fixed viewpoints; bound to controls.</summary>
public sealed class CameraPositions : Component
{
    private const string Key = "CamSwitch_Pref";

    public SceneObject? mainCameraParent;

    public List<Transform> transforms_CameraPosition = new();

    public int CamSwitch;

    public void Next_Camera_Position()
    {
        CamSwitch = Settings.GetInt(Key, 0) + 1;
        // With 4 viewpoints, index 3 steps to 4, which wraps to 0.
        if (CamSwitch == transforms_CameraPosition.Count)
        {
            CamSwitch = 0;
        }

        Settings.SetInt(Key, CamSwitch);
        if (CamSwitch is >= 0 and <= 3)
        {
            MoveTo(CamSwitch);
        }
    }

    public void Reset_Camera_Position()
    {
        CamSwitch = 0;
        Settings.SetInt(Key, 0);
        MoveTo(0);
    }

    private void MoveTo(int index)
    {
        // Reset with an empty list thus stores 0 and moves nothing.
        if (mainCameraParent.IsAlive() && index < transforms_CameraPosition.Count)
        {
            Transform target = transforms_CameraPosition[index];
            mainCameraParent.Transform.SetPositionAndRotation(target.Position, target.Rotation);
        }
    }
}
