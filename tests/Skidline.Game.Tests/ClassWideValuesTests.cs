/*
 * Checks that the game's static values and events belong to the running runtime, not to the whole
 * process. Cases pairs each static with an action that changes it and a test for the change; the
 * theory runs each pair in one world, across a scene load, and then against a second world. The
 * statics follow the newest world, and disposing that one makes the earlier world's values visible
 * again.
 */
using Skidline.Engine.Scenes;
using Skidline.Game.Customization;
using Skidline.Game.Frontend;
using Skidline.Game.Frontend.Catalogue;
using Skidline.Game.Vehicle;
using Skidline.Game.Vehicle.CarCamera;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Game.Tests;

/// <summary>The game's statics hold one value per runtime: a second runtime in the process starts fresh.</summary>
public class ClassWideValuesTests
{
    /// <summary>
    /// Only the names go to xUnit; the test looks up the delegates by name.
    /// </summary>
    public static TheoryData<string> Statics() => new(Cases.Keys);

    /// <summary>
    /// Each check has to be false in a fresh runtime, or the second world's assertion fails. A new
    /// static needs only an entry here.
    /// </summary>
    private static readonly Dictionary<string, (Action Change, Func<bool> IsChanged)> Cases = new()
    {
        ["GameManager.SingleMultiPref"] = (() => GameManager.SingleMultiPref = GameProperties.MultiPlayer, () => GameManager.IsMultiPlayer),
        ["GameManager.HQ_ResolutionMulti"] = (() => GameManager.HQ_ResolutionMulti = 1f, () => GameManager.HQ_ResolutionMulti == 1f),
        ["CustomizationState.InCustomizeMode"] = (() => CustomizationState.InCustomizeMode = true, () => CustomizationState.InCustomizeMode),
        ["CustomizationState.DisableCarOrbitRotation"] = (() => CustomizationState.DisableCarOrbitRotation = true, () => CustomizationState.DisableCarOrbitRotation),
        ["LoadPlayerCars.PlayerCars"] = (() => LoadPlayerCars.PlayerCars = new List<Template>(), () => LoadPlayerCars.PlayerCars is not null),
        ["LoadPlayerCars.ChangableWheels"] = (() => LoadPlayerCars.ChangableWheels = new List<Template>(), () => LoadPlayerCars.ChangableWheels is not null),
        ["LoadPlayerCars.ParkedCars"] = (() => LoadPlayerCars.ParkedCars = new List<Template>(), () => LoadPlayerCars.ParkedCars is not null),
        ["SplashManager.DeviceDefaultResHeight"] = (() => SplashManager.DeviceDefaultResHeight = 720f, () => SplashManager.DeviceDefaultResHeight == 720f),
        ["VehicleCamera.SwitchCarCamera"] = (() => VehicleCamera.SwitchCarCamera = 6, () => VehicleCamera.SwitchCarCamera == 6),
        ["VehicleControl.WheelSets"] = (() => VehicleControl.WheelSets = static () => null, () => VehicleControl.WheelSets is not null),
        ["GameManager.InitialRootGameObjectsList"] = (() => GameManager.InitialRootGameObjectsList.Add(null!), () => GameManager.InitialRootGameObjectsList.Count > 0),
    };

    [Theory]
    [MemberData(nameof(Statics))]
    public void A_change_in_one_runtime_lasts_across_its_scene_loads_and_is_not_seen_by_another(string name)
    {
        (Action change, Func<bool> isChanged) = Cases[name];
        using var first = new TestWorld();
        first.Runtime.Scenes.Register("Other", static _ => { });
        // Runs while the first world is the only one, so the value lands there.
        change();
        first.Runtime.Scenes.LoadSceneNow("Other");
        first.Frames(2);
        Assert.True(isChanged());

        // The first world is still alive, so a false here means separate values, not a reset on
        // disposal.
        using (var second = new TestWorld())
        {
            second.Frames(1);
            Assert.False(isChanged());
        }

        // With the second world gone the statics read from the first again, and its value has
        // survived.
        Assert.True(isChanged());
    }

    [Fact]
    public void A_class_wide_event_reaches_only_its_own_runtimes_listeners()
    {
        using var first = new TestWorld();
        var heard = new List<bool>();
        GameManager.OnMirrorTexVisibilityChange += heard.Add;
        using (new TestWorld())
        {
            // Raised while the inner world is current, so the listener added in the first must not
            // hear it.
            GameManager.RaiseMirrorTexVisibilityChange(true);
        }

        GameManager.RaiseMirrorTexVisibilityChange(false);

        // Only the second raise arrives; the different arguments tell the two apart.
        Assert.Equal([false], heard);
    }
}
