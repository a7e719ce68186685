using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Game.Customization;
using Skidline.Game.Vehicle.Hud;

namespace Skidline.Game.Vehicle.CarCamera;

/// <summary>The driving display the chase camera refreshes: speed (km/h or mph, as stored), "AT"/"MT", the coloured gear, the needle and the boost bar.</summary>
public sealed partial class VehicleCamera
{
    private const float KmhPerMph = 1.609344f;

    private int _shownSpeed = int.MinValue;
    private string _speedString = "0";
    private bool _mph;

    /// <summary>Reads the stored speed units (as the display starts, and when they change) and names them under the speed.</summary>
    public void TakeSpeedUnits()
    {
        _mph = CustomizationState.SpeedUnits(Settings) == CustomizationState.Mph;
        _shownSpeed = int.MinValue;
        if (speedUnitText is not null)
        {
            speedUnitText.Text = _mph ? "mph" : "km/h";
        }
    }

    /// <summary>Writes the followed car's values into the display elements (each optional).</summary>
    public void ShowCarUI()
    {
        VehicleControl? car = _vehicleControl;
        if (!car.IsAlive())
        {
            return;
        }

        gearst = car.currentGear;

        // The units button of the panel only stores the choice; the display follows it on the next frame.
        if ((CustomizationState.SpeedUnits(Settings) == CustomizationState.Mph) != _mph)
        {
            TakeSpeedUnits();
        }

        if (speedText is not null)
        {
            int whole = (int)(_mph ? car.speed / KmhPerMph : car.speed);
            if (whole != _shownSpeed)
            {
                // Only a change of the whole number makes a new text.
                _shownSpeed = whole;
                _speedString = Dashboard.SpeedText(whole);
            }

            speedText.Text = _speedString;
        }

        if (TransmissionText is not null)
        {
            TransmissionText.Text = car.carSetting.automaticGear ? "AT" : "MT";
        }

        if (GearText is not null)
        {
            (string text, GearColor color) = Dashboard.Gear(car.carSetting.automaticGear, gearst, car.NeutralGear, car.speed);
            GearText.Text = text;
            GearText.Color = color switch
            {
                GearColor.Green => _gearTextGreen,
                GearColor.Red => _gearTextRed,
                _ => _gearTextWhite,
            };
        }

        thisAngle = Dashboard.NeedleAngle(car.motorRPM);
        if (tachometerNeedle is not null)
        {
            tachometerNeedle.Transform.LocalEulerAngles = new Vector3(0, 0, -thisAngle);
        }

        if (barShiftGUI is not null)
        {
            barShiftGUI.Transform.LocalScale = new Vector3(car.powerShift / 100f, 1, 1);
        }
    }
}
