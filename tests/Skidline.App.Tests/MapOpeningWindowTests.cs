/*
 * Goes from the splash through the showroom to the first map in a hidden desktop window and
 * records which chunk meshes the renderer holds just before the map is first drawn. Journey does
 * the work on a thread of its own and hands back the upload flags, the number of chunks and
 * whether a car appeared. A FirstDraw component, put on the map's cameras when the scene loads,
 * takes the reading. The test thread waits for the journey to end and only then makes its
 * assertions.
 */
using Skidline.Content.Maps;
using Skidline.Content.Scenes;
using Skidline.Engine;
using Skidline.Engine.Assets;
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.Raylib.Hosting;
using Skidline.Engine.Raylib.Rendering;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Frontend;
using Skidline.Game.Frontend.Catalogue;
using Skidline.Game.Multiplayer;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.App.Tests;

/// <summary>Play in the showroom, in the real window: the map's first frame finds its chunks on the GPU already.</summary>
public class MapOpeningWindowTests
{
    [SkippableFact]
    public void The_first_map_frame_after_play_draws_with_every_chunk_uploaded_ahead()
    {
        // The returned text is the reason why no window can be opened, and null when one can.
        string? noWindow = TestDisplay.UseInThisProcess();
        Skip.If(noWindow is not null, noWindow);
        using var data = new TempFolder();
        (bool[] uploaded, int chunks, bool drove) result = default;
        // An exception that escaped the thread would end the whole test process, so it is kept
        // here and reported by the test thread after Join.
        Exception? failure = null;

        // The GL context belongs to the thread that made it; Mesa wants a main-thread-sized stack.
        var thread = new Thread(
            () =>
            {
                try
                {
                    result = Journey();
                }
                catch (Exception e)
                {
                    failure = e;
                }
            },
            maxStackSize: 64 * 1024 * 1024);
        thread.Start();
        // The result and the failure may be read only after the thread has ended.
        Assert.True(thread.Join(TimeSpan.FromMinutes(3)), "the journey did not end");
        Assert.Null(failure);

        Assert.True(result.drove, "no car to drive");
        // Catches a reading that never took place: the flags are then empty, and the check of each
        // flag below would pass on an empty array.
        Assert.Equal(result.chunks, result.uploaded!.Length);
        Assert.All(result.uploaded, u => Assert.True(u));
    }

    private static (bool[] Uploaded, int Chunks, bool Drove) Journey()
    {
        using var runtime = new GameRuntime();
        using GameRuntime.CurrentScope current = runtime.MakeCurrent();
        using var host = new DesktopHost(runtime, new DesktopWindowOptions { Width = 640, Height = 360, Hidden = true });
        runtime.AddSystem(new AssetSystem());
        RaylibRenderSystem renderer = runtime.AddSystem(new RaylibRenderSystem());
        runtime.AddSystem(new RetainedUiSystem(host.Draw2D));
        var keys = new NextFrameInput();
        runtime.Input.AddDevice(keys);
        ContentScenes.RegisterAll(runtime);
        runtime.Settings.SetInt(GamePrefs.Selected_Map_Pref, 0);
        runtime.Scenes.LoadSceneNow(SplashScene.Name);

        double t = 0;
        // Each call moves game time on by exactly 1/30 second, however long the frame really
        // takes.
        void Frame()
        {
            t += 1.0 / 30.0;
            runtime.RunFrame(t);
        }

        // The showroom waits for the cars the splash builds in the background.
        for (int i = 0; i < 3000 && !(LoadPlayerCars.AllListsSet && runtime.FindObjectOfType<ShowroomMenu>() is not null); i++)
        {
            Frame();
            Thread.Sleep(1);
        }

        // Thirty frames make one more second of game time in the showroom before Play is pressed.
        for (int i = 0; i < 30; i++)
        {
            Frame();
        }

        BuiltMap map = MapCatalog.Get(0);
        // The mesh objects are collected before Play, since the renderer is later asked about
        // these very instances.
        var chunks = map.Chunks.Select(c => c.Mesh).ToList();
        bool[]? uploaded = null;
        // Subscribed before Enter is pressed, so the map's load cannot be missed; other scenes are
        // ignored by name.
        runtime.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name != map.Definition.SceneName)
            {
                return;
            }

            // Looked at as the first camera of the map starts drawing.
            foreach (Camera cam in RenderWorld.Of(runtime).Cameras.ToList())
            {
                // The reading is taken before the camera draws, so meshes uploaded by that draw
                // itself do not count. The ??= keeps the first reading when there are several
                // cameras or later frames.
                cam.SceneObject.AddComponent<FirstDraw>().Seen = () => uploaded ??= chunks.Select(renderer.HasUploaded).ToArray();
            }
        };

        keys.Then(i => i.PressKey(Key.Enter));
        keys.Then(i => i.ReleaseKey(Key.Enter));
        // Allows 150 frames, five seconds of game time, for the car to appear.
        for (int i = 0; i < 150 && PlayerInGame.PlayerCar is null; i++)
        {
            Frame();
        }

        // One more frame after the car is found, so that the map gets a draw with the car in it.
        Frame();
        return (uploaded ?? [], chunks.Count, PlayerInGame.PlayerCar is not null);
    }

    /// <summary>
    /// Passes a camera's pre-render call to a delegate; it has to sit on the camera's own object,
    /// where the handler above adds it.
    /// </summary>
    private sealed class FirstDraw : Component, ICameraRenderListener
    {
        public Action? Seen { get; set; }

        public void OnPreRender(Camera camera) => Seen?.Invoke();

        public void OnPostRender(Camera camera)
        {
        }
    }
}
