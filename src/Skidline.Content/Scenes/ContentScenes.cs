/*
 * Ties scene names to the code that builds them, in the runtime's scene registry. RegisterAll adds
 * some scenes directly, each as a callback that builds into the given runtime, and hands that
 * runtime to other classes that do their own registering. DefaultScene only returns a name, so
 * RegisterAll has to run before that name can be looked up.
 */
using Skidline.Content.Cars;
using Skidline.Content.Gallery;
using Skidline.Content.Maps;
using Skidline.Content.TestTrack;
using Skidline.Content.World;
using Skidline.Engine;

namespace Skidline.Content.Scenes;

/// <summary>Every scene the game can open, registered by name. Each scene adds its line here.</summary>
public static class ContentScenes
{
    /// <summary>The scene a plain run opens.</summary>
    public static string DefaultScene => SplashScene.Name;

    /// <summary>
    /// The callbacks capture this runtime, so a scene is built into the one it was registered with.
    /// Build runs when a callback is invoked, not here.
    /// </summary>
    public static void RegisterAll(GameRuntime runtime)
    {
        runtime.Scenes.Register(StartScene.Name, scene => StartScene.Build(runtime));
        // DefaultScene returns this same name, so a plain run depends on this entry.
        runtime.Scenes.Register(SplashScene.Name, _ => SplashScene.Build(runtime));
        runtime.Scenes.Register(ShowroomScene.Name, _ => ShowroomScene.Build(runtime));
        runtime.Scenes.Register(LobbyScene.Name, _ => LobbyScene.Build(runtime));
        runtime.Scenes.Register(TempScene.Name, _ => TempScene.Build(runtime));
        runtime.Scenes.Register(UiGalleryScene.Name, scene => UiGalleryScene.Build(runtime));
        ContentAssets.Register(runtime);
        MapCatalog.RegisterScenes(runtime);
        MapOverheadScene.Register(runtime);
        MapPieceScene.Register(runtime);
        MapViewScene.Register(runtime);
        MapRoadScene.Register(runtime);
        MapCrowdScene.Register(runtime);
        // One class can offer several scenes: each view has its own name and its own build method.
        runtime.Scenes.Register(CarSheetScene.Name, _ => CarSheetScene.Build(runtime));
        runtime.Scenes.Register(CarSheetScene.CloseUpName, _ => CarSheetScene.BuildCloseUp(runtime));
        runtime.Scenes.Register(CarSheetScene.LodName, _ => CarSheetScene.BuildLod(runtime));
        runtime.Scenes.Register(CarShowcaseScene.TrioName, _ => CarShowcaseScene.BuildTrio(runtime));
        runtime.Scenes.Register(CarShowcaseScene.PoliceNightName, _ => CarShowcaseScene.BuildPoliceNight(runtime));
        runtime.Scenes.Register(CarShowcaseScene.WheelName, _ => CarShowcaseScene.BuildWheel(runtime));
        runtime.Scenes.Register(CarShowcaseScene.PoliceAboveName, _ => CarShowcaseScene.BuildPoliceAbove(runtime));
        runtime.Scenes.Register(CarDentScene.Name, _ => CarDentScene.Build(runtime));
        runtime.Scenes.Register(TestTrackScene.Name, scene => TestTrackScene.Build(runtime));
    }
}
