namespace Skidline.Game.Vehicle;

public sealed partial class VehicleControl
{
    /// <summary>One gear up; ignored within 0.5 s of the last up-shift.</summary>
    public void ShiftUp()
    {
        float now = Time.TimeSinceLevelLoad;
        if (now < shiftDelay)
        {
            return;
        }

        if (currentGear < carSetting.gears.Length - 1)
        {
            isShifting = true;
            if (carSetting.automaticGear || currentGear != 0)
            {
                currentGear++;
            }
            else if (NeutralGear)
            {
                currentGear = 1;
                NeutralGear = false;
            }
            else
            {
                NeutralGear = true;
            }

            shiftDelay = now + 0.5f;
        }

        ScheduleIsShiftingFalse();
    }

    /// <summary>One gear down; ignored within 0.05 s of the last down-shift.</summary>
    public void ShiftDown()
    {
        float now = Time.TimeSinceLevelLoad;
        if (now < shiftDelay)
        {
            return;
        }

        if (currentGear > 0 || NeutralGear)
        {
            isShifting = true;
            if (carSetting.automaticGear)
            {
                if (currentGear > 0)
                {
                    currentGear--;
                }
            }
            else if (currentGear == 0)
            {
                NeutralGear = false;
            }
            else if (currentGear >= 2)
            {
                currentGear--;
            }
            else
            {
                currentGear = 0;
                NeutralGear = true;
            }

            shiftDelay = now + 0.05f;
        }

        ScheduleIsShiftingFalse();
    }

    public void IsShiftingFalse() => isShifting = false;

    // A shift call in top gear or reverse repeats every step; a deadline instead of a new timer each
    // time keeps the step free of allocations, and "0.2 s after the last call" holds exactly.
    private void ScheduleIsShiftingFalse() => _isShiftingFalseAt = Time.TimeAsDouble + 0.2;

    private void RunIsShiftingFalseIfDue()
    {
        if (_isShiftingFalseAt >= 0 && Time.TimeAsDouble >= _isShiftingFalseAt - 1e-9)
        {
            _isShiftingFalseAt = -1;
            IsShiftingFalse();
        }
    }

    /// <summary>Switches between automatic and manual gearbox and stores the choice.</summary>
    public void ToggleAutomaticGear() => SetAutomaticGear(!carSetting.automaticGear, store: true);

    /// <summary>Sets the gearbox kind; an automatic gearbox has no neutral.</summary>
    public void SetAutomaticGear(bool automatic, bool store)
    {
        carSetting.automaticGear = automatic;
        if (store)
        {
            Settings.SetInt(AutomaticGearKey, automatic ? 1 : 0);
        }

        if (automatic)
        {
            NeutralGear = false;
        }
    }

    /// <summary>Applies a stored drive-train mode (0 AWD, 1 RWD, 2 FWD; anything else is ignored).</summary>
    public void GetDriveTrainModeFromPrefs(int drivetrainModePref)
    {
        switch (drivetrainModePref)
        {
            case 2:
                _wheelTypeChoise = (int)WheelType.FWD;
                break;
            case 1:
                _wheelTypeChoise = (int)WheelType.RWD;
                break;
            case 0:
                _wheelTypeChoise = (int)WheelType.AWD;
                break;
        }

        ChangeDrivingWheels();
    }

    /// <summary>Drives the axles of <see cref="_wheelTypeChoise"/>; only on the player's car.</summary>
    public void ChangeDrivingWheels()
    {
        if (!IsPlayerCar)
        {
            return;
        }

        bool front, rear;
        switch ((WheelType)_wheelTypeChoise)
        {
            case WheelType.AWD:
                front = true;
                rear = true;
                break;
            case WheelType.RWD:
                front = false;
                rear = true;
                break;
            case WheelType.FWD:
                front = true;
                rear = false;
                break;
            default:
                return;
        }

        for (int i = 0; i < _carWheels.Length; i++)
        {
            _carWheels[i].IsDrivingWheel = i < 2 ? front : rear;
        }
    }

    /// <summary>Below this speed (km/h) the automatic gearbox neither shifts up from first nor stays above it.</summary>
    public const float WalkingPaceKmh = 10f;

    /// <summary>The automatic gearbox, asked every physics step with the pedal as read from the controls.</summary>
    private void AutomaticShift()
    {
        _speedTrend = (0.8f * _speedTrend) + (0.2f * (speed - _speedAtLastShiftCheck));
        _speedAtLastShiftCheck = speed;
        if (currentGear == 0 && accel > 0f)
        {
            if (speed < 5f)
            {
                ShiftUp();
            }
        }
        else if (currentGear == 1 && accel < 0f)
        {
            if (speed < 5f)
            {
                ShiftDown();
            }
        }
        else if (speed < WalkingPaceKmh)
        {
            // Wheelspin at rest reads as a revving engine: from rest and at walking pace the car is in
            // first, whatever the spin or the anti-hunting guard below would keep.
            if (currentGear >= 2)
            {
                ShiftDown();
            }
        }
        else if (motorRPM > carSetting.shiftUpRPM && accel > 0f && !brake)
        {
            ShiftUp();
        }
        else if (motorRPM < carSetting.shiftDownRPM && currentGear >= 2 && !GainingSpeedOnThrottle() && !LowerGearWouldShiftUpAgain())
        {
            ShiftDown();
        }
    }

    // Right after a launch with wheelspin the engine falls below the down-shift line in the next gear while
    // the car still pulls; going back down there would bounce between the two gears.
    private bool GainingSpeedOnThrottle() => accel > 0f && _speedTrend > 0f;

    // Where two ratios lie further apart than the two shift lines, the gear below would start above the
    // up-shift line and the box would hunt between them; it holds the gear until the one below fits.
    private bool LowerGearWouldShiftUpAgain()
    {
        float[] gears = carSetting.gears;
        float ratio = MathF.Abs(gears[currentGear - 1] / gears[currentGear]);
        return motorRPM * ratio > carSetting.shiftUpRPM;
    }
}
