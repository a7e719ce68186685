using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.Networking;
using Skidline.Engine.Rendering;
using Skidline.Game.Customization;
using Torvane.EditorTools;

namespace Skidline.Game.Vehicle.Police;

/// <summary>
/// A police car's light bar and siren: red and blue flash in a fixed twelve-step pattern while on, and
/// each switch-off picks the next siren sound. H or the game menu switches it; in a room the switch
/// reaches every client as the buffered remote call "PoliceLightSwitch".
/// </summary>
public sealed class PoliceLights2 : Component, IPoliceLights
{
    public const string SwitchRpc = "PoliceLightSwitch";

    public bool activeLight;
    public float time = 20f;
    public AudioSource? policeAudioSource;
    public AudioClip[] policeAudioClips = [];
    public SceneObject? policeCarAccessories;
    public Material? accessoriesMaterial;
    public float off_EmissionValue = 1f;
    public float on_EmissionValue = 40f;
    public SceneObject[] RedLights = [];
    public SceneObject[] BlueLights = [];
    public float timer;
    public int lightNum;
    public int policeAudioClipIndex;
    public int PLValue;
    public string single_Multi_Pref = "";
    public NetView? netView;

    protected override void Awake()
    {
        SetLights(RedLights, false);
        SetLights(BlueLights, false);
        netView = GetComponent<NetView>();
        activeLight = false;
        accessoriesMaterial = policeCarAccessories?.GetComponent<Renderer>()?.Material;
        if (accessoriesMaterial is not null)
        {
            float off = off_EmissionValue;
            accessoriesMaterial.GlobalIlluminationFlags = MaterialGlobalIlluminationFlags.RealtimeEmissive;
            accessoriesMaterial.EnableKeyword("_EMISSION");
            accessoriesMaterial.SetColor("_EmissionColor", new ColorRGBA(off, off, off, off));
            accessoriesMaterial.SetFloat("_Blue", off);
            accessoriesMaterial.SetFloat("_Red", off);
        }

        single_Multi_Pref = Settings.GetString(GamePrefs.Single_Multi_Pref, GameProperties.SinglePlayer);
    }

    /// <summary>True for the local player's car: owned in a room, or any car in single player.</summary>
    public bool IsPlayerCar()
    {
        netView ??= GetComponent<NetView>();
        return (GameManager.IsMultiPlayer && netView is not null && netView.IsMine) || GameManager.IsSinglePlayer;
    }

    /// <summary>Toggles the lights and siren; also the remote call <see cref="SwitchRpc"/>.</summary>
    public void PoliceLightSwitch()
    {
        PLValue = PLValue >= 1 ? 0 : PLValue + 1;
        activeLight = PLValue == 1;
    }

    /// <summary>The game menu's police button: this copy switches at once, the others by a buffered call.</summary>
    public void TogglePoliceLightAndSound()
    {
        PoliceLightSwitch();
        if (GameManager.IsMultiPlayer && Owned())
        {
            Send(RpcTarget.OthersBuffered);
        }
    }

    protected override void Update()
    {
        if (Input.ShortcutUp(Key.H))
        {
            if (single_Multi_Pref == GameProperties.MultiPlayer)
            {
                if (Owned())
                {
                    Send(RpcTarget.AllBuffered);
                }
            }
            else if (single_Multi_Pref == GameProperties.SinglePlayer)
            {
                PoliceLightSwitch();
            }
        }

        if (activeLight)
        {
            RunPattern();
        }
        else
        {
            SwitchedOff();
        }
    }

    private void RunPattern()
    {
        // A timer at rest steps at once; a running one carries its overshoot past zero into the next
        // step, so the rate is `time` steps a second at any frame rate. A hair above zero counts as
        // zero, or float steps of 1/time would lose a frame now and then.
        if (timer <= 1e-4f)
        {
            timer = 1f;
            Advance();
        }
        else
        {
            timer -= Time.DeltaTime * time;
            // One cycle at most per frame: a stall or a bad rate never spins here.
            for (int steps = 0; timer <= 1e-4f; steps++)
            {
                timer = steps < 12 ? timer + 1f : 1f;
                Advance();
            }
        }

        if (policeAudioSource is not null)
        {
            policeAudioSource.Mute = false;
            if (!policeAudioSource.IsPlaying)
            {
                policeAudioSource.Play();
            }
        }

        switch (lightNum)
        {
            case 1 or 3:
                SetLights(RedLights, true);
                SetLights(BlueLights, false);
                SetStrengths(on_EmissionValue, off_EmissionValue);
                break;
            case 5 or 7:
                SetLights(RedLights, false);
                SetLights(BlueLights, true);
                SetStrengths(off_EmissionValue, on_EmissionValue);
                break;
            case 2 or 4 or 6 or 8:
                SetLights(RedLights, false);
                SetLights(BlueLights, false);
                SetStrengths(off_EmissionValue, off_EmissionValue);
                break;
        }
    }

    private void Advance() => lightNum = lightNum >= 12 ? 1 : lightNum + 1;

    private void SwitchedOff()
    {
        if (policeAudioSource is not null && !policeAudioSource.Mute)
        {
            if (policeAudioClips.Length > 0)
            {
                policeAudioClipIndex = policeAudioClipIndex + 1 >= policeAudioClips.Length ? 0 : policeAudioClipIndex + 1;
                policeAudioSource.Clip = policeAudioClips[policeAudioClipIndex];
            }

            policeAudioSource.Mute = true;
        }

        SetLights(RedLights, false);
        SetLights(BlueLights, false);
        SetStrengths(off_EmissionValue, off_EmissionValue);
    }

    private bool Owned()
    {
        netView ??= GetComponent<NetView>();
        return netView is not null && netView.IsMine;
    }

    // The one place the switch goes out; it moves to the game's remote-call table when that exists.
    private void Send(RpcTarget target) => netView?.RPC(SwitchRpc, target);

    private void SetStrengths(float red, float blue)
    {
        Material? m = accessoriesMaterial;
        if (m is null)
        {
            return;
        }

        if (m.GetFloat("_Red") != red)
        {
            m.SetFloat("_Red", red);
        }

        if (m.GetFloat("_Blue") != blue)
        {
            m.SetFloat("_Blue", blue);
        }
    }

    private static void SetLights(SceneObject[] lights, bool on)
    {
        for (int i = 0; i < lights.Length; i++)
        {
            lights[i].SetActive(on);
        }
    }
}
