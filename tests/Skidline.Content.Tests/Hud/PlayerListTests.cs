/*
 * Checks that the in-room player list keeps clear of the customization panel and is drawn again
 * once the panel closes. The constructor builds a headless world with a fake room of three and a
 * text-recording drawer, loads a small driving rig and lets 15 frames pass. The test then taps K
 * through the queued input device, steps frames and compares the text boxes caught in the latest
 * frame with the panel's screen rectangle. Frames have to be stepped through the local helper,
 * because it moves the counter that ties each text to its frame.
 */
using System.Numerics;
using Skidline.Content.Hud;
using Skidline.Engine.Core;
using Skidline.Engine.Gui;
using Skidline.Engine.Input;
using Skidline.Engine.Networking;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.Game.Frontend.Catalogue;
using Skidline.Game.Multiplayer;
using Skidline.TestSupport;

namespace Skidline.Content.Tests.Hud;

/// <summary>The in-room player list beside the customization panel of the map's rig.</summary>
public sealed class PlayerListTests : IDisposable
{
    private const string SceneName = "Player List Rig";
    private readonly TestWorld _world = new();
    private readonly NextFrameInput _input = new();
    private readonly TextCatcher _draw = new();

    /// <summary>A room of three, as the room service reports it.</summary>
    private sealed class RoomOfThree : IRoomService
    {
        public bool InRoom => true;

        public bool IsConnectedAndReady => true;

        public bool IsConnected => true;

        public string? RoomName => "drv8 scene 4242";

        public IReadOnlyList<RoomPlayer> Players { get; } = [new(1, "me", true), new(2, "ann", false), new(3, "bob", false)];

        public RoomPlayer? LocalPlayer => Players[0];

        public bool IsMine(NetView view) => true;

        public void Rpc(NetView view, string method, RpcTarget target, params object?[] args)
        {
        }

        public void Disconnect()
        {
        }
    }

    /// <summary>Keeps the texts the GUI drew in the last frame, with their boxes.</summary>
    private sealed class TextCatcher : IDraw2D
    {
        /// <summary>
        /// Texts of all frames pile up here, each stamped with the frame number at the time of
        /// drawing.
        /// </summary>
        public readonly List<(string Text, Rect Box, int Frame)> Texts = [];

        public int Frame { get; set; }

        /// <summary>
        /// The box is measured by the same NullDraw2D that answers the GUI's own measuring, so
        /// layout and check agree on sizes.
        /// </summary>
        public void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, ColorRGBA color) =>
            Texts.Add((text.ToString(), new Rect(position, MeasureText(text, fontSize)), Frame));

        public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => NullDraw2D.Instance.MeasureText(text, fontSize);

        public void FillRect(Vector2 position, Vector2 size, ColorRGBA color)
        {
        }

        /// <summary>
        /// Filtered anew on each enumeration against the current frame number: after Frames(4) it
        /// yields the fourth frame's texts and none of the three before.
        /// </summary>
        public IEnumerable<(string Text, Rect Box, int Frame)> Last => Texts.Where(t => t.Frame == Frame);
    }

    public PlayerListTests()
    {
        _world.Runtime.Screen.SetResolution(1280, 720, false);
        _world.Runtime.AddSystem(new PhysicsSystem());
        _world.Runtime.AddSystem(new RetainedUiSystem(NullDraw2D.Instance));
        _world.Runtime.GuiDriver = _world.Runtime.AddSystem(new GuiSystem(_draw));
        // Registered before the scene loads, so that what the scene builds can already find the
        // room.
        _world.Runtime.SetService<IRoomService>(new RoomOfThree());
        _world.Runtime.Input.AddDevice(_input);
        Skidline.Content.Cars.ContentAssets.Register(_world.Runtime);
        _world.Runtime.Scenes.Register(SceneName, _ =>
        {
            // Has to come first, because the next statement reads the first entry of the car
            // catalogue.
            CatalogueFallback.FillCarsAndWheels(_world.Runtime);
            DrivingRig.Build(_world.Runtime, new RigOptions { Start = new Vector3(0, 0.5f, 0), Car = LoadPlayerCars.PlayerCars![0], SpawnAtOnce = true });
        });
        _world.Runtime.Scenes.LoadSceneNow(SceneName);
        _world.Runtime.Time.TargetFrameRate = 50;
        Frames(15);
    }

    public void Dispose() => _world.Dispose();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // Raised before the frame runs, so its texts carry the new number and Last still
            // refers to that frame afterwards.
            _draw.Frame++;
            _world.Frames(1);
        }
    }

    /// <summary>
    /// Strict comparisons, so boxes that merely touch do not overlap: with a.XMax and b.X both 200,
    /// 200 &lt; 200 is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void The_player_list_never_covers_the_customization_panel()
    {
        // Proves the list is drawn at the start; otherwise the absence check below would also pass
        // with no list at all.
        Assert.Contains(_draw.Last, t => t.Text == "3" + PlayerInGame.PlayersInSceneText);

        _input.Then(i => i.PressKey(Key.K));
        _input.Then(i => i.ReleaseKey(Key.K));
        Frames(4);
        Assert.True(CustomizationState.InCustomizeMode);
        Rect panel = _world.Runtime.FindObjectOfType<CustomizerPanelUi>()!.PanelRoot!.ScreenRect;
        // Matched by exact text, leading spaces included, so a change to the list's wording has to
        // be made here too.
        string[] list = ["  drv8 scene 4242", "3" + PlayerInGame.PlayersInSceneText, PlayerInGame.YouText + "me", " ann", " bob"];
        Assert.DoesNotContain(_draw.Last, t => list.Contains(t.Text) && Overlap(t.Box, panel));

        // Closed again, the list is back.
        _input.Then(i => i.PressKey(Key.K));
        _input.Then(i => i.ReleaseKey(Key.K));
        Frames(4);
        Assert.False(CustomizationState.InCustomizeMode);
        Assert.Contains(_draw.Last, t => t.Text == "3" + PlayerInGame.PlayersInSceneText);
    }
}
