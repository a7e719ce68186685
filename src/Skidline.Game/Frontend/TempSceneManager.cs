/*
 * On waking, switches off the listed objects that are still alive, then starts loading the scene
 * named by GameProperties.Scene1_Name; the returned operation is not kept, so no progress is shown
 * from here.
 */
using Skidline.Engine.Assets;
using Skidline.Engine.Core;
using Torvane.EditorTools;

namespace Skidline.Game.Frontend;

/// <summary>The placeholder scene's controller: hides its objects and opens map 1.</summary>
public sealed class TempSceneManager : Component
{
    public SceneObject?[] _gameObjects { get; set; } = [];

    protected override void Awake()
    {
        foreach (SceneObject? o in _gameObjects)
        {
            if (o.IsAlive())
            {
                o.SetActive(false);
            }
        }

        AssetSystem.Of(Runtime).Addressables.LoadSceneAsync(GameProperties.Scene1_Name, activateOnLoad: true, priority: 100);
    }
}
