using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Frontend;
using Skidline.Game.Multiplayer;
using Torvane.EditorTools;

namespace Skidline.Content.Scenes;

/// <summary>The splash: the game's name sweeps in; a click, a key or a pad button (or the end of the animation) opens the showroom.</summary>
public static class SplashScene
{
    public static string Name => GameProperties.Splash_Scene_Name;

    public static void Build(GameRuntime runtime)
    {
        // The showroom needs every car's meshes; make them while the splash plays.
        _ = Task.Run(CarFactory.Prebuild);

        // The map driven last is the likely next one: build it and its collision meanwhile too, so Play does not wait for them.
        int map = Math.Clamp(runtime.Settings.GetInt(GamePrefs.Selected_Map_Pref, 0), 0, Maps.MapCatalog.Definitions.Count - 1);
        _ = Maps.MapCollision.Prepare(runtime, map);
        _ = Maps.MapSurfaces.Prepare();

        // A map's props and cars take their sounds from the shared library: synthesised on first use, so now.
        _ = Task.Run(() => Sounds.SoundLibrary.Shared);

        Canvas canvas = MenuLayout.Canvas(runtime, "Splash Canvas");
        Image backdrop = UiFactory.Picture(canvas.Transform, "Backdrop", default, Gallery.GalleryTextures.Backdrop());
        backdrop.Stretch();

        TextLabel title = MenuLayout.Pin(UiFactory.Label(canvas.Transform, "Title", default, "SKIDLINE", 120f, TextAlign.Center), 0.5f, 0.5f, 0f, -60f, 1000f, 150f);
        title.Weight = FontWeight.Bold;
        title.Color = UiTheme.Accent;
        Image bar = MenuLayout.Pin(UiFactory.Panel(canvas.Transform, "Sweep", default, UiTheme.Accent), 0.5f, 0.5f, 0f, 28f, 640f, 6f);
        bar.OutlineWidth = 0f;
        TextLabel tagline = MenuLayout.Pin(UiFactory.Label(canvas.Transform, "Tagline", default, "sixty cars · three stunt maps · online rooms", UiTheme.FontSize, TextAlign.Center), 0.5f, 0.5f, 0f, 70f, 900f, 36f);
        tagline.Color = UiTheme.Text;
        TextLabel hint = MenuLayout.Pin(UiFactory.Label(canvas.Transform, "Hint", default, "Click, press a key or a pad button", UiTheme.SmallFontSize, TextAlign.Center), 0.5f, 1f, 0f, -70f, 900f, 30f);
        hint.Color = UiTheme.TextDim;
        TextLabel loading = MenuLayout.Pin(UiFactory.Label(canvas.Transform, "Loading Text", default, string.Empty, UiTheme.FontSize, TextAlign.Center), 0.5f, 1f, 0f, -110f, 600f, 36f);
        TextLabel resolution = MenuLayout.Pin(UiFactory.Label(canvas.Transform, "Resolution Text", default, string.Empty, UiTheme.SmallFontSize), 0f, 1f, 16f, -12f, 300f, 26f);
        TextLabel version = MenuLayout.Pin(UiFactory.Label(canvas.Transform, "Version Text", default, string.Empty, UiTheme.SmallFontSize, TextAlign.Right), 1f, 1f, -16f, -12f, 300f, 26f);

        SceneObject manager = runtime.CreateObject("Splash Manager");
        SplashManager splash = manager.AddComponent(new SplashManager { loadingText = loading, resolutionText = resolution, versionNumberText = version });
        manager.AddComponent(new SplashTitle { Splash = splash, Title = title, Sweep = bar, Tagline = tagline });
        manager.AddComponent(new MenuKeys { OnBack = runtime.Quit });
        runtime.CreateObject("Window Mode").AddComponent<Fullscreen>();
    }
}

/// <summary>The splash's animation and its way on: the name grows in and the bar sweeps; any input, or the end, goes to the showroom.</summary>
public sealed class SplashTitle : Component
{
    /// <summary>Seconds after which the splash moves on by itself.</summary>
    public const float Duration = 3.2f;

    private static readonly GamepadButton[] ContinueButtons = [GamepadButton.A, GamepadButton.X, GamepadButton.Y, GamepadButton.Start];

    public SplashManager? Splash { get; set; }

    public TextLabel? Title { get; set; }

    public Image? Sweep { get; set; }

    public TextLabel? Tagline { get; set; }

    private float _t;

    protected override void Update()
    {
        _t += Time.UnscaledDeltaTime;
        float grow = Math.Clamp(_t / 0.9f, 0f, 1f);
        float ease = 1f - ((1f - grow) * (1f - grow) * (1f - grow));
        if (Title is not null)
        {
            Title.Transform.LocalScale = new Vector3(0.7f + (0.3f * ease), 0.7f + (0.3f * ease), 1f);
            Title.Color = UiTheme.Accent with { A = ease };
        }

        if (Sweep is not null)
        {
            float s = Math.Clamp((_t - 0.4f) / 0.8f, 0f, 1f);
            Sweep.Transform.LocalScale = new Vector3(s, 1f, 1f);
        }

        // In with the sweep and readable for most of the splash: the theme's text colour, not its dim one.
        if (Tagline is not null)
        {
            Tagline.Color = UiTheme.Text with { A = Math.Clamp((_t - 0.4f) / 0.5f, 0f, 1f) };
        }

        if (_t >= Duration || Pressed())
        {
            Splash?.Call_LoadLevel_CarShowroom();
        }
    }

    private bool Pressed()
    {
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1))
        {
            return true;
        }

        // Escape goes back (it quits here) and F switches the window mode: neither moves on.
        if (Input.AnyKeyDown && !Input.GetKeyDown(Key.Escape) && !Input.GetKeyDown(Key.F) && !Input.GetMouseButtonDown(2))
        {
            return true;
        }

        GamepadState pad = Input.Gamepad(0);
        foreach (GamepadButton b in ContinueButtons)
        {
            if (pad.ButtonDown(b))
            {
                return true;
            }
        }

        return false;
    }
}
