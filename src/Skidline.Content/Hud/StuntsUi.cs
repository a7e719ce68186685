using System.Numerics;
using Skidline.Content.Scenes;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.Game.Stunts;

namespace Skidline.Content.Hud;

/// <summary>
/// The stunt layer of a map scene: the tracker with its ghost car, the pop-up lines under the mirror,
/// the chain and the visit's score at the top right (clear of the dashboard at the bottom right and the
/// minimap at the bottom left), and "Race the ghost" with the score among the game menu's option buttons.
/// </summary>
public static class StuntsUi
{
    public const string TrackerName = "Stunts";
    public const string RaceButtonName = "Race The Ghost";
    public const string RaceButtonText = "Race the ghost";
    public const int PopupLines = 4;

    /// <summary>Where the first pop-up line sits: centred, below the mirror.</summary>
    public const float PopupTop = 196f;

    public static StuntTracker Build(GameRuntime runtime, GameManager manager, string mapName)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(manager);
        SceneObject o = runtime.CreateObject(TrackerName);
        GhostCar ghost = runtime.CreateObject("Ghost Car", o.Transform).AddComponent<GhostCar>();
        StuntTracker tracker = o.AddComponent(new StuntTracker { MapName = mapName, ghostCar = ghost });

        Canvas canvas = UiFactory.Canvas(runtime, "Stunt HUD", sortOrder: 6);
        TextLabel air = UiFactory.Label(canvas.Transform, "Stunt Air", new Rect(0, 0, 640, 44), string.Empty, 36, TextAlign.Center);
        air.Weight = FontWeight.Bold;
        air.Color = new ColorRGBA(0.55f, 0.9f, 1f);
        Place(air, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, PopupTop));
        var popups = new TextLabel[PopupLines];
        for (int i = 0; i < PopupLines; i++)
        {
            TextLabel line = UiFactory.Label(canvas.Transform, $"Stunt Popup {i}", new Rect(0, 0, 640, 40), string.Empty, 32, TextAlign.Center);
            line.Weight = FontWeight.Bold;
            Place(line, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, PopupTop + 48f));
            popups[i] = line;
        }

        TextLabel chain = UiFactory.Label(canvas.Transform, "Stunt Chain", new Rect(0, 0, 360, 40), string.Empty, 30, TextAlign.Right);
        chain.Weight = FontWeight.Bold;
        chain.Color = StuntHud.RecordColor;
        Place(chain, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-20, 16));
        TextLabel score = UiFactory.Label(canvas.Transform, "Stunt Score", new Rect(0, 0, 360, 28), string.Empty, UiTheme.SmallFontSize, TextAlign.Right);
        Place(score, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-20, 58));

        TextLabel? menuScore = null;
        if (manager._uiCanvasFields.OptionsButtons is { } options)
        {
            // Too wide for a column: it spans both, under the longer one, so the settings panel beside
            // the columns never covers it.
            (float left, float right, float bottom) = ColumnsExtent(options, manager._uiCanvasFields.SettingsButtons);
            float y = bottom + 8f;
            MenuLayout.Pin(UiFactory.Button(options.Transform, RaceButtonName, default, RaceButtonText, tracker.RaceTheGhost), 0f, 0f, left, y, right - left, UiTheme.ControlHeight);
            menuScore = MenuLayout.Pin(UiFactory.Label(options.Transform, "Visit Score", default, string.Empty, UiTheme.SmallFontSize), 0f, 0f, left, y + UiTheme.ControlHeight + 4f, right - left, 26f);
        }

        canvas.SceneObject.AddComponent(new StuntHud { tracker = tracker, popups = popups, airText = air, chainText = chain, scoreText = score, menuScoreText = menuScore });
        return tracker;
    }

    /// <summary>Left and right edge and bottom of the buttons pinned in the menu's columns.</summary>
    private static (float Left, float Right, float Bottom) ColumnsExtent(params SceneObject?[] columns)
    {
        float left = float.MaxValue, right = 0f, bottom = 0f;
        foreach (SceneObject? column in columns)
        {
            if (column is null)
            {
                continue;
            }

            foreach (Transform child in column.Transform.Children)
            {
                if (child.SceneObject.GetComponent<UiElement>() is { } e)
                {
                    left = MathF.Min(left, e.Offset.X);
                    right = MathF.Max(right, e.Offset.X + e.Size.X);
                    bottom = MathF.Max(bottom, e.Offset.Y + e.Size.Y);
                }
            }
        }

        return left == float.MaxValue ? (16f, 260f, 16f) : (left, right, bottom);
    }

    private static void Place(UiElement e, Vector2 anchor, Vector2 pivot, Vector2 offset)
    {
        e.Anchor = anchor;
        e.Pivot = pivot;
        e.Offset = offset;
    }
}
