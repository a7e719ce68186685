/*
 * Lays out a plain text screen and leaves the behaviour to components. Build places the centred
 * labels, gives the car label to StartMenu, which handles the car and map keys, and adds a frame
 * counter and the window-mode component.
 */
using System.Numerics;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.UI;
using Torvane.EditorTools;

namespace Skidline.Content.Scenes;

/// <summary>A first screen: the game's name, the car and map keys, a live frame counter and the window-mode keys.</summary>
public static class StartScene
{
    public const string Name = "start";

    public static void Build(GameRuntime runtime)
    {
        Centred(runtime, "Title", "Skidline", 96, 0.42f, new ColorRGBA(1f, 0.78f, 0.2f));
        // Starts empty; StartMenu writes the chosen car's name here when it starts and after each
        // change.
        TextLabel car = Centred(runtime, "Car", string.Empty, 36, 0.56f, new ColorRGBA(1f, 1f, 1f));
        Centred(runtime, "Drive Hint", "Left / Right: choose a car    1, 2, 3: drive on that map", 26, 0.64f, new ColorRGBA(0.85f, 0.88f, 0.95f));
        Centred(runtime, "Window Hint", "F: full screen    Esc: window", 22, 0.70f, new ColorRGBA(0.65f, 0.7f, 0.8f));
        runtime.CreateObject("Start Menu").AddComponent(new StartMenu { CarLabel = car });

        SceneObject fps = runtime.CreateObject("FPS Counter");
        // FpsCounter gets no reference to this label, only a place on the same object, so keep the
        // two together.
        fps.AddComponent(new TextLabel
        {
            Text = "0",
            FontSize = 22,
            Offset = new Vector2(12, 8),
            Size = new Vector2(120, 30),
            Color = new ColorRGBA(0.5f, 1f, 0.5f),
        });
        fps.AddComponent<FpsCounter>();

        runtime.CreateObject("Window Mode").AddComponent<Fullscreen>();
    }

    /// <summary>
    /// The height is a fraction of the screen, and the box is 1.3 times the font size: 124.8 for
    /// the title's 96.
    /// </summary>
    private static TextLabel Centred(GameRuntime runtime, string name, string text, float size, float height, ColorRGBA color) =>
        runtime.CreateObject(name).AddComponent(new TextLabel
        {
            Text = text,
            FontSize = size,
            Anchor = new Vector2(0.5f, height),
            Pivot = new Vector2(0.5f, 0.5f),
            Size = new Vector2(900, size * 1.3f),
            Alignment = TextAlign.Center,
            Color = color,
        });
}
