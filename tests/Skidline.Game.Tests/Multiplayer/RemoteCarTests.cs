/*
 * Checks how a car is labelled, equipped and heard depending on who owns it, and where its name is
 * drawn on the screen. In RemoteCarTests ownership comes from the actor number on the car's
 * NetView, and the fake room treats actor 1 as the local player. Multiplayer() has to run before
 * the components under test get their first frame; without it they behave as in single player. The
 * audio tests mostly call Step directly with a distance value, while the placement tests use a
 * world of their own whose GUI system draws into a recorder.
 */
using System.Numerics;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Engine.Gui;
using Skidline.Engine.Networking;
using Skidline.Engine.Rendering;
using Skidline.Game.Multiplayer.Remote;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Game.Tests.Multiplayer;

public sealed class RemoteCarTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly RoomWithTwo _service = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A room holding the local player (actor 1, "me") and another (actor 2, "Ann").</summary>
    private sealed class RoomWithTwo : IRoomService
    {
        public bool InRoom => true;

        public IReadOnlyList<RoomPlayer> Players { get; } = [new(1, "me", true), new(2, "Ann", false)];

        /// <summary>
        /// Goes by the actor number alone, so a test makes a car remote by giving it owner 2.
        /// </summary>
        public bool IsMine(NetView view) => view.OwnerActorNumber == 1;

        public void Rpc(NetView view, string method, RpcTarget target, params object?[] args)
        {
        }

        public void Disconnect()
        {
        }
    }

    /// <summary>
    /// Sets both the room service and the stored game mode, and must be called before the car is
    /// created.
    /// </summary>
    private void Multiplayer()
    {
        _world.Runtime.SetService<IRoomService>(_service);
        _world.Runtime.Settings.SetString(GamePrefs.Single_Multi_Pref, GameProperties.MultiPlayer);
    }

    /// <summary>
    /// The view and both labels exist before the Nametag is added, and one frame runs so that the
    /// label texts and visibility are settled on return.
    /// </summary>
    private (Nametag Tag, CarLabel Owner, CarLabel Nick) Car(int owner)
    {
        SceneObject car = _world.Create("Car");
        car.AddComponent<NetView>().OwnerActorNumber = owner;
        CarLabel ownerLabel = _world.Create("Owner", car.Transform).AddComponent<CarLabel>();
        CarLabel nick = _world.Create("Nick", car.Transform).AddComponent<CarLabel>();
        Nametag tag = car.AddComponent(new Nametag { ownerNameMap = ownerLabel, playerNickName = nick });
        _world.Frames(1);
        return (tag, ownerLabel, nick);
    }

    [Fact]
    public void SinglePlayerSaysPlayerCarAndHidesTheNickname()
    {
        (Nametag tag, CarLabel owner, CarLabel nick) = Car(owner: 1);
        Assert.Equal("Player Car", owner.text);
        Assert.False(nick.SceneObject.ActiveSelf);
        Assert.False(tag.Enabled);
    }

    /// <summary>
    /// The owner label names the player in both rows, but the nickname shows only on the other
    /// player's car: the local player's stays hidden and empty.
    /// </summary>
    [Theory]
    [InlineData(1, "me", false, "")]
    [InlineData(2, "Ann", true, "Ann")]
    public void MultiplayerLabelsFollowTheOwner(int ownerActor, string ownerName, bool nickShown, string nickText)
    {
        Multiplayer();
        (_, CarLabel owner, CarLabel nick) = Car(ownerActor);
        Assert.Equal(ownerName, owner.text);
        Assert.Equal(nickShown, nick.SceneObject.ActiveSelf);
        Assert.Equal(nickText, nick.text);
    }

    /// <summary>
    /// The swap needs both conditions, multiplayer and a foreign owner. The last row has owner 2 in
    /// single player and must leave the parts as they were.
    /// </summary>
    [Theory]
    [InlineData(true, 2, false, true)]
    [InlineData(true, 1, true, false)]
    [InlineData(false, 2, true, false)]
    public void RemoteCarsSwapTheirParts(bool multiplayer, int ownerActor, bool ownPartOn, bool remotePartOn)
    {
        if (multiplayer)
        {
            Multiplayer();
        }

        SceneObject car = _world.Create("Car");
        car.AddComponent<NetView>().OwnerActorNumber = ownerActor;
        SceneObject own = _world.Create("Mirror", car.Transform);
        SceneObject remote = _world.Create("Remote Sound", car.Transform);
        // Starts switched off, so finding it on later proves that the component enabled it.
        remote.SetActive(false);
        car.AddComponent(new RemoteCarDisableEnableStuff { remoteCarDisableGameObjects = [own], remoteCarEnableGameObjects = [remote] });
        _world.Frames(1);
        Assert.Equal(ownPartOn, own.ActiveSelf);
        Assert.Equal(remotePartOn, remote.ActiveSelf);
    }

    [Fact]
    public void EngineLoopStartsInsideTheRangeStopsBeyondAndKeepsStateAtTheEdge()
    {
        SceneObject car = _world.Create("Car");
        var audio = car.AddComponent(new CarAudio_RemoteCars { highAccelClipList = [new AudioClip("loop", new float[4410], 1, 44100)] });
        // The boundary value gives different results by history: 90000 does not start a silent
        // loop here, yet further down it does not stop a running one. Only 90001 stops it, which
        // keeps a car at the edge from switching on and off.
        audio.Step(90000f);
        Assert.False(audio.m_StartedSound);
        audio.Step(100f);
        Assert.True(audio.m_StartedSound);
        // The car has no speed yet, so the loop starts at its lowest pitch and without volume.
        Assert.Equal(0.5f, audio.m_HighAccel!.Pitch, 4);
        Assert.Equal(0f, audio.m_HighAccel.Volume);
        Assert.Same(audio.highAccelClipList[0], audio.m_HighAccel.Clip);
        audio.Step(90000f);
        Assert.True(audio.m_StartedSound);
        audio.Step(90001f);
        Assert.False(audio.m_StartedSound);
        // The audio sources are gone only after a frame has run, so the count is taken after this
        // one.
        _world.Frames(1);
        Assert.Empty(car.GetComponents<AudioSource>());
    }

    /// <summary>
    /// The pitches fit 0.5 + kmh / 150: 30 gives 0.7, 60 gives 0.9 and 150 gives 1.5. The volume
    /// has levelled off at 0.2 by 60 and is still 0.2 at 150.
    /// </summary>
    [Theory]
    [InlineData(150f, 1.5f, 0.2f)]
    [InlineData(30f, 0.7f, 0.09f)]
    [InlineData(60f, 0.9f, 0.2f)]
    public void PitchAndVolumeFollowTheSpeed(float kmh, float pitch, float volume)
    {
        var audio = _world.Create("Car").AddComponent(new CarAudio_RemoteCars());
        // Set by hand with no frame run, so the speed is not measured from the motion of a car
        // that stands still.
        audio.remoteRigidbodyVelocity = kmh;
        audio.Step(0f);
        Assert.Equal(pitch, audio.m_HighAccel!.Pitch, 3);
        Assert.Equal(volume, audio.m_HighAccel.Volume, 2);
    }

    [Fact]
    public void SpeedComesFromTheReceivedMotion()
    {
        SceneObject car = _world.Create("Car");
        var audio = car.AddComponent(new CarAudio_RemoteCars());
        _world.Frames(1);
        for (int i = 0; i < 120; i++)
        {
            // Scaling by the frame time gives 20 units a second, which is 72 km/h when a unit is a
            // metre; the range below allows 12 either way.
            car.Transform.Position += new Vector3(0f, 0f, 20f * _world.Runtime.Time.DeltaTime);
            _world.Frames(1);
        }

        Assert.InRange(audio.remoteRigidbodyVelocity, 60f, 84f);
    }
}

