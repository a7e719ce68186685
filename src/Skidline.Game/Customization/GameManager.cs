using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Torvane.EditorTools;

namespace Skidline.Game.Customization;

/// <summary>
/// The game map's scene manager. Only what the car controller needs is here so far: the class-wide game
/// mode and the scene's main camera; the game-scene work fills in the rest.
/// </summary>
public sealed class GameManager : Component
{
    static GameManager() => ClassWideState.Register(Reset);

    /// <summary>The game mode text, <see cref="GameProperties.SinglePlayer"/> or <see cref="GameProperties.MultiPlayer"/>.</summary>
    public static string SingleMultiPref { get; set; } = GameProperties.SinglePlayer;

    public static bool IsSinglePlayer => SingleMultiPref == GameProperties.SinglePlayer;

    public static bool IsMultiPlayer => SingleMultiPref == GameProperties.MultiPlayer;

    /// <summary>The scene's main camera, set with the scene.</summary>
    public Camera? MainCamera { get; set; }

    private static void Reset() => SingleMultiPref = GameProperties.SinglePlayer;
}
