/*
 * Paints a car's body material from sliders, from stored settings or from values received over the
 * network. OnEnable takes the material and its template values, borrows the sliders from the
 * GameManager and, for the player's car only, loads, paints, binds and sends each of the three
 * groups in turn. After that a slider change runs the UpdateLocal method of its group, while the
 * parameterless Change methods send the slider values to the other players. The Change methods
 * with parameters are the receiving end: they check and clamp, then write to the material without
 * touching sliders or settings.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.Rendering;
using Skidline.Engine.UI;
using Skidline.Game.Multiplayer;
using Skidline.Game.Vehicle;

namespace Skidline.Game.Customization;

/// <summary>
/// A car's body paint in a game map: thirteen values in three groups (colour, reflection, fresnel) on the
/// car's own material copy. The player's car loads them per car model, follows the scene manager's
/// paint sliders and stores every change; every car takes the three paint calls of its owner.
/// </summary>
public sealed class CarsBodyColor_Game : Component
{
    /// <summary>
    /// These are key prefixes: Load and Bind append the car name, so a car named Falcon keeps its
    /// red share under redColor_Falcon. Changing a prefix or a car's name loses the paint stored
    /// under the old key.
    /// </summary>
    public const string RedColor = "redColor_", GreenColor = "greenColor_", BlueColor = "blueColor_", Metallic = "_metallic_", Smoothness = "_smoothness_";
    public const string RedSpecular = "redSpecular_", GreenSpecular = "greenSpecular_", BlueSpecular = "blueSpecular_", ReflGloss = "_reflGloss_";
    public const string RedFresnel = "redFresnel_", GreenFresnel = "greenFresnel_", BlueFresnel = "blueFresnel_", FresnelPower = "_fresnelPower_";

    // Unknown ranges for a remote copy's values: wide enough for any slider, narrow enough for the shader.
    public const float MaxFresnelPower = 20f;

    public VehicleControl? _vehicleControl;
    public SceneObject? _gameCarBody;
    public Material? _carBodyMat;
    public string _carName = string.Empty;

    public Slider? _bodyColor_R, _bodyColor_G, _bodyColor_B, _bodySpecular_R, _bodySpecular_G, _bodySpecular_B;
    public Slider? _bodyFresnel_R, _bodyFresnel_G, _bodyFresnel_B, _metallicSlider, _smoothnessSlider, _reflGlossSlider, _fresnelPowerSlider;

    public ColorRGBA _reflectionSpecular;
    public ColorRGBA _fresnelColor;
    public float _metallic;
    public float _smoothness;
    public float _reflGloss;
    public float _fresnelPower;
    public NetView? netView;

    /// <summary>
    /// Holds the slider bindings made by Bind, so that Unbind can release them together.
    /// </summary>
    private readonly StoredSliders _sliders = new();

    protected override void OnEnable()
    {
        // Without a body, renderer or material the field stays null, and the methods that paint
        // test for that and do nothing.
        _carBodyMat = _gameCarBody?.GetComponent<Renderer>()?.Material;
        if (_carBodyMat is null)
        {
            return;
        }

        // The material's present values are the fallbacks for settings not stored yet, so they
        // have to be read before the first UpdateLocal call overwrites them.
        Material m = _carBodyMat;
        _metallic = m.GetFloat("_Metallic");
        _smoothness = m.GetFloat("_Glossiness");
        _reflectionSpecular = m.GetColor("_ReflectionSpecular");
        _reflGloss = m.GetFloat("_ReflectionGlossiness");
        _fresnelColor = m.GetColor("_FresnelColor");
        _fresnelPower = m.GetFloat("_FresnelPower");
        // Dropping "(Clone)" gives an instance the same keys as an object with the plain name;
        // otherwise the same model would have two sets of stored paint.
        _carName = SceneObject.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal);

        GameManager? gm = _vehicleControl?.GameManager;
        if (gm is not null)
        {
            _bodyColor_R = gm.CarBody_Color_R;
            _bodyColor_G = gm.CarBody_Color_G;
            _bodyColor_B = gm.CarBody_Color_B;
            _metallicSlider = gm.CarBody_Metallic;
            _smoothnessSlider = gm.CarBody_Smoothness;
            _bodySpecular_R = gm.CarBody_Specular_R;
            _bodySpecular_G = gm.CarBody_Specular_G;
            _bodySpecular_B = gm.CarBody_Specular_B;
            _reflGlossSlider = gm.CarBody_ReflGloss;
            _bodyFresnel_R = gm.CarBody_Fresnel_R;
            _bodyFresnel_G = gm.CarBody_Fresnel_G;
            _bodyFresnel_B = gm.CarBody_Fresnel_B;
            _fresnelPowerSlider = gm.CarBody_FresnelPower;
        }

        // Has to be set before IsPlayerCar is asked: in multiplayer a null view counts as somebody
        // else's car.
        netView = GetComponent<NetView>();

        // Without the scene's sliders (a scene with no paint panel) the car keeps the template's paint.
        if (!IsPlayerCar() || !_bodyColor_R.IsAlive())
        {
            return;
        }

        // The UpdateLocal method reads all sliders of its group, so it runs only after the last
        // Load; painting in between would mix stored values with whatever the scene's sliders
        // showed before.
        ColorRGBA c = m.Color;
        Load(_bodyColor_R, RedColor, c.R);
        Load(_bodyColor_G, GreenColor, c.G);
        Load(_bodyColor_B, BlueColor, c.B);
        Load(_metallicSlider, Metallic, _metallic);
        Load(_smoothnessSlider, Smoothness, _smoothness);
        UpdateLocalCarBodyColor();
        Bind(_bodyColor_R, RedColor, UpdateLocalCarBodyColor);
        Bind(_bodyColor_G, GreenColor, UpdateLocalCarBodyColor);
        Bind(_bodyColor_B, BlueColor, UpdateLocalCarBodyColor);
        Bind(_metallicSlider, Metallic, UpdateLocalCarBodyColor);
        Bind(_smoothnessSlider, Smoothness, UpdateLocalCarBodyColor);
        // Tells the other players the loaded colour at once, since they would otherwise see the
        // template's paint until a later send. Outside a room CanSend drops the call.
        ChangeCarBodyColor();

        // The reflection group follows the same order: load all four, paint, bind, send.
        Load(_bodySpecular_R, RedSpecular, _reflectionSpecular.R);
        Load(_bodySpecular_G, GreenSpecular, _reflectionSpecular.G);
        Load(_bodySpecular_B, BlueSpecular, _reflectionSpecular.B);
        Load(_reflGlossSlider, ReflGloss, _reflGloss);
        UpdateLocalCarBodySpecular();
        Bind(_bodySpecular_R, RedSpecular, UpdateLocalCarBodySpecular);
        Bind(_bodySpecular_G, GreenSpecular, UpdateLocalCarBodySpecular);
        Bind(_bodySpecular_B, BlueSpecular, UpdateLocalCarBodySpecular);
        Bind(_reflGlossSlider, ReflGloss, UpdateLocalCarBodySpecular);
        ChangeCarBodySpecular();

        // The fresnel group is last, again with its four loads ahead of the painting.
        Load(_bodyFresnel_R, RedFresnel, _fresnelColor.R);
        Load(_bodyFresnel_G, GreenFresnel, _fresnelColor.G);
        Load(_bodyFresnel_B, BlueFresnel, _fresnelColor.B);
        Load(_fresnelPowerSlider, FresnelPower, _fresnelPower);
        UpdateLocalCarBodyFresnel();
        Bind(_bodyFresnel_R, RedFresnel, UpdateLocalCarBodyFresnel);
        Bind(_bodyFresnel_G, GreenFresnel, UpdateLocalCarBodyFresnel);
        Bind(_bodyFresnel_B, BlueFresnel, UpdateLocalCarBodyFresnel);
        Bind(_fresnelPowerSlider, FresnelPower, UpdateLocalCarBodyFresnel);
        ChangeCarBodyFresnel();
    }

    // The sliders are the scene's and outlive the car: its listeners go with it.
    protected override void OnDisable() => Unbind();

    /// <summary>
    /// Unbind is called here as well as on disabling, so it may run twice for one car.
    /// </summary>
    protected override void OnDestroy() => Unbind();

    /// <summary>Single player, or the local player's own car in multiplayer.</summary>
    public bool IsPlayerCar() => GameManager.IsSinglePlayer || (GameManager.IsMultiPlayer && netView is not null && netView.IsMine);

    /// <summary>
    /// Paints from the sliders with alpha fixed at 1. It neither stores nor sends: storing is left
    /// to the binding, sending to ChangeCarBodyColor.
    /// </summary>
    public void UpdateLocalCarBodyColor()
    {
        if (_carBodyMat is null)
        {
            return;
        }

        _carBodyMat.Color = new ColorRGBA(V(_bodyColor_R), V(_bodyColor_G), V(_bodyColor_B), 1f);
        _carBodyMat.SetFloat("_Metallic", V(_metallicSlider));
        _carBodyMat.SetFloat("_Glossiness", V(_smoothnessSlider));
    }

    /// <summary>
    /// Writes the reflection colour and its gloss together, so one slider change rewrites the whole
    /// group from the current positions.
    /// </summary>
    public void UpdateLocalCarBodySpecular()
    {
        if (_carBodyMat is null)
        {
            return;
        }

        _carBodyMat.SetColor("_ReflectionSpecular", new ColorRGBA(V(_bodySpecular_R), V(_bodySpecular_G), V(_bodySpecular_B), 1f));
        _carBodyMat.SetFloat("_ReflectionGlossiness", V(_reflGlossSlider));
    }

    /// <summary>
    /// The power goes in as the slider gives it; the limit MaxFresnelPower is applied only to
    /// received values.
    /// </summary>
    public void UpdateLocalCarBodyFresnel()
    {
        if (_carBodyMat is null)
        {
            return;
        }

        _carBodyMat.SetColor("_FresnelColor", new ColorRGBA(V(_bodyFresnel_R), V(_bodyFresnel_G), V(_bodyFresnel_B), 1f));
        _carBodyMat.SetFloat("_FresnelPower", V(_fresnelPowerSlider));
    }

    // Sending: only from the local player's own car inside a room.

    public void ChangeCarBodyColor()
    {
        // The colour travels as three numbers without alpha, which the receiver sets to 1 in
        // Colour.
        if (CanSend())
        {
            RpcCatalog.ChangeCarColor.Send(netView!, new Vector3(V(_bodyColor_R), V(_bodyColor_G), V(_bodyColor_B)), V(_metallicSlider), V(_smoothnessSlider));
        }
    }

    public void ChangeCarBodySpecular()
    {
        if (CanSend())
        {
            RpcCatalog.ChangeCarBodySpecular.Send(netView!, new Vector3(V(_bodySpecular_R), V(_bodySpecular_G), V(_bodySpecular_B)), V(_reflGlossSlider));
        }
    }

    public void ChangeCarBodyFresnel()
    {
        if (CanSend())
        {
            RpcCatalog.ChangeCarBodyFresnel.Send(netView!, new Vector3(V(_bodyFresnel_R), V(_bodyFresnel_G), V(_bodyFresnel_B)), V(_fresnelPowerSlider));
        }
    }

    // Receiving: a peer's values only paint, and never with a value the shader cannot take.

    public void ChangeCarColor(Vector3 color, float metallic, float smoothness)
    {
        // Clamping alone would not do, because Math.Clamp returns NaN for NaN. One bad number
        // rejects the whole call before anything is written, so the material never gets half a
        // group.
        if (_carBodyMat is null || !Finite(color) || !float.IsFinite(metallic) || !float.IsFinite(smoothness))
        {
            return;
        }

        // From here on the values are finite but may be out of range: a metallic of 1.4 is painted
        // as 1, and -0.2 as 0.
        _carBodyMat.Color = Colour(color);
        _carBodyMat.SetFloat("_Metallic", Math.Clamp(metallic, 0f, 1f));
        _carBodyMat.SetFloat("_Glossiness", Math.Clamp(smoothness, 0f, 1f));
    }

    public void ChangeCarBodySpecular(Vector3 color, float reflGloss)
    {
        // Infinity is rejected here too, not clamped to the nearest end.
        if (_carBodyMat is null || !Finite(color) || !float.IsFinite(reflGloss))
        {
            return;
        }

        _carBodyMat.SetColor("_ReflectionSpecular", Colour(color));
        _carBodyMat.SetFloat("_ReflectionGlossiness", Math.Clamp(reflGloss, 0f, 1f));
    }

    public void ChangeCarBodyFresnel(Vector3 color, float fresnelPower)
    {
        if (_carBodyMat is null || !Finite(color) || !float.IsFinite(fresnelPower))
        {
            return;
        }

        _carBodyMat.SetColor("_FresnelColor", Colour(color));
        // This value has a wider range than the others: 35 becomes 20, while 12 passes unchanged.
        _carBodyMat.SetFloat("_FresnelPower", Math.Clamp(fresnelPower, 0f, MaxFresnelPower));
    }

    /// <summary>
    /// The mode is tested first, so single player never sends, whatever the view says.
    /// </summary>
    private bool CanSend() => GameManager.IsMultiPlayer && CustomizerPanel.OwnInRoom(netView);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Clamps each channel on its own and makes the colour opaque: (1.5, -0.2, 0.5) becomes (1, 0,
    /// 0.5, 1).
    /// </summary>
    private static ColorRGBA Colour(Vector3 v) => new(Math.Clamp(v.X, 0f, 1f), Math.Clamp(v.Y, 0f, 1f), Math.Clamp(v.Z, 0f, 1f), 1f);

    private static float V(Slider? s) => StoredSliders.Value(s);

    /// <summary>A damaged store never reaches the slider as a non-number; the slider clamps the rest.</summary>
    private void Load(Slider? slider, string prefix, float fallback) => StoredSliders.Load(Settings, slider, prefix + _carName, fallback);

    /// <summary>
    /// The key has to be built exactly as in Load, or a change would be stored where the next load
    /// does not look.
    /// </summary>
    private void Bind(Slider? slider, string prefix, Action update) => _sliders.Bind(Settings, slider, prefix + _carName, update);

    private void Unbind() => _sliders.Unbind();
}
