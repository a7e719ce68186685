using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Game.Customization;
using Skidline.Game.Vehicle;

namespace Skidline.Game.Multiplayer;

/// <summary>
/// Keys for the session's operations: R (pad Y) puts the car back on its wheels where it stands,
/// Backspace (pad Select) takes it to a start point; both wait for the same one-second permission.
/// </summary>
public sealed class SessionKeys : Component
{
    public PlayerInGame? Session { get; set; }

    public GameMenu? Menu { get; set; }

    protected override void Update()
    {
        if (Session is not { } session)
        {
            return;
        }

        GamepadState pad = Input.Gamepad(0);
        if (Input.ShortcutDown(Key.R) || (pad.Connected && pad.ButtonDown(GamepadButton.Y)))
        {
            session.ResetOrSpawnCar();
        }
        else if (Input.ShortcutDown(Key.Backspace) || (pad.Connected && pad.ButtonDown(GamepadButton.Select)))
        {
            session.ResetCarToStart();
        }
    }
}

/// <summary>Keeps the map's safety net on the player's current car.</summary>
public sealed class SafetyNetFollower : Component
{
    public CarSafetyNet? Net { get; set; }

    protected override void OnEnable()
    {
        PlayerInGame.OnPlayerCarUpdate += Follow;
        Follow();
    }

    protected override void OnDisable() => PlayerInGame.OnPlayerCarUpdate -= Follow;

    private void Follow()
    {
        if (Net.IsAlive())
        {
            // Watching nothing would mean watching the net's own object; park it on the session instead.
            Net.Car = PlayerInGame.PlayerCar ?? SceneObject;
        }
    }
}
