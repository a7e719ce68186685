/*
 * Compares the active scene's name with three known names each time the component is enabled, and
 * hands the matching receiver to Show first, the other two after it. A name that matches none of
 * them reaches no branch, so all three receivers keep the state they had.
 */
using Skidline.Engine.Core;
using Torvane.EditorTools;

namespace Skidline.Game.Vehicle.Shadows;

/// <summary>Switches on the projector-shadow receiver mesh of the map this scene is, and off the other two.</summary>
public sealed class CarMeshShadReceiverManager : Component
{
    public SceneObject? map1_MeshShadowReceiver;
    public SceneObject? map2_MeshShadowReceiver;
    public SceneObject? map3_MeshShadowReceiver;
    public string sceneName = string.Empty;

    protected override void OnEnable()
    {
        sceneName = Runtime.Scenes.ActiveScene.Name;
        if (sceneName == GameProperties.Scene1_Name)
        {
            Show(map1_MeshShadowReceiver, map2_MeshShadowReceiver, map3_MeshShadowReceiver);
        }
        else if (sceneName == GameProperties.Scene2_Name)
        {
            Show(map2_MeshShadowReceiver, map1_MeshShadowReceiver, map3_MeshShadowReceiver);
        }
        else if (sceneName == GameProperties.Scene3_Name)
        {
            Show(map3_MeshShadowReceiver, map1_MeshShadowReceiver, map2_MeshShadowReceiver);
        }
    }

    /// <summary>
    /// Argument order decides the result, as only the first object is switched on; a null or
    /// destroyed one is skipped and the others are still set.
    /// </summary>
    private static void Show(SceneObject? on, SceneObject? off1, SceneObject? off2)
    {
        if (on.IsAlive())
        {
            on.SetActive(true);
        }

        if (off1.IsAlive())
        {
            off1.SetActive(false);
        }

        if (off2.IsAlive())
        {
            off2.SetActive(false);
        }
    }
}
