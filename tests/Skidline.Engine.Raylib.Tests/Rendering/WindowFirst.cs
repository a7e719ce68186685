using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Skidline.Engine.Raylib.Tests.Rendering.WindowFirst", "Skidline.Engine.Raylib.Tests")]

namespace Skidline.Engine.Raylib.Tests.Rendering;

/// <summary>
/// Runs the window tests before the others: raylib's window opened after its audio device was opened and
/// closed in the same process crashes now and then, while the other order holds.
/// </summary>
public sealed class WindowFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => c.DisplayName.Contains("Window", StringComparison.Ordinal) ? 0 : 1).ThenBy(c => c.DisplayName, StringComparer.Ordinal);
}
