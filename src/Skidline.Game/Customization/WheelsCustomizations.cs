/*
 * Keeps one car's rim and glow materials painted, from the sliders on the player's own car and
 * from received values on a copy. OnEnable takes the sliders, binds them and runs
 * HandleChangeCarWheels, which runs again on every OnChangeCarWheels event. That method rebuilds
 * _instanceMaterials, the list all painting goes to, and then either loads, paints and sends the
 * stored finish or repaints what was last received. The listeners bound here paint and store but
 * do not send; sending goes through the Change methods without parameters or a re-collection. A
 * second, small component sizes a wheel slider to the catalogue.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Frontend.Catalogue;
using Skidline.Game.Multiplayer;
using Skidline.Game.Vehicle;

namespace Skidline.Game.Customization;

/// <summary>
/// A car's wheel finish in a game map: rim overlay and reflection colours with smoothness and the glow
/// ring's colour, shared by every car. The player's car follows the scene manager's twelve wheel sliders
/// and stores each change the player makes; every car re-collects its wheel materials whenever any car's wheels change.
/// </summary>
public sealed class WheelsCustomizations : Component
{
    /// <summary>
    /// These strings are the settings keys the finish is stored under, so changing one leaves
    /// values already saved under the old key unread.
    /// </summary>
    public const string WheelsRed = "wheels_redColor", WheelsGreen = "wheels_greenColor", WheelsBlue = "wheels_blueColor", WheelsSmoothness = "wheels_smoothness";
    public const string SpecularRed = "specular_redColor", SpecularGreen = "specular_greenColor", SpecularBlue = "specular_blueColor", ReflectionSmoothness = "reflection_smoothness";
    public const string GlowRed = "glow_redColor", GlowGreen = "glow_greenColor", GlowBlue = "glow_blueColor", GlowAlpha = "glow_alpha";

    public VehicleControl? _vehicleControl;
    /// <summary>
    /// Only read here. Its order is the order of collection, which decides whose template values
    /// win when nothing is stored.
    /// </summary>
    public List<Transform> _wheelModelsList { get; } = new();
    public List<Material> _instanceMaterials { get; private set; } = new();

    public Slider? _wheelsColor_R, _wheelsColor_G, _wheelsColor_B, _wheelsSpecular_R, _wheelsSpecular_G, _wheelsSpecular_B;
    public Slider? _glowColor_R, _glowColor_G, _glowColor_B, _smoothnessSlider, _reflSmoothnessSlider, _glowAlphaSlider;
    /// <summary>
    /// Both hold the glossiness of the rim material read last and serve only as fallbacks for the
    /// two smoothness sliders.
    /// </summary>
    public float _smoothness, _reflSmoothness;
    public NetView? netView;

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<(Material Material, WheelParts.Role Role)> _collected = new();
    private readonly StoredSliders _sliders = new();

    // What the own car last put in the room's call buffer, and what a copy last received: the room keeps
    // every buffered call, so an unchanged finish is not sent again on each wheel change of any car, and a
    // copy puts its last finish on new wheels itself.
    private (Vector3 Color, float Smoothness)? _sentRims, _sentSpecular, _gotRims, _gotSpecular;
    private Quaternion? _sentGlow, _gotGlow;

    protected override void OnEnable()
    {
        if (_vehicleControl?.GameManager is { } gm)
        {
            _smoothnessSlider = gm.Wheels_Smoothness;
            _wheelsColor_R = gm.Wheels_Color_R;
            _wheelsColor_G = gm.Wheels_Color_G;
            _wheelsColor_B = gm.Wheels_Color_B;
            _reflSmoothnessSlider = gm.Specular_Smoothness;
            _wheelsSpecular_R = gm.Wheels_Specular_R;
            _wheelsSpecular_G = gm.Wheels_Specular_G;
            _wheelsSpecular_B = gm.Wheels_Specular_B;
            _glowColor_R = gm.Glow_Color_R;
            _glowColor_G = gm.Glow_Color_G;
            _glowColor_B = gm.Glow_Color_B;
            _glowAlphaSlider = gm.Glow_Alpha;
        }

        // Must be set before OwnWithSliders is asked: in multiplayer a null netView makes the car
        // count as not the player's.
        netView = GetComponent<NetView>();
        if (OwnWithSliders())
        {
            // Each listener repaints its whole group from all four of its sliders, so moving red
            // alone still uses the current green, blue and smoothness.
            Bind(_wheelsColor_R, WheelsRed, UpdateLocalWheelsColor);
            Bind(_wheelsColor_G, WheelsGreen, UpdateLocalWheelsColor);
            Bind(_wheelsColor_B, WheelsBlue, UpdateLocalWheelsColor);
            Bind(_smoothnessSlider, WheelsSmoothness, UpdateLocalWheelsColor);
            Bind(_wheelsSpecular_R, SpecularRed, UpdateLocalWheelsSpecular);
            Bind(_wheelsSpecular_G, SpecularGreen, UpdateLocalWheelsSpecular);
            Bind(_wheelsSpecular_B, SpecularBlue, UpdateLocalWheelsSpecular);
            Bind(_reflSmoothnessSlider, ReflectionSmoothness, UpdateLocalWheelsSpecular);
            Bind(_glowColor_R, GlowRed, UpdateLocalGlowColor);
            Bind(_glowColor_G, GlowGreen, UpdateLocalGlowColor);
            Bind(_glowColor_B, GlowBlue, UpdateLocalGlowColor);
            Bind(_glowAlphaSlider, GlowAlpha, UpdateLocalGlowColor);
        }

        // Runs after binding, so the sliders are ready for the stored values, and is called
        // directly because the event reports only later changes.
        HandleChangeCarWheels();
        CustomizationState.OnChangeCarWheels += HandleChangeCarWheels;
    }

    // A new copy's wheels are not yet active while the copy is being made, so the first collection can
    // find nothing: collect once more when the car first runs.
    protected override void Start()
    {
        if (_instanceMaterials.Count == 0)
        {
            HandleChangeCarWheels();
        }
    }

    protected override void OnDisable()
    {
        // The event belongs to no car, so a handler left on it would keep a disabled car
        // collecting and painting.
        CustomizationState.OnChangeCarWheels -= HandleChangeCarWheels;
        Unbind();
    }

    /// <summary>
    /// Does nothing when OnDisable has already run, since unbinding empties the list of bound
    /// sliders.
    /// </summary>
    protected override void OnDestroy() => Unbind();

    /// <summary>
    /// In single player every car with this component passes, whatever its netView.
    /// </summary>
    public bool IsPlayerCar() => GameManager.IsSinglePlayer || (GameManager.IsMultiPlayer && netView is not null && netView.IsMine);

    // Without the scene's sliders (a scene with no panel) the wheels keep the template's finish.
    private bool OwnWithSliders() => IsPlayerCar() && _wheelsColor_R.IsAlive();

    /// <summary>Rebuilds the list of wheel materials; the player's car loads the stored finish onto them and re-sends it.</summary>
    public void HandleChangeCarWheels()
    {
        // A new list, not a cleared one, so a list someone took from the property earlier keeps
        // its old contents.
        _instanceMaterials = new List<Material>();
        bool own = OwnWithSliders();
        WheelParts.Collect(_wheelModelsList, _renderers, _collected);
        // The loop walks _collected because the paint calls inside it enumerate
        // _instanceMaterials, which grows by one material per round. Each paint therefore covers
        // the materials added so far, and the last one covers all of them. With red 0.3 stored,
        // every round loads 0.3. With nothing stored and two rims of red 0.2 and 0.6, the second
        // round puts 0.6 on both, if the slider's range allows it.
        foreach ((Material m, WheelParts.Role role) in _collected)
        {
            _instanceMaterials.Add(m);
            if (role == WheelParts.Role.GlowRing)
            {
                if (own && WheelParts.TakesGlowColor(m))
                {
                    ColorRGBA c = m.GetColor("_Color");
                    // The material's own colour is only the fallback, used when the store holds no
                    // usable number.
                    Load(_glowColor_R, GlowRed, c.R);
                    Load(_glowColor_G, GlowGreen, c.G);
                    Load(_glowColor_B, GlowBlue, c.B);
                    Load(_glowAlphaSlider, GlowAlpha, c.A);
                    // Painted explicitly, so a new material gets the finish even if the slider
                    // already stood at the loaded value.
                    UpdateLocalGlowColor();
                    ResendIfChanged(ref _sentGlow, GlowArgs(), RpcCatalog.ChangeGlowColor);
                }

                // A glow ring's own colour and glossiness are never taken as rim fallbacks, though
                // PaintRims still reaches its materials through the list.
                continue;
            }

            // Read before this round paints, because PaintRims overwrites _Glossiness.
            _smoothness = _reflSmoothness = m.GetFloat("_Glossiness");
            if (own)
            {
                ColorRGBA c = m.Color;
                Load(_wheelsColor_R, WheelsRed, c.R);
                Load(_wheelsColor_G, WheelsGreen, c.G);
                Load(_wheelsColor_B, WheelsBlue, c.B);
                Load(_smoothnessSlider, WheelsSmoothness, _smoothness);
                UpdateLocalWheelsColor();
                ResendIfChanged(ref _sentRims, RimArgs(), RpcCatalog.ChangeWheelsColor);
                // The reflection group falls back to the same material colour as the overlay
                // group. It is painted second, so its smoothness is the one left on the materials.
                Load(_wheelsSpecular_R, SpecularRed, c.R);
                Load(_wheelsSpecular_G, SpecularGreen, c.G);
                Load(_wheelsSpecular_B, SpecularBlue, c.B);
                Load(_reflSmoothnessSlider, ReflectionSmoothness, _reflSmoothness);
                UpdateLocalWheelsSpecular();
                ResendIfChanged(ref _sentSpecular, SpecularArgs(), RpcCatalog.ChangeWheelsSpecular);
            }
        }

        // With nothing received yet, this leaves the template's finish as it is.
        if (!own)
        {
            RepaintReceived();
        }
    }

    public void UpdateLocalWheelsColor() => PaintRims(new Vector3(V(_wheelsColor_R), V(_wheelsColor_G), V(_wheelsColor_B)), "_OverlayColor", V(_smoothnessSlider));

    public void UpdateLocalWheelsSpecular() => PaintRims(new Vector3(V(_wheelsSpecular_R), V(_wheelsSpecular_G), V(_wheelsSpecular_B)), "_ReflectionSpecular", V(_reflSmoothnessSlider));

    public void UpdateLocalGlowColor() => PaintGlow(new ColorRGBA(V(_glowColor_R), V(_glowColor_G), V(_glowColor_B), V(_glowAlphaSlider)));

    // Sending: only from the local player's own car inside a room.

    public void ChangeWheelsColor() => Send(ref _sentRims, RimArgs(), RpcCatalog.ChangeWheelsColor);

    public void ChangeWheelsSpecular() => Send(ref _sentSpecular, SpecularArgs(), RpcCatalog.ChangeWheelsSpecular);

    /// <summary>
    /// Sends even when the value equals the last one sent, and records it so the next re-collection
    /// does not send it again.
    /// </summary>
    public void ChangeWheelGlowColor()
    {
        if (CanSend())
        {
            Quaternion glow = GlowArgs();
            RpcCatalog.ChangeGlowColor.Send(netView!, glow);
            _sentGlow = glow;
        }
    }

    private (Vector3, float) RimArgs() => (new Vector3(V(_wheelsColor_R), V(_wheelsColor_G), V(_wheelsColor_B)), V(_smoothnessSlider));

    private (Vector3, float) SpecularArgs() => (new Vector3(V(_wheelsSpecular_R), V(_wheelsSpecular_G), V(_wheelsSpecular_B)), V(_reflSmoothnessSlider));

    /// <summary>
    /// The quaternion is only a carrier for four floats: X, Y, Z and W are red, green, blue and
    /// alpha, and ChangeGlowColor unpacks them in that order.
    /// </summary>
    private Quaternion GlowArgs() => new(V(_glowColor_R), V(_glowColor_G), V(_glowColor_B), V(_glowAlphaSlider));

    private void Send(ref (Vector3 Color, float Smoothness)? sent, (Vector3 Color, float Smoothness) args, RpcEntry call)
    {
        if (CanSend())
        {
            call.Send(netView!, args.Color, args.Smoothness);
            // Recorded only after a real send, so a finish set outside a room still counts as
            // unsent when a later re-collection can send it.
            sent = args;
        }
    }

    private void ResendIfChanged(ref (Vector3 Color, float Smoothness)? sent, (Vector3 Color, float Smoothness) args, RpcEntry call)
    {
        // A null record differs from any value, so the first finish always goes on to Send. With
        // stored values, several rims give equal arguments and cause one call, not one each.
        if (sent != args)
        {
            Send(ref sent, args, call);
        }
    }

    private void ResendIfChanged(ref Quaternion? sent, Quaternion args, RpcEntry call)
    {
        if (sent != args && CanSend())
        {
            call.Send(netView!, args);
            sent = args;
        }
    }

    /// <summary>
    /// Rims before reflection, as on the player's car: both write the same smoothness properties
    /// and the later call wins.
    /// </summary>
    private void RepaintReceived()
    {
        if (_gotRims is { } rims)
        {
            PaintRims(rims.Color, "_OverlayColor", rims.Smoothness);
        }

        if (_gotSpecular is { } spec)
        {
            PaintRims(spec.Color, "_ReflectionSpecular", spec.Smoothness);
        }

        if (_gotGlow is { } glow)
        {
            ChangeGlowColor(glow);
        }
    }

    // Receiving: a peer's values only paint, clamped, and never a non-number.

    public void ChangeWheelsColor(Vector3 color, float smoothness)
    {
        if (Finite(color) && float.IsFinite(smoothness))
        {
            // Kept even if no wheels are collected yet, so that HandleChangeCarWheels can paint it
            // later. The raw value is stored, and PaintRims clamps it at each use.
            _gotRims = (color, smoothness);
            PaintRims(color, "_OverlayColor", smoothness);
        }
    }

    public void ChangeWheelsSpecular(Vector3 color, float smoothness)
    {
        if (Finite(color) && float.IsFinite(smoothness))
        {
            _gotSpecular = (color, smoothness);
            PaintRims(color, "_ReflectionSpecular", smoothness);
        }
    }

    public void ChangeGlowColor(Quaternion c)
    {
        if (float.IsFinite(c.X) && float.IsFinite(c.Y) && float.IsFinite(c.Z) && float.IsFinite(c.W))
        {
            _gotGlow = c;
            PaintGlow(new ColorRGBA(Unit(c.X), Unit(c.Y), Unit(c.Z), Unit(c.W)));
        }
    }

    /// <summary>
    /// Paints every collected material, glow rings included, with alpha fixed at 1. Both smoothness
    /// properties get the same value, so the overlay and reflection calls override each other
    /// there.
    /// </summary>
    private void PaintRims(Vector3 color, string colorProperty, float smoothness)
    {
        var c = new ColorRGBA(Unit(color.X), Unit(color.Y), Unit(color.Z), 1f);
        float s = Unit(smoothness);
        foreach (Material m in _instanceMaterials)
        {
            m.SetColor(colorProperty, c);
            m.SetFloat("_Glossiness", s);
            m.SetFloat("_ReflectionGlossiness", s);
        }
    }

    private void PaintGlow(ColorRGBA c)
    {
        foreach (Material m in _instanceMaterials)
        {
            // Chosen by the material's name alone, not by the role it was collected under.
            if (WheelParts.TakesGlowColor(m))
            {
                m.SetColor("_Color", c);
            }
        }
    }

    /// <summary>
    /// The senders use netView without a null check of their own, relying on this test.
    /// </summary>
    private bool CanSend() => GameManager.IsMultiPlayer && CustomizerPanel.OwnInRoom(netView);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Brings 1.4 to 1 and -0.2 to 0, but lets NaN through, which is why received values are tested
    /// for being finite first.
    /// </summary>
    private static float Unit(float v) => Math.Clamp(v, 0f, 1f);

    /// <summary>
    /// A missing slider reads as 0.
    /// </summary>
    private static float V(Slider? s) => StoredSliders.Value(s);

    /// <summary>
    /// Goes through the instance, not the static StoredSliders.Load, so that the listeners know the
    /// value is only being shown and do not store it.
    /// </summary>
    private void Load(Slider? slider, string key, float fallback) => _sliders.Show(Settings, slider, key, fallback);

    private void Bind(Slider? slider, string key, Action update) => _sliders.Bind(Settings, slider, key, update);

    private void Unbind() => _sliders.Unbind();
}

/// <summary>Sets the wheel slider's range from the wheel catalogue.</summary>
public sealed class ChangableWheelsCount : Component
{
    public int carsWheelsListCount;
    public Slider? changableWheelsSlider;

    protected override void OnEnable() => SetRange();

    /// <summary>Also called by the panel before it shows a stored set, while the slider may not have been shown yet.</summary>
    public void SetRange()
    {
        // Counted afresh on each call; a catalogue that is not there counts as 0.
        carsWheelsListCount = LoadPlayerCars.ChangableWheels?.Count ?? 0;
        changableWheelsSlider ??= GetComponent<Slider>();
        if (changableWheelsSlider is not null)
        {
            // The slider picks an index, so five wheel sets give a maximum of 4, and an empty
            // catalogue gives 0, not -1.
            changableWheelsSlider.MaxValue = Math.Max(0, carsWheelsListCount - 1);
        }
    }
}
