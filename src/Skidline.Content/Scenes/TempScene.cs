/*
 * Centres two lines of text on a canvas and adds a TempSceneManager that is given the first of
 * them.
 */
using Skidline.Engine;
using Skidline.Engine.UI;
using Skidline.Game.Frontend;

namespace Skidline.Content.Scenes;

/// <summary>The placeholder scene whose only job is to open map 1.</summary>
public static class TempScene
{
    public const string Name = "DRV8_TempScene";

    public static void Build(GameRuntime runtime)
    {
        Canvas canvas = MenuLayout.Canvas(runtime, "Temp Canvas");
        TextLabel hint = MenuLayout.Pin(UiFactory.Label(canvas.Transform, "Hint", default, "Opening map 1", UiTheme.FontSize, TextAlign.Center), 0.5f, 0.5f, 0f, 0f, 600f, 40f);
        runtime.CreateObject("Temp Scene Manager").AddComponent(new TempSceneManager { _gameObjects = [hint.SceneObject] });
        // Sits 50 below the hint and is left out of _gameObjects, so the manager holds no
        // reference to it.
        MenuLayout.Pin(UiFactory.Label(canvas.Transform, "Loading", default, SceneLoading.LoadingText, UiTheme.FontSize, TextAlign.Center), 0.5f, 0.5f, 0f, 50f, 600f, 40f);
    }
}
