/*
 * Connects the menu's buttons, sliders and dropdowns to the player's car, the shared
 * CustomizationState and the stored settings. Handlers check HasCar, apply a change to the car
 * and, for choices that are kept, write it to Settings; later the Send methods read the wheel
 * choice back from there. Opening and closing run through OpenOne, with a CloseAll and a
 * ColorStates method for each group of panels. While enabled, the panel also listens to static
 * events for damage, repair, camera and mode changes. Leaving the customization mode restores the
 * view around the car and then sends wheels, body paint and wheel colours.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.UI;
using Skidline.Game.Frontend.Catalogue;
using Skidline.Game.Multiplayer;
using Skidline.Game.Vehicle;
using Skidline.Game.Vehicle.Damage;
using Torvane.EditorTools;

namespace Skidline.Game.Customization;

/// <summary>
/// The controller behind the options menu and the customization panel over a running game: it switches
/// the two modes, keeps one menu and one sub-panel open at a time, applies the car settings the player
/// changes and, when the customization mode ends, sends the car's customization to the other players.
/// Every car operation acts on the player's current car and does nothing while there is none.
/// </summary>
public sealed class CustomizerPanel : Component, ICustomizerPanel
{
    /// <summary>A menu or sub-panel button whose panel is open.</summary>
    public static readonly ColorRGBA OpenColor = new(1f, 0.83f, 0f, 1f);

    /// <summary>The plain key of the drive-train choice.</summary>
    public const string DriveTrainPref = "DriveTrainPref";

    /// <summary>
    /// Name of the car's child node whose direct children are the engine sounds. A child's position
    /// is the index used by the dropdown and by the stored choice.
    /// </summary>
    public const string EngineSoundsNode = "Engine Sounds";

    /// <summary>
    /// The player's current car, assigned from outside. It can be null or refer to a destroyed car,
    /// so ask HasCar before using it.
    /// </summary>
    public VehicleControl? vehicleControl;
    public CanvasManager? _canvasManager;
    public Slider? wheelsSlider;
    public Image? WheelsTgl, ConfigTgl, BodyColorTgl;
    public SceneObject? wheelsMenu, configurationMenu, carBodyColorMenu;
    public Image? _carBodyColorBtn, _carBodySpecularBtn, _fresnelColorBtn;
    public SceneObject? _carBodyColorSubPanel, _carBodySpecularSubPanel, _fresnelColorSubPanel;
    public Image? _wheelsColorBtn, _wheelsSpecularBtn, _glowColorBtn;
    public SceneObject? _wheelsColorSubPanel, _wheelsSpecularSubPanel, _glowColorSubPanel;
    public Dropdown? engineSoundDropdown;
    public Dropdown? drivetrainMode;
    public Toggle? transmission;
    public CanvasGroup? RepairBtnCanvasGroup;
    /// <summary>
    /// A copy of the car's view, taken afresh before a repair or a wheel send because the current
    /// car can change.
    /// </summary>
    public NetView? netView;
    public SceneObject? _mobileDragPanel;
    public SceneObject? _gearUpDownBtns;

    public VehicleControl? CarController
    {
        get => vehicleControl;
        set => vehicleControl = value;
    }

    /// <summary>
    /// Both tests are needed: the reference stays non-null after the car is destroyed. The
    /// null-forgiving uses of vehicleControl below rely on this check.
    /// </summary>
    private bool HasCar => vehicleControl is not null && !vehicleControl.IsDestroyed;

    private GameManager? Manager => _canvasManager?.GameManager;

    // An unseen repair button takes neither clicks nor the focus until the car is damaged.
    protected override void Awake() => ShowRepair(false);

    /// <summary>
    /// Visibility and input change together, since alpha 0 by itself would leave an invisible
    /// button that still takes clicks.
    /// </summary>
    private void ShowRepair(bool on)
    {
        if (RepairBtnCanvasGroup is not null)
        {
            RepairBtnCanvasGroup.Alpha = on ? 1f : 0f;
            RepairBtnCanvasGroup.Interactable = on;
            RepairBtnCanvasGroup.BlocksRaycasts = on;
        }
    }

    protected override void OnEnable()
    {
        // Lets CustomizationState report a mode switch without a car through this component's log.
        CustomizationState.Log = Log;
        // The events are static and outlive the panel. Each subscription here needs its
        // counterpart in OnDisable, or a disabled panel would still react and enabling it again
        // would make its handlers run twice.
        PlayerInGame.OnResetCarFromCustomizationMode += ExitCustomizationMode;
        PlayerCar_MeshDamage.OnCarIsDamaged += CarIsDamaged;
        PlayerCar_MeshDamage.OnCarRepair += RepairCar;
        Vehicle.CarCamera.VehicleCamera.OnChangeCameraOrbitMode += HandleMobileDragPanel;
        CustomizationState.OptionsMenuModeUpdate += Close_MobileDragPanel_GearUpDownBtns;
        CustomizationState.CustomizationModeUpdate += Close_MobileDragPanel_GearUpDownBtns;
    }

    protected override void OnDisable()
    {
        PlayerInGame.OnResetCarFromCustomizationMode -= ExitCustomizationMode;
        PlayerCar_MeshDamage.OnCarIsDamaged -= CarIsDamaged;
        PlayerCar_MeshDamage.OnCarRepair -= RepairCar;
        Vehicle.CarCamera.VehicleCamera.OnChangeCameraOrbitMode -= HandleMobileDragPanel;
        CustomizationState.OptionsMenuModeUpdate -= Close_MobileDragPanel_GearUpDownBtns;
        CustomizationState.CustomizationModeUpdate -= Close_MobileDragPanel_GearUpDownBtns;
    }

    protected override void Start()
    {
        // The configuration menu stays active for the first quarter of a second before it is
        // closed; the dropdowns load later still, at one second. Both run by method name, so a
        // rename has to keep nameof intact.
        Invoke(nameof(CloseConfigurationMenu), 0.25f);
        Invoke(nameof(LoadDropdowns), 1f);
    }

    public void CloseConfigurationMenu()
    {
        if (configurationMenu is null)
        {
            return;
        }

        // Deactivated before its group is made visible, so the menu does not flash up; afterwards
        // it is ready to show and take input as soon as it is opened.
        configurationMenu.SetActive(false);
        if (configurationMenu.GetComponent<CanvasGroup>() is { } g)
        {
            g.Alpha = 1f;
            g.Interactable = true;
            g.BlocksRaycasts = true;
        }
    }

    /// <summary>
    /// The stored choices reach the car through the dropdowns' own bindings. An index the dropdown does not
    /// offer stays out of it: the dropdown would take its nearest option and the binding store that over the choice.
    /// </summary>
    public void LoadDropdowns()
    {
        // With seven options a stored 6 is set, while a stored 7 or -1 leaves the dropdown
        // untouched.
        if (engineSoundDropdown is not null && Offers(engineSoundDropdown, Settings.GetInt(GamePrefs.EngineSoundsPref, 0), out int sound))
        {
            engineSoundDropdown.Value = sound;
        }

        if (drivetrainMode is null)
        {
            return;
        }

        if (Offers(drivetrainMode, Settings.GetInt(DriveTrainPref, 0), out int drive))
        {
            drivetrainMode.Value = drive;
        }
        else if (HasCar)
        {
            // As the binding does for an index it does not take: the choice stays, the driven wheels are looked at again.
            vehicleControl!.ChangeDrivingWheels();
        }
    }

    private static bool Offers(Dropdown dropdown, int stored, out int index)
    {
        // The index is handed out even when the result is false, so callers use it only after a
        // true.
        index = stored;
        return stored >= 0 && stored < dropdown.Options.Count;
    }

    // Modes.

    public void SetCustomizationMode(bool state)
    {
        if (!HasCar)
        {
            return;
        }

        // The mode goes first: it raises CustomizationModeUpdate, whose handler here hides the
        // touch controls. The refresh below then runs on entering as well as on leaving.
        CustomizationState.SetCustomizationMode(vehicleControl, state);
        GetSlidersValues();
        MenusColorStates();
        WheelsSubPanelsColorStates();
        CarBodySubPanelsColorStates();
    }

    public void ExitCustomizationMode()
    {
        // Does nothing without a car, which is why the mirror is restored again below: this method
        // also serves the reset event and has to bring the view back in either case.
        SetCustomizationMode(false);
        if (CustomizationState.MirrorStoredOn(Settings))
        {
            GameManager.RenderMirrorTex_Visible = true;
        }

        // Counterpart of Deactivate_CarScrollViewContainer.
        _canvasManager?.CarScrollViewContainer?.SetActive(true);
        if (HasCar)
        {
            // The changes go out once, at the end of the mode, instead of with every slider step.
            Send_ModifiedProperties();
            vehicleControl!.brake = false;
        }
    }

    public void SetOptionsMenuMode(bool state) => CustomizationState.SetOptionsMenuMode(state, Settings);

    public void DisableCarOrbitRotationBool(bool state) => CustomizationState.DisableCarOrbitRotation = state;

    // Menus: one open at a time; touching the open one's button closes it.

    public void OpenMenu(SceneObject menu) => OpenOne(menu, CloseAllMenus, MenusColorStates);

    /// <summary>
    /// Leaves the button colours alone; callers follow it with MenusColorStates.
    /// </summary>
    public void CloseAllMenus()
    {
        configurationMenu?.SetActive(false);
        wheelsMenu?.SetActive(false);
        carBodyColorMenu?.SetActive(false);
    }

    public void MenusColorStates()
    {
        Tint(ConfigTgl, configurationMenu);
        Tint(WheelsTgl, wheelsMenu);
        Tint(BodyColorTgl, carBodyColorMenu);
    }

    public void OpenCarBodySubPanel(SceneObject panel) => OpenOne(panel, CloseAllCarBodySubPanels, CarBodySubPanelsColorStates);

    public void CloseAllCarBodySubPanels()
    {
        _carBodyColorSubPanel?.SetActive(false);
        _carBodySpecularSubPanel?.SetActive(false);
        _fresnelColorSubPanel?.SetActive(false);
    }

    public void CarBodySubPanelsColorStates()
    {
        Tint(_carBodyColorBtn, _carBodyColorSubPanel);
        Tint(_carBodySpecularBtn, _carBodySpecularSubPanel);
        Tint(_fresnelColorBtn, _fresnelColorSubPanel);
    }

    public void OpenWheelsSubPanel(SceneObject panel) => OpenOne(panel, CloseAllWheelsSubPanels, WheelsSubPanelsColorStates);

    public void CloseAllWheelsSubPanels()
    {
        _wheelsColorSubPanel?.SetActive(false);
        _wheelsSpecularSubPanel?.SetActive(false);
        _glowColorSubPanel?.SetActive(false);
    }

    public void WheelsSubPanelsColorStates()
    {
        Tint(_wheelsColorBtn, _wheelsColorSubPanel);
        Tint(_wheelsSpecularBtn, _wheelsSpecularSubPanel);
        Tint(_glowColorBtn, _glowColorSubPanel);
    }

    /// <summary>The panel that the Escape key closes first: the open sub-panel, else the open menu.</summary>
    public bool CloseOpenPanel()
    {
        // Sub-panels lie above the menus, so they are looked at first. With the wheels menu and
        // its glow panel open, one call closes the glow panel, the next the menu, and a third
        // returns false.
        foreach (SceneObject? o in (SceneObject?[])[_carBodyColorSubPanel, _carBodySpecularSubPanel, _fresnelColorSubPanel, _wheelsColorSubPanel, _wheelsSpecularSubPanel, _glowColorSubPanel])
        {
            if (o is { ActiveSelf: true })
            {
                // Both groups are closed and tinted, since the loop does not note which of them
                // the open panel belongs to.
                CloseAllCarBodySubPanels();
                CloseAllWheelsSubPanels();
                CarBodySubPanelsColorStates();
                WheelsSubPanelsColorStates();
                return true;
            }
        }

        foreach (SceneObject? o in (SceneObject?[])[configurationMenu, wheelsMenu, carBodyColorMenu])
        {
            if (o is { ActiveSelf: true })
            {
                CloseAllMenus();
                MenusColorStates();
                return true;
            }
        }

        return false;
    }

    private static void OpenOne(SceneObject panel, Action closeAll, Action colorStates)
    {
        ArgumentNullException.ThrowIfNull(panel);
        // The others are closed only when this panel is about to open. Calling closeAll for an
        // open panel would switch it off first, and the toggle below would turn it straight back
        // on.
        if (!panel.ActiveSelf)
        {
            closeAll();
        }

        panel.SetActive(!panel.ActiveSelf);
        // Comes last because the colours are derived from the panels' new active state.
        colorStates();
    }

    private static void Tint(Image? button, SceneObject? panel)
    {
        if (button is not null && panel is not null)
        {
            button.Color = panel.ActiveSelf ? OpenColor : ColorRGBA.White;
        }
    }

    // Car settings.

    public void ChangeWheelsBySlider(Slider slider)
    {
        ArgumentNullException.ThrowIfNull(slider);
        // A non-finite slider value has no meaningful integer, so it is dropped before the cast.
        if (!HasCar || !float.IsFinite(slider.Value))
        {
            return;
        }

        // The cast cuts off the fraction: 2.9 selects set 2.
        int n = (int)slider.Value;
        // Fits the wheels on this car; the choice for the other players goes out in
        // Send_ChangePlayerCarWheels, which reads the number stored below.
        vehicleControl!.ChangePlayerCarWheels(n);
        Settings.SetInt(GamePrefs.WheelsSliderPrefs, n);
    }

    public void GetSlidersValues()
    {
        // With nothing stored the slider is left alone; reading the default 0 would pass for a
        // choice the player never made.
        if (wheelsSlider is null || !Settings.HasKey(GamePrefs.WheelsSliderPrefs))
        {
            return;
        }

        // The range comes from the wheel catalogue, which a slider never shown yet has not read.
        wheelsSlider.GetComponent<ChangableWheelsCount>()?.SetRange();
        int stored = Settings.GetInt(GamePrefs.WheelsSliderPrefs, 0);
        // Compares the stored number with its clamped form to see whether the slider can hold it.
        // If the range ends at 5, a stored 8 clamps to 5, differs and goes to the silent branch; a
        // stored 3 is set normally.
        if (wheelsSlider.ClampValue(stored) == stored)
        {
            wheelsSlider.Value = stored;
        }
        else
        {
            // A set the catalogue does not hold is shown at the nearest end, neither fitted nor stored over.
            wheelsSlider.SetValueWithoutNotify(stored);
        }
    }

    public void SetDriveTrainModeByDropdown(Dropdown dropdown)
    {
        ArgumentNullException.ThrowIfNull(dropdown);
        if (!HasCar)
        {
            return;
        }

        int v = dropdown.Value;
        // Only these three values are taken and stored; any other keeps the previous choice.
        if (v is 0 or 1 or 2)
        {
            vehicleControl!._wheelTypeChoise = v;
            Settings.SetInt(DriveTrainPref, v);
        }

        // Runs after the choice is written, and also for a value that was not taken, so the driven
        // wheels are worked out from what the car now holds.
        vehicleControl!.ChangeDrivingWheels();
    }

    public void SetTransmission(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (!HasCar)
        {
            return;
        }

        // The gearbox kind is applied for now only: CustomizationState passes store: false. The
        // buttons are updated afterwards because they read the car's new setting.
        CustomizationState.SetTransmission(vehicleControl!, toggle.IsOn);
        Update_GearUpDownButtons();
    }

    public void Update_GearUpDownButtons()
    {
        if (HasCar)
        {
            // The shift buttons show only with a manual gearbox.
            _gearUpDownBtns?.SetActive(!vehicleControl!.carSetting.automaticGear);
        }
    }

    public void GearUp()
    {
        if (HasCar)
        {
            vehicleControl!.ShiftUp();
        }
    }

    public void GearDown()
    {
        if (HasCar)
        {
            vehicleControl!.ShiftDown();
        }
    }

    public void SetEngineSoundByDropdown(Dropdown dropdown)
    {
        ArgumentNullException.ThrowIfNull(dropdown);
        // A car without the sounds node is left as it is and nothing is stored.
        if (!HasCar || EngineSounds(vehicleControl!) is not { } node)
        {
            return;
        }

        int index = dropdown.Value;
        // All sounds go off before one goes on, so two are never left active together.
        DisableAllEngineSounds();
        if (index >= 0 && index < node.ChildCount)
        {
            node.GetChild(index).SceneObject.SetActive(true);
            // Stored under the same key that CarEngineSoundsConfig reads, so the J key continues
            // from this choice.
            Settings.SetInt(GamePrefs.EngineSoundsPref, index);
        }
    }

    /// <summary>
    /// The button's handler, not to be confused with the private overload that finds the sounds
    /// node. It hands over to the car's own component, so the button and the J key behave alike.
    /// </summary>
    public void EngineSounds()
    {
        if (HasCar)
        {
            vehicleControl!.GetComponent<CarEngineSoundsConfig>()?.Show_Change_EngineSounds();
        }
    }

    public void DisableAllEngineSounds()
    {
        if (!HasCar || EngineSounds(vehicleControl!) is not { } node)
        {
            return;
        }

        // Only direct children are switched; the node itself stays active.
        for (int i = 0; i < node.ChildCount; i++)
        {
            node.GetChild(i).SceneObject.SetActive(false);
        }
    }

    private static Transform? EngineSounds(VehicleControl car) => car.Transform.Find(EngineSoundsNode);

    public void SetSpeedUnits() => CustomizationState.SetUnits(Settings);

    // Repair.

    public void CarIsDamaged() => ShowRepair(true);

    public void RepairCar()
    {
        if (!HasCar)
        {
            return;
        }

        netView = vehicleControl!.netView;
        // In multiplayer the repair is sent as a call instead of being done directly, and only for
        // the player's own car in a room. Single player repairs at once.
        if (GameManager.IsMultiPlayer)
        {
            if (OwnInRoom(netView))
            {
                RpcCatalog.RepairCarDamage.Send(netView!);
            }
        }
        else
        {
            vehicleControl.RepairCarDamage();
        }
    }

    // Sending.

    public void Send_ModifiedProperties()
    {
        if (!HasCar)
        {
            return;
        }

        // Each of these checks the car and its own conditions again, so one that has nothing to
        // send does not hold up the rest.
        Send_ChangePlayerCarWheels();
        Send_ChangeCarBodyColor();
        Send_ChangeWheelsColors();
    }

    public void Send_ChangePlayerCarWheels()
    {
        if (!HasCar)
        {
            return;
        }

        netView = vehicleControl!.netView;
        // Without a stored choice nothing is sent or fitted, and the car keeps the wheels it has.
        if (!Settings.HasKey(GamePrefs.WheelsSliderPrefs))
        {
            return;
        }

        int n = Settings.GetInt(GamePrefs.WheelsSliderPrefs, 0);
        if (GameManager.IsMultiPlayer)
        {
            if (OwnInRoom(netView))
            {
                RpcCatalog.ChangePlayerCarWheels.Send(netView!, n);
            }
        }
        else
        {
            // Single player has nobody to tell, so the stored set is fitted directly.
            vehicleControl.ChangePlayerCarWheels(n);
        }
    }

    public void Send_ChangeCarBodyColor()
    {
        if (HasCar && vehicleControl!.GetComponent<CarsBodyColor_Game>() is { } paint)
        {
            // Each paint call tests for multiplayer, ownership and the room itself, so in single
            // player these three do nothing.
            paint.ChangeCarBodyColor();
            paint.ChangeCarBodySpecular();
            paint.ChangeCarBodyFresnel();
        }
    }

    public void Send_ChangeWheelsColors()
    {
        if (HasCar && vehicleControl!.GetComponent<WheelsCustomizations>() is { } wheels)
        {
            // Colour, reflection and glow are handed over separately, like the three body paint
            // groups.
            wheels.ChangeWheelsColor();
            wheels.ChangeWheelsSpecular();
            wheels.ChangeWheelGlowColor();
        }
    }

    /// <summary>Sends go out only from the local player's own car inside a room.</summary>
    public static bool OwnInRoom(NetView? view) => view is not null && view.IsMine && view.Service is { InRoom: true };

    // Forwarding.

    public void TogglePoliceLightAndSound() => _canvasManager?.PlayerInGame?.TogglePoliceLightAndSound();

    public void ChangeCamera() => _canvasManager?.VehicleCamera?.ChangeCamera();

    /// <summary>
    /// Manager is looked up on each call, so these forwards follow a changed canvas manager and do
    /// nothing while there is none.
    /// </summary>
    public void Show_Hide_OptionsButtons() => Manager?.Show_Hide_OptionsButtons();

    public void ToggleRearMirror() => Manager?.ToggleRearMirror();

    public void MapViewCamera() => Manager?.MapViewCamera();

    public void RandomColor_CarBody() => Manager?.RandomColor_CarBody();

    public void RandomSpecularColor_CarBody() => Manager?.RandomSpecularColor_CarBody();

    public void RandomFresnelColor_CarBody() => Manager?.RandomFresnelColor_CarBody();

    public void RandomColor_Wheels() => Manager?.RandomColor_Wheels();

    public void RandomSpecularColor_Wheels() => Manager?.RandomSpecularColor_Wheels();

    public void RandomGlowColor_Wheels() => Manager?.RandomGlowColor_Wheels();

    public void Call_LoadLevel_CarShowroom() => _canvasManager?.PlayerInGame?.Call_LoadLevel_CarShowroom();

    public void ReturnToLobby() => _canvasManager?.PlayerInGame?.ReturnToLobby();

    public void Deactivate_CarScrollViewContainer() => _canvasManager?.CarScrollViewContainer?.SetActive(false);

    // Time.

    public void SlowMotion() => Time.TimeScale = Time.TimeScale == 0.2f ? 1f : 0.2f;

    // Touch driving.

    public void CarAccelForward(float amount)
    {
        if (HasCar)
        {
            // The touch control's amount is passed on unclamped and nothing in this class resets
            // it, so the control has to send its rest value on release.
            vehicleControl!.accelFwd = amount;
        }
    }

    public void CarAccelBack(float amount)
    {
        if (HasCar)
        {
            vehicleControl!.accelBack = amount;
        }
    }

    public void CarSteer(float amount)
    {
        if (HasCar)
        {
            vehicleControl!.steerAmount = amount;
        }
    }

    public void CarHandBrake(bool on)
    {
        if (HasCar)
        {
            // Leaving the customization mode also releases this handbrake.
            vehicleControl!.brake = on;
        }
    }

    public void CarShift(bool on)
    {
        if (HasCar)
        {
            vehicleControl!.shift = on;
        }
    }

    // Visibility.

    public void HandleMobileDragPanel() => _mobileDragPanel?.SetActive(Vehicle.CarCamera.VehicleCamera.SwitchCarCamera == CustomizationState.OrbitView);

    public void Close_MobileDragPanel_GearUpDownBtns()
    {
        // Runs when either mode starts or ends, but only hides. With both modes off it changes
        // nothing: the drag panel comes back through HandleMobileDragPanel and the shift buttons
        // through Update_GearUpDownButtons. It relies on the flags being set before the events are
        // raised, as CustomizationState does.
        if (CustomizationState.InCustomizeMode || CustomizationState.InOptionsMenuMode)
        {
            _mobileDragPanel?.SetActive(false);
            _gearUpDownBtns?.SetActive(false);
        }
    }
}
