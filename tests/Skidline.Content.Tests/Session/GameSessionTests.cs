/*
 * Exercises a play session from spawning the car to leaving for the showroom. Map and Track build
 * a world with physics, load a scene and fix the rate at 50 frames a second, so frame counts in
 * the tests are times: 50 frames are one second. The session creates the car about a second after
 * the start and allows a swap or reset only after a later tick, which is why tests first run past
 * one or both moments. The current car is read from the static PlayerInGame.PlayerCar, which must
 * be read again after a swap because the old object is replaced.
 */
using System.Numerics;
using Skidline.Content.Maps;
using Skidline.Content.TestTrack;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Game.Customization;
using Skidline.Game.Multiplayer;
using Skidline.Game.Vehicle;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Content.Tests.Session;

public class GameSessionTests
{
    public static TheoryData<int> Maps => new() { 0, 1, 2 };

    private static TestWorld Map(int map, int car = 3)
    {
        var world = new TestWorld();
        world.Runtime.AddSystem(new PhysicsSystem());
        MapCatalog.RegisterScenes(world.Runtime);
        // The choice is stored before the scene is loaded, so it is already in place when the
        // session creates the car.
        world.Runtime.Settings.SetInt(GamePrefs.Selected_Car_Pref, car);
        world.Runtime.Scenes.LoadSceneNow(MapCatalog.Definitions[map].SceneName);
        world.Runtime.Time.TargetFrameRate = 50;
        return world;
    }

    /// <summary>
    /// Queues the press and the release as separate steps and runs two frames, so the game sees the
    /// key go down in one frame and up in the next.
    /// </summary>
    private static void Tap(TestWorld w, Skidline.Engine.Input.Key key)
    {
        var input = new NextFrameInput();
        w.Runtime.Input.AddDevice(input);
        input.Then(i => i.PressKey(key));
        input.Then(i => i.ReleaseKey(key));
        w.Frames(2);
    }

