using System.Diagnostics.CodeAnalysis;

namespace Skidline.Engine.Core;

/// <summary>Anything that lives in a scene and can be destroyed: objects and their components.</summary>
public abstract class EngineObject
{
    /// <summary>True once the object has been torn down; a destroyed object counts as absent everywhere.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment <c>Destroy</c> was asked for until the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public abstract string Name { get; set; }

    public override string ToString() => Name;
}

public static class Existence
{
    /// <summary>The one test for presence: not null and not destroyed. Works on a null receiver.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
