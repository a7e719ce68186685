using System.Numerics;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.UI;
using Torvane.EditorTools;

namespace Skidline.Content.Scenes;

/// <summary>A first screen: the game's name, a live frame counter and the window-mode keys.</summary>
public static class StartScene
{
    public const string Name = "start";

    public static void Build(GameRuntime runtime)
    {
        SceneObject title = runtime.CreateObject("Title");
        title.AddComponent(new TextLabel
        {
            Text = "Skidline",
            FontSize = 96,
            Anchor = new Vector2(0.5f, 0.42f),
            Pivot = new Vector2(0.5f, 0.5f),
            Size = new Vector2(900, 120),
            Alignment = TextAlign.Center,
            Color = new ColorRGBA(1f, 0.78f, 0.2f),
        });

        SceneObject hint = runtime.CreateObject("Hint");
        hint.AddComponent(new TextLabel
        {
            Text = "F: full screen    Esc: window",
            FontSize = 24,
            Anchor = new Vector2(0.5f, 0.58f),
            Pivot = new Vector2(0.5f, 0.5f),
            Size = new Vector2(900, 40),
            Alignment = TextAlign.Center,
            Color = new ColorRGBA(0.85f, 0.88f, 0.95f),
        });

        SceneObject fps = runtime.CreateObject("FPS Counter");
        fps.AddComponent(new TextLabel
        {
            Text = "0",
            FontSize = 22,
            Anchor = new Vector2(0f, 0f),
            Offset = new Vector2(12, 8),
            Size = new Vector2(120, 30),
            Color = new ColorRGBA(0.5f, 1f, 0.5f),
        });
        fps.AddComponent<FpsCounter>();

        runtime.CreateObject("Window Mode").AddComponent<Fullscreen>();
    }
}
