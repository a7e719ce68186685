using Skidline.Engine.Raylib.Hosting;

namespace Skidline.Engine.Raylib.Tests.Hosting;

public class WindowFitTests
{
    [Theory]
    [InlineData(1200, 800, 1920, 1080, 1200, 800)] // fits: unchanged
    [InlineData(1200, 800, 1366, 768, 1200, 720)] // a laptop: the bottom would be off screen
    [InlineData(1200, 800, 1280, 720, 1200, 672)]
    [InlineData(2560, 1440, 1920, 1080, 1920, 1032)]
    [InlineData(1200, 800, 0, 0, 1200, 800)] // no monitor reported
    [InlineData(1200, 800, 200, 150, 320, 240)] // never below the smallest window
    [InlineData(int.MaxValue, int.MaxValue, 1920, 1080, 1920, 1032)] // a damaged or hostile settings file
    [InlineData(100000, 100000, 0, 0, WindowFit.MaxSide, WindowFit.MaxSide)] // and no monitor to fit to
    [InlineData(int.MinValue, -1, 1920, 1080, 320, 240)]
    public void A_window_is_shrunk_to_its_monitor_with_room_for_a_title_bar(int w, int h, int mw, int mh, int ew, int eh) =>
        Assert.Equal((ew, eh), WindowFit.Fit(w, h, mw, mh));
}
