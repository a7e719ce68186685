using Skidline.Engine.Core;

namespace Skidline.Game.Customization;

/// <summary>
/// Binds the options mode to the options menu it sits on: shown, the mode is on (the mirror steps aside);
/// hidden, it is off again. Every way of opening or closing the menu goes through its active state.
/// </summary>
public sealed class OptionsMenuModeBinding : Component
{
    public CustomizerPanel? panel;

    protected override void OnEnable() => Panel()?.SetOptionsMenuMode(true);

    protected override void OnDisable()
    {
        if (CustomizationState.InOptionsMenuMode)
        {
            Panel()?.SetOptionsMenuMode(false);
        }
    }

    private CustomizerPanel? Panel() => panel.IsAlive() ? panel : panel = Runtime.FindObjectOfType<CustomizerPanel>();
}
