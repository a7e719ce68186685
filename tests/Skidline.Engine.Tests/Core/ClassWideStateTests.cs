/*
 * Checks that ClassWideState runs a reset action once, though registered twice, and that it
 * restores a static.
 */
using Skidline.Engine.Core;

namespace Skidline.Engine.Tests.Core;

public class ClassWideStateTests
{
    private static int _counter;

    [Fact]
    public void ResetAll_puts_registered_statics_back_once_each()
    {
        int resets = 0;
        Action reset = () =>
        {
            _counter = 0;
            resets++;
        };
        // The same delegate instance goes in twice, so the count of one shows the duplicate was
        // dropped.
        ClassWideState.Register(reset);
        ClassWideState.Register(reset);
        _counter = 41;

        ClassWideState.ResetAll();

        Assert.Equal(0, _counter);
        Assert.Equal(1, resets);
    }
}
