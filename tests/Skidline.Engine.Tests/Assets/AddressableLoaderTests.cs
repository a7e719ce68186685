/*
 * Exercises the asset calls of a runtime: instances, templates, sizes, scenes and resource
 * folders. Loader requests return a handle at once and finish while the world steps, so the tests
 * ask, call Frames and then read the handle or its Completed callback. The constructor registers
 * one key, Things/Crate, whose builder adds a Lid and raises _built, which lets a test tell a
 * loaded template from a built copy.
 */
using System.Numerics;
using Skidline.Engine.Assets;
using Skidline.Engine.Core;
using Skidline.Engine.Scenes;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Assets;

public sealed class AddressableLoaderTests : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, which needs the world's runtime to find
    /// the loader.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly AddressableLoader _loader;
    /// <summary>
    /// xUnit makes a new instance for each test, so the count starts at zero every time.
    /// </summary>
    private int _built;

    public AddressableLoaderTests()
    {
        _loader = AssetSystem.Of(_world.Runtime).Addressables;
        _loader.Register("Things/Crate", new Template("Crate", root =>
        {
            _built++;
            _world.Runtime.CreateObject("Lid", root.Transform);
        }));
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void InstanceArrivesInALaterFrameWithItsCallbackOnThatFrame()
    {
        AssetHandle<SceneObject> h = _loader.InstantiateAsync("Things/Crate");
        int calls = 0;
        h.Completed += r =>
        {
            calls++;
            Assert.Same(h, r);
        };

        Assert.False(h.IsDone);
        Assert.Equal(0, _built);
        _world.Frames(1);
        Assert.False(h.IsDone);
        _world.Frames(1);

        Assert.True(h.IsDone);
        Assert.Equal(AssetStatus.Succeeded, h.Status);
        Assert.Equal(1, calls);
        Assert.Equal("Crate(Clone)", h.Result!.Name);
        Assert.NotNull(h.Result.Transform.Find("Lid"));
        Assert.Contains(h.Result, _world.Runtime.Scenes.ActiveScene.RootObjects);

        int late = 0;
        // Subscribing to a finished handle runs the callback at once, without another frame.
        h.Completed += _ => late++;
        Assert.Equal(1, late);
        _world.Frames(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void LoadTheTemplateThenCreateACopyByTheSameKey()
    {
        SceneObject? copy = null;
        _loader.LoadAssetAsync("Things/Crate").Completed += loaded =>
        {
            Assert.Equal("Crate", loaded.Result!.Name);
            Assert.Equal(0, _built);
            // The nested request starts its own two-frame wait, so the copy is still null after
            // two frames and there after four.
            _loader.InstantiateAsync("Things/Crate", new Vector3(1, 2, 3), Quaternion.Identity).Completed += made => copy = made.Result;
        };

        _world.Frames(2);
        Assert.Null(copy);
        _world.Frames(2);
        Assert.NotNull(copy);
        Assert.Equal(new Vector3(1, 2, 3), copy!.Transform.Position);
        Assert.Equal(1, _built);
    }

    [Fact]
    public void UnderAParentTheCopyKeepsItsTemplatePoseLocally()
    {
        SceneObject parent = _world.Create("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        AssetHandle<SceneObject> h = _loader.InstantiateAsync("Things/Crate", parent.Transform, inWorldSpace: false);
        _world.Frames(2);
        Assert.Same(parent.Transform, h.Result!.Transform.Parent);
        // The template root sits at its local origin, so the copy's world position is just the
        // parent's 10 on X.
        Assert.Equal(new Vector3(10, 0, 0), h.Result.Transform.Position);
    }

    [Fact]
    public void UnknownKeysFailWithAMessageAndAKnownOneHasNothingToDownload()
    {
        // A bad key does not throw here: the handle ends as Failed with a null result and the key
        // in its error, and the log gets an entry too.
        AssetHandle<SceneObject> missing = _loader.InstantiateAsync("Nope");
        AssetHandle<long> size = _loader.GetDownloadSizeAsync("Things/Crate");
        AssetHandle<long> badSize = _loader.GetDownloadSizeAsync("Nope");
        _world.Frames(2);

        Assert.Equal(AssetStatus.Failed, missing.Status);
        Assert.Null(missing.Result);
        Assert.Contains("Nope", missing.Error);
        Assert.Equal(AssetStatus.Succeeded, size.Status);
        Assert.Equal(0L, size.Result);
        Assert.Equal(AssetStatus.Failed, badSize.Status);
        Assert.Contains(_world.LogSink.Entries, e => e.Message.Contains("'Nope'", StringComparison.Ordinal));
    }

    [Fact]
    public void ASceneLoadsByItsNameWithProgressAndAnUnknownSceneStaysInvalid()
    {
        _world.Runtime.Scenes.Register("Map", _ => _world.Runtime.CreateObject("Ground"));
        SceneOperation op = _loader.LoadSceneAsync("Map");
        SceneOperation bad = _loader.LoadSceneAsync("No Map");
        Assert.True(op.IsValid());
        Assert.False(bad.IsValid());
        // Starting at -1 lets a first progress of 0 pass the check that progress does not drop.
        float last = -1;
        // The limit of five frames ends the loop if the load stalls, and the IsDone check below
        // then fails.
        for (int i = 0; i < 5 && !op.IsDone; i++)
        {
            Assert.True(op.PercentComplete >= last);
            last = op.PercentComplete;
            _world.Frames(1);
        }

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.PercentComplete);
        Assert.Equal("Map", _world.Runtime.Scenes.ActiveScene.Name);
        Assert.NotNull(_world.Runtime.Find("Ground"));
        Assert.False(bad.IsDone);
    }

    [Fact]
    public void ResourceFoldersHandBackFreshListsInFilingOrder()
    {
        ResourceFolders folders = AssetSystem.Of(_world.Runtime).Resources;
        var b = new Template("b", static _ => { });
        var a = new Template("a", static _ => { });
        // b is filed before a, so a list sorted by name would fail the comparison.
        folders.Add("F", b);
        folders.Add("F", a);
        List<Template> first = folders.LoadAll("F");
        // Emptying the returned list must leave the folder's own contents alone.
        first.Clear();
        Assert.Equal([b, a], folders.LoadAll("F"));
        Assert.Empty(folders.LoadAll("Missing"));
    }
}
