/*
 * Opens the gallery scene with null drawing back ends and plays one pointer click into it through
 * a scripted input device. The test queues the move, the press and the release, and the device
 * hands them out as it is polled. Two seconds of host time then let the list scroll before the
 * label, the scroll position and the log are checked.
 */
using System.Numerics;
using Skidline.Content.Gallery;
using Skidline.Content.Scenes;
using Skidline.Engine.Core;
using Skidline.Engine.Gui;
using Skidline.Engine.Input;
using Skidline.Engine.Logging;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.TestSupport;

namespace Skidline.Content.Tests.Gallery;

public class UiGalleryTests
{
    private sealed class Clicker : IInputDevice
    {
        private readonly Queue<Action<InputState>> _next = new();

        public void Then(Action<InputState> a) => _next.Enqueue(a);

        /// <summary>
        /// Plays one action per poll, so press and release never fall into the same poll. With an
        /// empty queue this device changes nothing.
        /// </summary>
        public void Poll(InputState input, double realTime)
        {
            if (_next.Count > 0)
            {
                _next.Dequeue()(input);
            }
        }
    }

    [Fact]
    public void The_gallery_opens_headless_and_a_touched_car_is_centred_and_named()
    {
        using var w = new TestWorld();
        w.Runtime.Screen.SetResolution(1280, 720, false);
        w.Runtime.AddSystem(new RetainedUiSystem(NullDraw2D.Instance));
        w.Runtime.GuiDriver = w.Runtime.AddSystem(new GuiSystem(NullDraw2D.Instance));
        var clicks = new Clicker();
        w.Runtime.Input.AddDevice(clicks);
        ContentScenes.RegisterAll(w.Runtime);
        w.Runtime.Scenes.LoadSceneNow(UiGalleryScene.Name);
        w.Frames(3);

        Image item = w.Runtime.FindObjectsOfType<Image>().Single(i => i.Name == "Item_3");
        // Read before the click, because the item moves once the list scrolls.
        Vector2 at = item.ScreenRect.Center;
        clicks.Then(i => i.SetPointerPosition(at));
        clicks.Then(i => i.SetPointerButton(0, true));
        clicks.Then(i => i.SetPointerButton(0, false));
        w.Host.RunFor(2.0);

        TextLabel chosen = w.Runtime.FindObjectsOfType<TextLabel>().Single(l => l.Name == "Chosen");
        // Item names count from 0 and captions from 1, so Item_3 reads "Car 4".
        Assert.Equal("Car 4", chosen.Text);
        UiElement view = w.Runtime.FindObjectsOfType<ScrollView>().Single(v => v.Name == "Cars").GetComponent<UiElement>()!;
        Assert.Equal(view.ScreenRect.Center.X, item.ScreenRect.Center.X, 0);
        Assert.DoesNotContain(w.LogSink.Entries, e => e.Level == LogLevel.Error);
    }
}