    /// <summary>
    /// Uses the test track instead of a full map, for tests that do not depend on a particular
    /// map's ground or start area.
    /// </summary>
    private static TestWorld Track()
    {
        var world = new TestWorld();
        world.Runtime.AddSystem(new PhysicsSystem());
        world.Runtime.Scenes.Register(TestTrackScene.Name, _ => TestTrackScene.Build(world.Runtime));
        world.Runtime.Scenes.LoadSceneNow(TestTrackScene.Name);
        world.Runtime.Time.TargetFrameRate = 50;
        return world;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void A_second_after_the_map_starts_the_stored_car_stands_on_the_ground_inside_the_start_area(int map)
    {
        using TestWorld w = Map(map, car: 7);
        // 45 frames are 0.9 s, just before the car is due; the 60 after that bring the total to
        // 2.1 s, which also lets it settle on its wheels.
        w.Frames(45);
        Assert.Null(PlayerInGame.PlayerCar);
        w.Frames(60);

        SceneObject car = PlayerInGame.PlayerCar!;
        // Instantiate adds "(Clone)" to the template's name, so the suffix has to be part of the
        // expected name.
        Assert.Equal(GameProperties.PlayerCars[7] + "(Clone)", car.Name);
        Assert.Equal(PlayerInGame.PlayerTag, car.Tag);
        StartArea a = MapCatalog.Definitions[map].Spawn.Start;
        Vector3 p = car.Transform.Position;
        Assert.InRange(p.X, a.MinX, a.MaxX);
        Assert.InRange(p.Z, a.MinZ, a.MaxZ);
        Assert.All(car.GetComponent<VehicleControl>()!._carWheels, wheel => Assert.True(wheel.collider.IsGrounded));
        // An up vector with Y above 0.95 leans less than about 18 degrees, which leaves room for
        // sloping ground.
        Assert.True(car.Transform.Up.Y > 0.95f);
        Assert.Same(car.Transform, w.Runtime.FindObjectOfType<Skidline.Game.Vehicle.CarCamera.VehicleCamera>()!.PlayerCar);
    }

    [Fact]
    public void A_swap_is_refused_until_the_next_one_second_tick_then_keeps_the_heading_and_lifts_by_the_up_vector()
    {
        using TestWorld w = Map(0);
        // 53 frames are 1.06 s: the car exists, but the tick that permits a swap has not come yet.
        // The refused swap must leave both the car and the stored index 3 alone.
        w.Frames(53);
        SceneObject first = PlayerInGame.PlayerCar!;
        Assert.False(PlayerInGame.CanResetCar);
        GameMenu menu = w.Runtime.FindObjectOfType<GameMenu>()!;
        menu.NextCar();
        Assert.Same(first, PlayerInGame.PlayerCar);
        Assert.Equal(3, w.Runtime.Settings.GetInt(GamePrefs.Selected_Car_Pref));

        w.Frames(50);
        Assert.True(PlayerInGame.CanResetCar);
        // The new car is expected one unit along the old car's up vector and 0.6 lower in world Y.
        // On level ground that is a net lift of 0.4. Position and rotation are taken before the
        // swap, since the old car is destroyed by it.
        Vector3 pos = first.Transform.Position + first.Transform.Up - new Vector3(0, 0.6f, 0);
        Quaternion rot = first.Transform.Rotation;
        menu.NextCar();
        // The reference is cleared at once and the new car arrives within the next few frames, so
        // code that runs in between has to cope with null.
        Assert.Null(PlayerInGame.PlayerCar);
        w.Frames(6);
        SceneObject second = PlayerInGame.PlayerCar!;
        Assert.Equal(GameProperties.PlayerCars[4] + "(Clone)", second.Name);
        Assert.False(first.IsAlive());
        Assert.True(Vector3.Distance(pos, second.Transform.Position) < 0.1f, $"{second.Transform.Position} vs {pos}");
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped before comparing.
        Assert.True(Math.Abs(Quaternion.Dot(rot, second.Transform.Rotation)) > 0.999f);
    }

    [Theory]
    [InlineData(180f)]
    [InlineData(95f)]
    public void An_overturned_car_unflipped_comes_back_upright_where_it_was_with_its_heading(float roll)
    {
        using TestWorld w = Track();
        w.Frames(60);
        SceneObject car = PlayerInGame.PlayerCar!;
        Quaternion heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        // The roll about Z is applied first and the heading second. Rolling about Z leaves the
        // forward axis unchanged, so the heading can still be recovered from a car on its roof
        // (180) or its side (95).
        car.Transform.Rotation = heading * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathF.PI / 180f);
        Vector3 at = car.Transform.Position;
        Tap(w, Skidline.Engine.Input.Key.R);
        w.Frames(6);

        SceneObject again = PlayerInGame.PlayerCar!;
        Assert.NotSame(car, again);
        Assert.True(again.Transform.Up.Y > 0.99f);
        Assert.True(Vector3.Distance(at, again.Transform.Position) < 0.05f);
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, heading), again.Transform.Forward) > 0.99f);
    }

    [Fact]
    public void Reset_to_start_puts_the_car_back_in_the_start_area_and_blocks_another_until_the_tick()
    {
        using TestWorld w = Map(1);
        // 110 frames are 2.2 s, past the tick, so the reset is accepted.
        w.Frames(110);
        SceneObject car = PlayerInGame.PlayerCar!;
        // Moves the car far away, so ending up inside the start area can only come from the reset.
        car.Transform.Position += new Vector3(200, 0, 0);
        Tap(w, Skidline.Engine.Input.Key.Backspace);
        w.Frames(6);
        SceneObject again = PlayerInGame.PlayerCar!;
        Assert.NotSame(car, again);
        StartArea a = MapCatalog.Definitions[1].Spawn.Start;
        Assert.InRange(again.Transform.Position.X, a.MinX, a.MaxX);
        // Min and Max put the two Z bounds in ascending order, because InRange needs the lower one
        // first.
        Assert.InRange(again.Transform.Position.Z, Math.Min(a.MinZ, a.MaxZ), Math.Max(a.MinZ, a.MaxZ));
        // Called again only a few frames after the reset, before the next tick, so it must do
        // nothing and keep the same car.
        w.Runtime.FindObjectOfType<PlayerInGame>()!.ResetCarToStart();
        Assert.Same(again, PlayerInGame.PlayerCar);
    }

    [Theory]
    [InlineData(59, true, 0)]
    [InlineData(0, false, 59)]
    public void Next_and_previous_car_wrap_round_the_catalogue(int from, bool next, int to)
    {
        using TestWorld w = Track();
        w.Frames(60);
        // The index is written after the session has started, so the menu must step from the
        // stored value and not from the car being driven.
        w.Runtime.Settings.SetInt(GamePrefs.Selected_Car_Pref, from);
        GameMenu menu = w.Runtime.FindObjectOfType<GameMenu>()!;
        if (next)
        {
            menu.NextCar();
        }
        else
        {
            menu.PreviousCar();
        }

        Assert.Equal(to, w.Runtime.Settings.GetInt(GamePrefs.Selected_Car_Pref));
    }

    [Fact]
    public void Leaving_for_the_showroom_hides_the_mirror_mutes_and_a_second_press_within_the_guard_is_ignored()
    {
        using TestWorld w = Track();
        int loads = 0;
        w.Runtime.Scenes.Register(GameProperties.CarShowroom_Scene_Name, _ => loads++);
        w.Frames(60);
        PlayerInGame session = w.Runtime.FindObjectOfType<PlayerInGame>()!;
        session.Call_LoadLevel_CarShowroom();
        Assert.True(session.backBtnClicked);
        Assert.False(GameManager.RenderMirrorTex_Visible);
        Assert.Equal(0f, Skidline.Engine.Audio.AudioListener.GetVolume(w.Runtime));
        w.Frames(2);
        // This second call comes two frames after the first, while the scene change is still
        // pending.
        session.Call_LoadLevel_CarShowroom();
        w.Frames(4);
        Assert.Equal(1, loads);
        Assert.Equal(GameProperties.CarShowroom_Scene_Name, w.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_police_car_shows_the_police_button_and_another_car_hides_it()
    {
        int police = Enumerable.Range(0, GameProperties.PlayerCars.Count).First(i => GameProperties.IsPoliceCar(GameProperties.PlayerCars[i]));
        using TestWorld w = Map(0, car: police);
        w.Frames(56);
        SceneObject button = w.Runtime.FindObjectOfType<PlayerInGame>()!.policeLightsButton!;
        Assert.True(button.ActiveSelf);
        // Brings the total to 106 frames, past the tick; before it the change to the previous car
        // would be refused.
        w.Frames(50);
        // The police cars sit together in the catalogue; the one before the first is another kind.
        w.Runtime.FindObjectOfType<GameMenu>()!.PreviousCar();
        w.Frames(6);
        Assert.False(GameProperties.IsPoliceCar(PlayerInGame.PlayerCar!.Name));
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void A_filter_chosen_in_the_map_reaches_the_main_view_and_the_mirror_after_a_fifth_of_a_second()
    {
        using TestWorld w = Map(0);
        w.Frames(55);
        GameMenu menu = w.Runtime.FindObjectOfType<GameMenu>()!;
        PlayerInGame session = w.Runtime.FindObjectOfType<PlayerInGame>()!;
        ColorGradingEffect main = menu.mainCam!.GetComponent<ColorGradingEffect>()!;
        ColorGradingEffect rear = session.RearViewCamera!.SceneObject.GetComponent<ColorGradingEffect>()!;
        menu.scrollViewItemsLUT[3]!.OnClick();
        menu.Select_LUT();
        Assert.Equal(3, w.Runtime.Settings.GetInt(GamePrefs.Selected_LUT_Pref));
        // The preference is stored at once but the effects follow later: 5 frames (0.1 s) is still
        // too early, while 15 frames (0.3 s) is past the delay of 0.2 s.
        w.Frames(5);
        Assert.NotEqual(3, main.LutTexturePref);
        w.Frames(10);
        Assert.Equal(3, main.LutTexturePref);
        Assert.Equal(3, rear.LutTexturePref);
    }
}

/// <summary>
/// Checks the whole path from a simulated mouse to a moving car: pointer input reaches the retained
/// UI system, the on-screen gas button takes the press, and the vehicle speeds up. The UI system is
/// given a null drawing target, so layout and hit testing run without a screen.
/// </summary>
public class OnScreenButtonTests
{
    [Fact]
    public void With_the_option_on_the_mouse_holds_the_on_screen_gas_and_the_car_drives()
    {
        using var w = new TestWorld();
        // Set before the scene is built, so the option is already on when the game menu is
        // created.
        w.Runtime.Settings.SetInt(DesktopOptions.ShowDriveButtonsPref, 1);
        w.Runtime.AddSystem(new PhysicsSystem());
        w.Runtime.AddSystem(new Skidline.Engine.UI.RetainedUiSystem(NullDraw2D.Instance));
        w.Runtime.Scenes.Register(TestTrackScene.Name, _ => TestTrackScene.Build(w.Runtime));
        w.Runtime.Scenes.LoadSceneNow(TestTrackScene.Name);
        w.Runtime.Time.TargetFrameRate = 50;
        w.Frames(10);
        SceneObject gas = w.Runtime.Find(Skidline.Content.Hud.GameMenuUi.DriveButtonsName)!.Transform.Find("Gas")!.SceneObject;
        var element = gas.GetComponent<Skidline.Engine.UI.UiElement>();
        Assert.NotNull(element);
        Assert.True(gas.ActiveInHierarchy);
        // Read after ten frames so that layout has placed the button; the pointer is then aimed at
        // its real centre instead of fixed coordinates.
        Vector2 centre = element!.ScreenRect.Center;
        var input = new NextFrameInput();
        w.Runtime.Input.AddDevice(input);
        input.Then(i => i.SetPointerPosition(centre));
        // The pointer is moved one step before the button goes down, so the press lands on the gas
        // button. It is never released and stays held for the 120 frames, which include the wait
        // for the car to appear.
        input.Then(i => i.SetPointerButton(0, true));
        w.Frames(120);
        VehicleControl car = PlayerInGame.PlayerCar!.GetComponent<VehicleControl>()!;
        Assert.True(car.speed > 20f, $"only {car.speed} km/h");
    }
}