/// <summary>Where a car's name lands on the screen.</summary>
public sealed class CarLabelPlacementTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly TextCatcher _draw = new();

    public CarLabelPlacementTests() => _world.Runtime.GuiDriver = _world.Runtime.AddSystem(new GuiSystem(_draw));

    public void Dispose() => _world.Dispose();

    /// <summary>Keeps where each text was drawn; measures text as the headless backend does.</summary>
    private sealed class TextCatcher : IDraw2D
    {
        public readonly List<(string Text, Vector2 At, float Size)> Texts = [];

        public void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, ColorRGBA color) => Texts.Add((text.ToString(), position, fontSize));

        /// <summary>
        /// The width is 0.55 of the font size for each character, so "Ann" at size 20 measures 33.
        /// The placement test repeats this factor and must change with it.
        /// </summary>
        public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);

        public void FillRect(Vector2 position, Vector2 size, ColorRGBA color)
        {
        }
    }

    /// <summary>
    /// The two lengths expose a name drawn from its left edge: at size 20 the long one is 242 wide,
    /// so it would miss the centre by 121 against a tolerance of 2.
    /// </summary>
    [Theory]
    [InlineData("Ann")]
    [InlineData("a much longer nickname")]
    public void The_name_is_centred_over_the_point_where_its_car_shows(string name)
    {
        SceneObject eye = _world.Create("Main Camera");
        eye.Tag = Tags.MainCamera;
        Camera camera = eye.AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0, 2, -10);
        SceneObject car = _world.Create("Car");
        car.Transform.Position = new Vector3(2.5f, 1, 5);
        car.AddComponent(new CarLabel { text = name, fontSize = 20f });
        _world.Frames(2);

        Vector3 p = camera.WorldToScreenPoint(car.Transform.Position);
        (string text, Vector2 at, float size) = _draw.Texts.Last(t => t.Text == name);
        // The recorded position is the left edge, so half the width is added to reach the centre.
        float centre = at.X + (text.Length * size * 0.55f / 2f);
        Assert.InRange(centre, p.X - 2f, p.X + 2f);
        // The drawn position may lie anywhere from one font size above the car's point down to the
        // point itself, with 2 to spare.
        Assert.InRange(at.Y, p.Y - 20f - 2f, p.Y + 2f);
    }
}
