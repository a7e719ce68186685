using System.Numerics;
using Skidline.Content.Scenes;
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Multiplayer;
using Skidline.Game.Vehicle;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Content.Tests.Journeys;

/// <summary>
/// A player in front of the whole game, headless: every scene registered as the app does, a window of
/// 1280 × 720, and hands on the keys and the pointer. Buttons are clicked where they are drawn, so a
/// button under another control, hidden or unbound fails the way it fails a player.
/// </summary>
public sealed class Player : IDisposable
{
    private readonly NextFrameInput _input = new();

    public Player(int width = 1280, int height = 720)
    {
        World.Runtime.Screen.SetResolution(width, height, false);
        World.Runtime.AddSystem(new PhysicsSystem());
        World.Runtime.AddSystem(new RetainedUiSystem(NullDraw2D.Instance));
        World.Runtime.GuiDriver = World.Runtime.AddSystem(new Skidline.Engine.Gui.GuiSystem(NullDraw2D.Instance));
        World.Runtime.Input.AddDevice(_input);
        ContentScenes.RegisterAll(World.Runtime);
        World.Runtime.Time.TargetFrameRate = 50;
    }

    public TestWorld World { get; } = new();

    public Skidline.Engine.Settings.SettingsStore Settings => World.Runtime.Settings;

    public string Scene => World.Runtime.Scenes.ActiveScene.Name;

    public VehicleControl Car => PlayerInGame.PlayerCar!.GetComponent<VehicleControl>()!;

    /// <summary>Opens a scene as the app's --scene or --map does.</summary>
    public void Open(string scene) => World.Runtime.Scenes.LoadSceneNow(scene);

    /// <summary>Opens map 1..3 and waits until the car stands in it.</summary>
    public void OpenMap(int map)
    {
        Open(Skidline.Content.Maps.MapCatalog.Definitions[map - 1].SceneName);
        Seconds(2.2);
        Assert.NotNull(PlayerInGame.PlayerCar);
    }

    public void Seconds(double s) => World.Host.RunFor(s);

    public void Frames(int n) => World.Frames(n);

    public void Tap(Key key)
    {
        _input.Then(i => i.PressKey(key));
        _input.Then(i => i.ReleaseKey(key));
        World.Frames(3);
    }

    /// <summary>The shown control of this name; fails when there is none or it is hidden.</summary>
    public UiElement Shown(string name)
    {
        SceneObject? o = FindShown(name);
        Assert.True(o is not null, $"no shown control '{name}'");
        return o!.GetComponent<UiElement>()!;
    }

    public SceneObject? FindShown(string name)
    {
        var all = new List<UiElement>();
        foreach (SceneObject root in World.Runtime.Scenes.ActiveScene.RootObjects)
        {
            root.GetComponentsInChildren(all);
            foreach (UiElement e in all)
            {
                if (e.SceneObject.Name == name && e.SceneObject.ActiveInHierarchy)
                {
                    return e.SceneObject;
                }
            }

            all.Clear();
        }

        return null;
    }

    /// <summary>A press and release of the left button on the middle of the shown control, held as long as a hand holds it.</summary>
    public void Click(string name) => ClickAt(Shown(name).ScreenRect.Center);

    public void ClickAt(Vector2 at)
    {
        _input.Then(i => i.SetPointerPosition(at));
        _input.Then(i => i.SetPointerButton(0, true));
        World.Frames(2);
        Seconds(0.12);
        _input.Then(i => i.SetPointerButton(0, false));
        World.Frames(2);
    }

    /// <summary>The pointer moved onto a point, no button held.</summary>
    public void PointAt(Vector2 at)
    {
        _input.Then(i => i.SetPointerPosition(at));
        World.Frames(2);
    }

    /// <summary>The left button pressed on the shown control and kept down; <see cref="Release"/> lets go.</summary>
    public void PressOn(string name)
    {
        Vector2 at = Shown(name).ScreenRect.Center;
        _input.Then(i => i.SetPointerPosition(at));
        _input.Then(i => i.SetPointerButton(0, true));
        World.Frames(2);
    }

    public void Release()
    {
        _input.Then(i => i.SetPointerButton(0, false));
        World.Frames(2);
    }

    public void Dispose() => World.Dispose();
}
