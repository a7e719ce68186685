namespace Skidline.Game.Vehicle;

/// <summary>
/// A car's police lights and siren as the session and the game menu see them. The session calls through
/// this; a car without lights has none and the calls are skipped.
/// </summary>
public interface IPoliceLights
{
    /// <summary>Switches the lights and siren of this copy of the car (also the receiver of the remote call).</summary>
    void PoliceLightSwitch();
}
