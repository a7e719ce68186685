using Skidline.Engine.Core;

namespace Skidline.Engine.Rendering;

/// <summary>Anything that draws an object in the world; its <see cref="Component.Enabled"/> flag shows or hides it.</summary>
public abstract class Renderer : Component
{
}
