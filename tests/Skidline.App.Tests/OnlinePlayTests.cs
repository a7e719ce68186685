using System.Net;
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.Scenes;
using Skidline.Game.Customization;
using Skidline.Game.Multiplayer;
using Skidline.Game.Multiplayer.Remote;
using Skidline.Game.Vehicle.Police;
using Skidline.Rooms.Client;
using Skidline.Rooms.Server;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.App.Tests;

/// <summary>Two game runtimes in this process and a server on a free loopback port.</summary>
public sealed class OnlinePlayTests : IDisposable
{
    private static readonly string CarName = GameProperties.PlayerCars.First(GameProperties.IsPoliceCar);

    private readonly List<IDisposable> _owned = [];
    private readonly List<TestWorld> _worlds = [];

    public void Dispose()
    {
        foreach (IDisposable d in Enumerable.Reverse(_owned))
        {
            d.Dispose();
        }
    }

    /// <summary>The networked parts of a player car: its view and motion, police lights and name labels.</summary>
    private static Template CarTemplate() => new(CarName, root =>
    {
        root.AddComponent<NetView>();
        root.AddComponent<NetTransformSync>();
        root.AddComponent<PoliceLights2>();
        CarLabel owner = root.Runtime.CreateObject("Owner Name", root.Transform).AddComponent<CarLabel>();
        CarLabel nick = root.Runtime.CreateObject("Player Nickname", root.Transform).AddComponent<CarLabel>();
        root.AddComponent(new Nametag { ownerNameMap = owner, playerNickName = nick });
    });

    private (TestWorld World, RoomClient Client) Player(string nick, int port)
    {
        var world = new TestWorld();
        _owned.Add(world);
        _worlds.Add(world);
        using (world.Runtime.MakeCurrent())
        {
            world.Runtime.Settings.SetString(GamePrefs.Single_Multi_Pref, GameProperties.MultiPlayer);
            GameManager.SingleMultiPref = GameProperties.MultiPlayer;
        }

        var client = world.Runtime.AddSystem(new RoomClient(new RoomClientOptions { Host = "127.0.0.1", Port = port }) { NickName = nick });
        // What the catalogue loader does through the pool service: the car is known by its catalogue name.
        client.TemplatePool[CarName] = CarTemplate();
        world.Runtime.SetService<IRoomService>(client);
        return (world, client);
    }

    private void Until(Func<bool> done, string what)
    {
        for (int i = 0; i < 5000 && !done(); i++)
        {
            foreach (TestWorld w in _worlds)
            {
                w.Frames(1);
            }

            Thread.Sleep(1);
        }

        Assert.True(done(), $"timed out waiting for: {what}");
    }

    private static PoliceLights2? CopyIn(TestWorld w) => w.Runtime.FindObjectsOfType<PoliceLights2>().FirstOrDefault();

    [Fact]
    public void TheServersVersionDocumentDecidesTheVersionTheClientAnnounces()
    {
        using var dir = new TempFolder();
        string file = dir.File("version.json");
        File.WriteAllText(file, """{"serviceAppVersion":"2"}""");
        int port;
        using (var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
        }

        var log = new List<string>();
        using Composition.VersionDocServer? doc = Composition.VersionDocServer.TryStart(IPAddress.Loopback, port, file, log.Add);
        Assert.NotNull(doc);

        (TestWorld w, RoomClient client) = Player("ann", port);
        Assert.Equal("1", client.AppVersion);
        w.Runtime.Settings.SetString(AppVersionGate.HostSettingKey, $"http://127.0.0.1:{port}");
        AppVersionGate gate = w.Create("Version Gate").AddComponent<AppVersionGate>();
        w.Frames(1);
        Assert.True(SpinWait.SpinUntil(() => gate.Pending!.IsCompleted, TimeSpan.FromSeconds(30)));
        w.Frames(2);
        Assert.Equal(WebOutcome.Success, gate.Outcome);
        Assert.Equal("2", client.AppVersion);
    }

    [Fact]
    public void ALateJoinerSeesTheCarByCatalogueNameWithItsLightsAndTakesOverTheRoom()
    {
        var server = new ServerHost();
        Assert.True(server.Start(IPAddress.Loopback, 0));
        server.RunInBackground();
        _owned.Add(server);

        (TestWorld aw, RoomClient a) = Player("ann", server.Port);
        Assert.True(a.Connect());
        Until(() => a.IsConnectedAndReady, "ann connected");
        Assert.True(a.CreateRoom("drv8 scene 1234", new RoomOptions { Properties = new Dictionary<string, string> { ["map"] = "map 1" } }));
        Until(() => a.InRoom, "ann in her room");

        SceneObject car;
        using (aw.Runtime.MakeCurrent())
        {
            car = a.Instantiate(CarName, new Vector3(4, 0, 9), Quaternion.Identity)!;
            Assert.NotNull(car);
            car.GetComponent<PoliceLights2>()!.TogglePoliceLightAndSound();
        }

        aw.Frames(2);
        Assert.True(car.GetComponent<PoliceLights2>()!.activeLight);
        Assert.Equal("ann", car.GetComponent<Nametag>()!.ownerNameMap!.text);
        Assert.False(car.GetComponent<Nametag>()!.playerNickName!.SceneObject.ActiveSelf);

        (TestWorld bw, RoomClient b) = Player("bob", server.Port);
        Assert.True(b.Connect());
        Until(() => b.IsConnectedAndReady, "bob connected");
        Assert.True(b.JoinRoom("drv8 scene 1234"));
        Until(() => CopyIn(bw) is { activeLight: true }, "bob's copy of ann's car with its lights on");

        PoliceLights2 copy = CopyIn(bw)!;
        Assert.Equal(CarName, copy.SceneObject.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal).Trim());
        Assert.False(copy.GetComponent<NetView>()!.IsMine);
        Until(() => Vector3.Distance(copy.Transform.Position, new Vector3(4, 0, 9)) < 0.01f, "the copy where ann's car is");
        bw.Frames(1);
        Nametag tag = copy.GetComponent<Nametag>()!;
        Assert.Equal("ann", tag.ownerNameMap!.text);
        Assert.Equal("ann", tag.playerNickName!.text);
        Assert.True(tag.playerNickName.SceneObject.ActiveSelf);

        Assert.True(a.LeaveRoom());
        Until(() => b.IsMasterClient && CopyIn(bw) is null, "bob is master and ann's car is gone");
        Assert.Equal(0, a.ReceiveErrors + b.ReceiveErrors);
    }
}
