using System.Net;
using System.Numerics;
using Skidline.Content.Scenes;
using Skidline.Engine.Core;
using Skidline.Engine.Gui;
using Skidline.Engine.Input;
using Skidline.Engine.Networking;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Multiplayer;
using Skidline.Rooms.Client;
using Skidline.Rooms.Server;
using Skidline.TestSupport;

namespace Skidline.App.Tests.Lobby;

/// <summary>
/// The real lobby scene of one game, its room client and a room server on a free loopback port; input comes
/// through a device one frame at a time, as the window would give it.
/// </summary>
internal sealed class LobbyRig : IDisposable
{
    /// <param name="server">A running server the test keeps (one of several), used instead of a server of the rig's own.</param>
    public LobbyRig(ServerConfig? config = null, Action<TestWorld>? before = null, int port = 0, ServerHost? server = null)
    {
        if (server is null)
        {
            server = new ServerHost(config ?? new ServerConfig());
            Assert.True(server.Start(IPAddress.Loopback, port));
            server.RunInBackground();
        }

        Server = server;
        World = new TestWorld();
        World.Runtime.AddSystem(new RetainedUiSystem(NullDraw2D.Instance));
        World.Runtime.GuiDriver = World.Runtime.AddSystem(new GuiSystem(Draw));
        // The game's own composition: the client and the address of the server it goes online with.
        Composition.OnlineRooms.Add(World.Runtime, new AppOptions { Connect = "127.0.0.1:" + Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        Client = (RoomClient)World.Runtime.GetService<IRoomService>()!;
        World.Runtime.Input.AddDevice(Input);
        ContentScenes.RegisterAll(World.Runtime);
        before?.Invoke(World);
        World.Runtime.Scenes.LoadSceneNow(LobbyScene.Name);
    }

    private readonly List<TestWorld> _others = [];

    public ServerHost Server { get; private set; }

    /// <summary>Stops the server under the game (its players are dropped).</summary>
    public void StopServer() => Server.Dispose();

    /// <summary>A fresh server on the port of the last one.</summary>
    public void StartServer(ServerConfig? config = null)
    {
        int port = Server.Port;
        Server = new ServerHost(config ?? new ServerConfig());
        Assert.True(Server.Start(IPAddress.Loopback, port));
        Server.RunInBackground();
    }

    public TestWorld World { get; }

    public RoomClient Client { get; }

    public NextFrameInput Input { get; } = new();

    /// <summary>What the immediate-mode GUI drew, to find its buttons by their text.</summary>
    public TextCatcher Draw { get; } = new();

    /// <summary>Draws nothing, measures as the headless backend, and keeps where each text was last drawn and in which frame.</summary>
    internal sealed class TextCatcher : IDraw2D
    {
        private readonly Dictionary<string, (Vector2 At, int Frame)> _texts = new(StringComparer.Ordinal);

        public int Frame { get; set; }

        public void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, ColorRGBA color) => _texts[text.ToString()] = (position + (MeasureText(text, fontSize) * 0.5f), Frame);

        public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => NullDraw2D.Instance.MeasureText(text, fontSize);

        public void FillRect(Vector2 position, Vector2 size, ColorRGBA color)
        {
        }

        /// <summary>The centre of <paramref name="text"/> when the last frame drew it.</summary>
        public Vector2? Shown(string text) => _texts.TryGetValue(text, out var t) && t.Frame >= Frame - 1 ? t.At : null;
    }

    public string Scene => World.Runtime.Scenes.ActiveScene.Name;

    public NetworkMenu? Menu => World.Runtime.FindObjectOfType<NetworkMenu>();

    public string ErrorLine => World.Runtime.Find("Message")?.GetComponent<TextLabel>()?.Text ?? string.Empty;

    /// <summary>Runs frames (and lets the sockets breathe) until <paramref name="done"/> holds.</summary>
    public void Until(Func<bool> done, string what, int frames = 3000)
    {
        // The frames bound game time; a loaded machine also gets some seconds of the wall clock, since the
        // server, the version document and the sockets answer in real time.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; (i < frames || wall.Elapsed < TimeSpan.FromSeconds(15)) && !done(); i++)
        {
            Frame();
            Thread.Sleep(1);
        }

        Assert.True(done(), $"timed out waiting for: {what}; error line '{ErrorLine}', state {Client.State}");
    }

    /// <summary>Clicks the GUI control that shows <paramref name="text"/>.</summary>
    public void ClickText(string text)
    {
        Until(() => Draw.Shown(text) is not null, $"'{text}' on the screen");
        Click(Draw.Shown(text)!.Value);
    }

    public void InLobby() => Until(() => Client.InLobby && Menu is not null, "the lobby");

    /// <summary>Where the menu draws its nickname field: right of the "Player:" label, on the first row.</summary>
    public Vector2 NicknameField()
    {
        NetworkMenu menu = Menu!;
        return new Vector2(menu.MenuWindow.X + menu.PlayerSceneLabelWidth + (menu.TextFieldsWidth * 0.5f), menu.MenuWindow.Y + 40f + 12f);
    }

    public void Click(Vector2 at)
    {
        Input.Then(i =>
        {
            i.SetPointerPosition(at);
            i.SetPointerButton(0, true);
        });
        Input.Then(i => i.SetPointerButton(0, false));
        Frame();
        Frame();
    }

    /// <summary>Presses each character's key with the character typed, as the window reports a key stroke.</summary>
    public void Type(string text)
    {
        foreach (char c in text)
        {
            Key key = KeyFor(c);
            Input.Then(i =>
            {
                i.PressKey(key);
                i.AddTypedChar(c);
            });
            Input.Then(i => i.ReleaseKey(key));
            Frame();
            Frame();
        }
    }

    public void Press(Key key)
    {
        Input.Then(i => i.PressKey(key));
        Input.Then(i => i.ReleaseKey(key));
        Frame();
        Frame();
    }

    private static Key KeyFor(char c) => c switch
    {
        >= '0' and <= '9' => Key.Zero + (c - '0'),
        >= 'a' and <= 'z' => Key.A + (c - 'a'),
        ' ' => Key.Space,
        _ => Key.None,
    };

    public void Frame()
    {
        Draw.Frame++;
        World.Frames(1);
        foreach (TestWorld other in _others)
        {
            using (other.Runtime.MakeCurrent())
            {
                other.Frames(1);
            }
        }
    }

    /// <summary>Another player on the same server, without scenes: its client is stepped with every frame of the rig.</summary>
    public RoomClient Other(string nick)
    {
        var world = new TestWorld();
        world.LeaveCurrent();
        _others.Add(world);
        RoomClient client = world.Runtime.AddSystem(new RoomClient(new RoomClientOptions { Host = "127.0.0.1", Port = Server.Port }) { NickName = nick });
        world.Runtime.SetService<IRoomService>(client);
        return client;
    }

    public void Dispose()
    {
        foreach (TestWorld other in _others)
        {
            other.Dispose();
        }

        World.Dispose();
        Server.Dispose();
    }
}
