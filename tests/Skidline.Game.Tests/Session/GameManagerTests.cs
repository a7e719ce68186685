/*
 * Covers the game scene's manager, the table of remote calls and the player list layout. Scene
 * builds a world with the references GameManager needs and adds the manager last, because stored
 * settings are applied while it is being added; the before callback is the place to write them.
 * Tests then call the manager and read the outcome from the quality settings, the scene objects,
 * the stored preferences and the recorded mirror notices. SessionTableTests needs no manager: it
 * compares RpcCatalog with a written-out list and PlayerInGame's layout with worked numbers.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.Game.Frontend;
using Skidline.Game.Multiplayer;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Game.Tests.Session;

public class GameManagerTests
{
    /// <summary>A game scene with the manager's references: cameras with grading, the filter control, two low-level objects, the mirror group and buttons.</summary>
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// The before callback gets the bare world. Anything the manager reads on creation, such as
        /// the stored quality level, has to be set there, as changing it later would come too late.
        /// </summary>
        public Scene(Action<TestWorld>? before = null)
        {
            World = new TestWorld();
            before?.Invoke(World);
            SceneObject cam = World.Create("Main Camera");
            MainCam = cam.AddComponent<Camera>();
            MainGrading = cam.AddComponent<ColorGradingEffect>();
            MapCam = World.Create("Map Camera").AddComponent<Camera>();
            Filter = World.Create("Filter Control");
            LowOff = [World.Create("Detail A"), World.Create("Detail B")];
            Group = World.Create("Rear View Group").AddComponent<CanvasGroup>();
            Fields = new UiCanvasFields
            {
                BackToCarSelect = World.Create("Back"),
                ReturnToLobby = World.Create("Lobby"),
                SlowMotionButton = World.Create("Slow"),
                OptionsButtons = World.Create("Options"),
                ChangeCameraButton = World.Create("Camera"),
            };
            Manager = new GameManager { MainCamera = MainCam, mapCamera = MapCam, ChangeLUTTex = Filter, _rearViewCanvasGroup = Group, _uiCanvasFields = Fields, UiRoot = World.Create("UI Root") };
            // Filled before the manager is added, or a stored level 1 would have no objects to
            // switch off.
            Manager.lowerQualityDisableGos.AddRange(LowOff);
            // Subscribed before the manager is added, so that notices sent during its creation are
            // recorded too.
            GameManager.OnMirrorTexVisibilityChange += v => Told.Add(v);
            World.Create("GameManager").AddComponent(Manager);
        }

        public TestWorld World { get; }

        public Camera MainCam { get; }

        public ColorGradingEffect MainGrading { get; }

        public Camera MapCam { get; }

        public SceneObject Filter { get; }

        public SceneObject[] LowOff { get; }

        public CanvasGroup Group { get; }

        public UiCanvasFields Fields { get; }

        public GameManager Manager { get; }

        /// <summary>
        /// Mirror notices in the order they came. The tests look at the last one, which is what
        /// listeners currently believe.
        /// </summary>
        public List<bool> Told { get; } = new();

        public QualitySettings Quality => RenderWorld.Of(World.Runtime).Quality;

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Level 0 draws at 0.65 of the device height and level 1 at half, both in 16:9. For 720 that
    /// is 468 lines by 832, or 360 by 640. For 1170 the height works out at 760.5 and becomes 760.
    /// </summary>
    [Theory]
    [InlineData(720f, 0, 832, 468)]
    [InlineData(720f, 1, 640, 360)]
    [InlineData(1170f, 0, 1352, 760)]
    [InlineData(1080f, 0, 1248, 702)]
    [InlineData(1080f, 1, 960, 540)]
    public void Each_level_draws_at_its_resolution_factor(float side, int level, int w, int h)
    {
        // The device height is static and outlives a scene, so each row sets its own before the
        // manager exists.
        using var s = new Scene(_ => SplashManager.DeviceDefaultResHeight = side);
        s.Manager.SetGraphicsQuality(level);
        Assert.Equal((w, h), (s.Quality.RenderWidth, s.Quality.RenderHeight));
    }

    /// <summary>
    /// Going down first and then up proves that level 0 undoes what level 1 did, instead of relying
    /// on the scene's initial state.
    /// </summary>
    [Fact]
    public void Level_one_then_zero_restores_every_switched_object_the_filter_control_grading_and_factor()
    {
        using var s = new Scene(_ => SplashManager.DeviceDefaultResHeight = 720f);
        s.Manager.SetGraphicsQuality(1);
        Assert.All(s.LowOff, o => Assert.False(o.ActiveSelf));
        Assert.False(s.Filter.ActiveSelf);
        Assert.False(s.MainGrading.Enabled);
        Assert.Equal((1.0f, 2), (s.Quality.LodBias, s.Quality.GlobalTextureMipmapLimit));
        Assert.Equal(1, s.World.Runtime.Settings.GetInt(GamePrefs.GraphicsQualityLevelPref));

        s.Manager.SetGraphicsQuality(0);
        Assert.All(s.LowOff, o => Assert.True(o.ActiveSelf));
        Assert.True(s.Filter.ActiveSelf);
        Assert.True(s.MainGrading.Enabled);
        Assert.Equal((1.2f, 0), (s.Quality.LodBias, s.Quality.GlobalTextureMipmapLimit));
        // The factor itself must come through the round trip unchanged; 720 * 0.65 gives the 468
        // lines checked next.
        Assert.Equal(0.65f, GameManager.HQ_ResolutionMulti);
        Assert.Equal((832, 468), (s.Quality.RenderWidth, s.Quality.RenderHeight));
    }

    [Fact]
    public void A_stored_level_other_than_0_or_1_is_kept_and_changes_nothing()
    {
        // Begins at level 1 because its effects can be seen. From level 0 an ignored level could
        // not be told from one that is treated as 0.
        using var s = new Scene(w => w.Runtime.Settings.SetInt(GamePrefs.GraphicsQualityLevelPref, 1));
        s.Manager.SetGraphicsQuality(7);
        Assert.Equal(7, GameManager.GraphicsQualityLevel);
        Assert.Equal(7, s.World.Runtime.Settings.GetInt(GamePrefs.GraphicsQualityLevelPref));
        Assert.False(s.Filter.ActiveSelf); // still as level 1 left it
    }

    [Fact]
    public void The_stored_level_is_applied_on_creation()
    {
        using var s = new Scene(w => w.Runtime.Settings.SetInt(GamePrefs.GraphicsQualityLevelPref, 1));
        // No frame has run and no method was called, so the level must have been applied while the
        // manager was added.
        Assert.Equal(1, GameManager.GraphicsQualityLevel);
        Assert.All(s.LowOff, o => Assert.False(o.ActiveSelf));
    }

    /// <summary>
    /// The third row wants the mirror but has no car, so it stays hidden. The last two go through
    /// the map view and must come back to the stored choice, not simply to "shown".
    /// </summary>
    [Theory]
    // stored choice, car present, map view round trip, expected picture after
    [InlineData(1, true, false, true)]
    [InlineData(0, true, false, false)]
    [InlineData(1, false, false, false)]
    [InlineData(1, true, true, true)]
    [InlineData(0, true, true, false)]
    public void The_mirror_shows_only_when_wanted_and_a_car_exists(int stored, bool car, bool viaMap, bool shown)
    {
        using var s = new Scene(w => w.Runtime.Settings.SetInt(GamePrefs.RenderMirrorVisiblePref, stored));
        if (car)
        {
            GiveCar(s);
        }

        // The car arrives after the manager was created, so the mirror has to be worked out again
        // before it is checked.
        GameManager.Update_RearViewMirror_Rect();
        if (viaMap)
        {
            // The first call enters the map view, which hides the mirror and says so to listeners;
            // the second call leaves it.
            s.Manager.MapViewCamera();
            Assert.Equal(0f, s.Group.Alpha);
            Assert.False(s.Told[^1]);
            s.Manager.MapViewCamera();
        }

        // The picture's alpha and the last notice are checked together, as listeners must not be
        // told something the screen contradicts.
        Assert.Equal(shown ? 1f : 0f, s.Group.Alpha);
        Assert.Equal(shown, s.Told[^1]);
    }

    [Fact]
    public void Toggling_the_mirror_stores_the_choice()
    {
        // Nothing is stored, and the mirror then counts as wanted, so the first toggle turns it
        // off.
        using var s = new Scene();
        GiveCar(s);
        s.Manager.ToggleRearMirror();
        // The fallback passed to GetInt is the opposite of the expected value, here and after the
        // second toggle, so a choice that was not stored fails the test.
        Assert.Equal(0, s.World.Runtime.Settings.GetInt(GamePrefs.RenderMirrorVisiblePref, 1));
        Assert.Equal(0f, s.Group.Alpha);
        s.Manager.ToggleRearMirror();
        Assert.Equal(1, s.World.Runtime.Settings.GetInt(GamePrefs.RenderMirrorVisiblePref, 0));
        Assert.Equal(1f, s.Group.Alpha);
    }

    /// <summary>
    /// MapViewCamera is a toggle: the first call enters the map view, the second leaves it. On the
    /// way back the camera button returns, slow motion stays hidden because the mode is
    /// multiplayer, and the options buttons stay hidden too.
    /// </summary>
    [Fact]
    public void The_map_view_swaps_cameras_and_hides_the_ui_and_in_multiplayer_never_shows_slow_motion()
    {
        using var s = new Scene(w => w.Runtime.Settings.SetString(GamePrefs.Single_Multi_Pref, GameProperties.MultiPlayer));
        Assert.False(s.MapCam.Enabled);
        s.Manager.MapViewCamera();
        Assert.True(s.MapCam.Enabled);
        Assert.False(s.MainCam.Enabled);
        Assert.True(GameManager.MapCamViewActive);
        Assert.False(s.Manager.UiRoot!.ActiveSelf);
        s.Manager.MapViewCamera();
        Assert.False(GameManager.MapCamViewActive);
        Assert.True(s.MainCam.Enabled);
        Assert.True(s.Fields.ChangeCameraButton!.ActiveSelf);
        Assert.False(s.Fields.SlowMotionButton!.ActiveSelf);
        Assert.False(s.Fields.OptionsButtons!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_four_seconds_the_exit_that_suits_the_mode_shows(bool single)
    {
        using var s = new Scene(w => w.Runtime.Settings.SetString(GamePrefs.Single_Multi_Pref, single ? GameProperties.SinglePlayer : GameProperties.MultiPlayer));
        // Fixes a frame at 20 ms. Two frames are 0.04 seconds, when nothing may show yet, and 200
        // more reach 4.04 seconds, just past the delay.
        s.World.Runtime.Time.TargetFrameRate = 50;
        s.World.Frames(2);
        Assert.False(s.Fields.BackToCarSelect!.ActiveSelf);
        Assert.False(s.Fields.SlowMotionButton!.ActiveSelf);
        s.World.Frames(200);
        // The two exits exclude each other: car selection in single player, the lobby in
        // multiplayer. Slow motion goes with single player.
        Assert.Equal(single, s.Fields.BackToCarSelect.ActiveSelf);
        Assert.Equal(!single, s.Fields.ReturnToLobby!.ActiveSelf);
        Assert.Equal(single, s.Fields.SlowMotionButton.ActiveSelf);
    }

    [Fact]
    public void The_scene_starts_silent_and_is_unmuted_a_second_after_its_first_frame()
    {
        using var s = new Scene();
        // At 20 ms a frame, 40 frames are 0.8 seconds, still silent, and 20 more make 1.2 seconds,
        // after the unmute.
        s.World.Runtime.Time.TargetFrameRate = 50;
        Assert.Equal(0f, Skidline.Engine.Audio.AudioListener.GetVolume(s.World.Runtime));
        s.World.Frames(40);
        Assert.Equal(0f, Skidline.Engine.Audio.AudioListener.GetVolume(s.World.Runtime));
        s.World.Frames(20);
        Assert.Equal(1f, Skidline.Engine.Audio.AudioListener.GetVolume(s.World.Runtime));
    }

    [Fact]
    public void Random_specular_colours_stay_within_their_range_and_never_touch_metallic()
    {
        using var s = new Scene();
        Slider Make(string n) => Skidline.Engine.UI.UiFactory.Slider(s.World.Create("c").AddComponent<Canvas>().Transform, n, default);
        s.Manager.CarBody_Specular_R = Make("r");
        s.Manager.CarBody_Specular_G = Make("g");
        s.Manager.CarBody_Specular_B = Make("b");
        s.Manager.CarBody_Metallic = Make("m");
        // The colours are random, so one draw would prove little; fifty make a value outside 0.4
        // to 0.8 likely to show up.
        for (int i = 0; i < 50; i++)
        {
            s.Manager.RandomSpecularColor_CarBody();
            Assert.All([s.Manager.CarBody_Specular_R, s.Manager.CarBody_Specular_G, s.Manager.CarBody_Specular_B], sl => Assert.InRange(sl!.Value, 0.4f, 0.8f));
        }

        // The metallic slider was assigned like the others, so its untouched 0 shows that the
        // method leaves it alone. AllSliders still counts 25 entries although the test set just
        // four.
        Assert.Equal(0f, s.Manager.CarBody_Metallic.Value);
        Assert.Equal(25, s.Manager.AllSliders.Count());
    }

    /// <summary>
    /// An empty template is enough, as the manager's mirror logic asks whether a car exists and not
    /// what it is made of. The override spares the test a real car.
    /// </summary>
    private static void GiveCar(Scene s)
    {
        var session = s.World.Create("PlayerInGame").AddComponent<PlayerInGame>();
        session.CarTemplateOverride = new Skidline.Engine.Scenes.Template("Car", _ => { });
        session.InstantiateCar();
    }
}

public class SessionTableTests
{
    [Fact]
    public void Every_remote_call_is_in_the_table_with_its_argument_types_target_and_receiver()
    {
        // Compared by position, so the order of RpcCatalog.All counts as well as its contents;
        // adding, moving or retyping a call means changing this list with it. PoliceLightSwitch
        // appears twice because it is sent to two different targets.
        var expected = new (string Name, Type[] Args, RpcTarget Target, string Receiver)[]
        {
            ("PoliceLightSwitch", [], RpcTarget.OthersBuffered, "PoliceLights2"),
            ("PoliceLightSwitch", [], RpcTarget.AllBuffered, "PoliceLights2"),
            ("ChangePlayerCarWheels", [typeof(int)], RpcTarget.AllBuffered, "VehicleControl"),
            ("RepairCarDamage", [], RpcTarget.AllBuffered, "VehicleControl"),
            ("ChangeCarColor", [typeof(Vector3), typeof(float), typeof(float)], RpcTarget.OthersBuffered, "CarsBodyColor_Game"),
            ("ChangeCarBodySpecular", [typeof(Vector3), typeof(float)], RpcTarget.OthersBuffered, "CarsBodyColor_Game"),
            ("ChangeCarBodyFresnel", [typeof(Vector3), typeof(float)], RpcTarget.OthersBuffered, "CarsBodyColor_Game"),
            ("ChangeWheelsColor", [typeof(Vector3), typeof(float)], RpcTarget.OthersBuffered, "WheelsCustomizations"),
            ("ChangeWheelsSpecular", [typeof(Vector3), typeof(float)], RpcTarget.OthersBuffered, "WheelsCustomizations"),
            ("ChangeGlowColor", [typeof(Quaternion)], RpcTarget.OthersBuffered, "WheelsCustomizations"),
        };

        // Checked before the loop, so that a missing entry fails here instead of running past the
        // end, and an extra one does not slip through.
        Assert.Equal(expected.Length, RpcCatalog.All.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            RpcEntry e = RpcCatalog.All[i];
            Assert.Equal(expected[i].Name, e.Name);
            Assert.Equal(expected[i].Args, e.ArgumentTypes);
            Assert.Equal(expected[i].Target, e.Target);
            Assert.True(e.Buffered);
            Assert.Equal(expected[i].Receiver, e.Receiver);
        }

        // Ten entries but nine names, as PoliceLightSwitch has two of them.
        Assert.Equal(9, RpcCatalog.All.Select(e => e.Name).Distinct().Count());
    }

    [Fact]
    public void A_call_is_checked_against_its_entry_on_both_ends()
    {
        Assert.Same(RpcCatalog.ChangeCarColor, RpcCatalog.Find("ChangeCarColor", [Vector3.One, 0.5f, 0.2f]));
        // Name, number and types of the arguments must all fit: here one of three is missing, and
        // below a float is given for an int. A failed lookup gives null.
        Assert.Null(RpcCatalog.Find("ChangeCarColor", [Vector3.One, 0.5f]));
        Assert.Null(RpcCatalog.Find("ChangePlayerCarWheels", [1f]));
        using var w = new TestWorld();
        NetView view = w.Create("car").AddComponent<NetView>();
        // Sending is stricter than looking up: a wrong argument throws, and the text "3" is not
        // converted to a number.
        Assert.Throws<ArgumentException>(() => RpcCatalog.ChangePlayerCarWheels.Send(view, "3"));
    }

    /// <summary>
    /// The rectangle starts at 0.8 of the width and 0.25 of the height, and measures 0.24 by 0.75
    /// of the screen. The font fits the height divided by 25 with the fraction cut: 720 gives 28.8
    /// and so 28, 1080 gives 43.2 and so 43.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1024, 180, 307.2f, 540, 28)]
    [InlineData(1920, 1080, 1536, 270, 460.8f, 810, 43)]
    public void The_player_list_sits_at_the_right_and_its_font_follows_the_height(int w, int h, float x, float y, float width, float height, int font)
    {
        using var world = new TestWorld();
        // The resolution has to be set before the sizes are calculated, since they are derived
        // from the screen at that moment.
        world.Runtime.Screen.SetResolution(w, h, fullScreen: false);
        PlayerInGame session = world.Create("s").AddComponent<PlayerInGame>();
        session.CalculateGuiElementsSize();
        Rect r = session.playersListGuiRect;
        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(width, r.Width, 3);
        Assert.Equal(height, r.Height, 3);
        Assert.Equal(font, session.calculatedFontSize);
        // 0.8 + 0.24 is 1.04, so the list reaches 4 percent of the width past the right edge; at
        // 1280 it ends at 1331.2.
        Assert.Equal(x + width, w + (0.04f * w), 3);
    }
}
