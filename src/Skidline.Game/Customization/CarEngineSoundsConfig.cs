/*
 * Activates one of a car's engine sound objects and shows its name in the game's message text.
 * Enabling looks up the GameManager, reads the stored index and calls SetEngineSound, which
 * switches the sounds off, turns one on and copies the index to the panel's dropdown.
 * Show_Change_EngineSounds is the interactive path; it schedules ClearMessages, which also ends
 * the window in which another press switches sounds. soundEngineInt is an index into
 * EngineSoundsList, so the order of that list has to match Names.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.Networking;
using Skidline.Game.Vehicle;
using Skidline.Game.Vehicle.Sound;
using Torvane.EditorTools;

namespace Skidline.Game.Customization;

/// <summary>
/// Keeps exactly one of the car's engine sounds on: the player's stored choice, shared by all cars. The J
/// key or the panel's button first names the current sound, and while a name is shown switches to the next.
/// </summary>
public sealed class CarEngineSoundsConfig : Component
{
    /// <summary>Display names in the order the car templates list their engine sounds.</summary>
    public static readonly IReadOnlyList<string> Names =
        ["i6 German 02", "V8 American Classic", "V12 Italian", "V12 British", "i4 German", "i6 German 01", "Rotary x8"];

    public List<EngineSoundComponent> EngineSoundsList { get; } = new();

    public GameManager? _gameManager;
    public CustomizerPanel? customizerPanel;
    public int soundEngineInt;
    public string engineName = string.Empty;
    public bool showingEngineName;
    public NetView? netView;

    public static string NameOf(int index) => index >= 0 && index < Names.Count ? Names[index] : string.Empty;

    protected override void OnEnable()
    {
        netView = GetComponent<NetView>();
        if (GameManager.IsMultiPlayer && netView is not null && !netView.IsMine)
        {
            // A remote car takes no keys; it still sounds the stored choice.
            Enabled = false;
        }

        // The lookup goes before SetEngineSound so that the dropdown is known when the index is
        // copied to it.
        Get_GameManager();
        soundEngineInt = Settings.GetInt(GamePrefs.EngineSoundsPref, 0);
        SetEngineSound();
    }

    protected override void OnDisable()
    {
        // The message text belongs to the GameManager, not to the car, so only the player's car
        // wipes it; another car being disabled leaves the shown text alone.
        if (GetComponent<VehicleControl>() is { IsPlayerCar: true })
        {
            CancelInvoke(nameof(ClearMessages));
            ClearMessages();
        }
    }

    protected override void Update()
    {
        if (Input.ShortcutUp(Key.J))
        {
            Show_Change_EngineSounds();
        }
    }

    public void SetEngineSound()
    {
        DisableAllEngineSounds();
        if (soundEngineInt < 0 || soundEngineInt >= EngineSoundsList.Count)
        {
            // A damaged store: the first sound rather than silence.
            soundEngineInt = 0;
        }

        if (EngineSoundsList.Count > 0)
        {
            EngineSoundsList[soundEngineInt].SceneObject.SetActive(true);
        }

        // Taken after the range check: a stored 9 with seven sounds is named as sound 0.
        engineName = NameOf(soundEngineInt);
        if (_gameManager is null)
        {
            Get_GameManager();
        }

        if (customizerPanel?.engineSoundDropdown is { } dropdown)
        {
            dropdown.Value = soundEngineInt;
        }
    }

    public void Show_Change_EngineSounds()
    {
        // Read again because the panel's dropdown stores its choice without touching this field.
        soundEngineInt = Settings.GetInt(GamePrefs.EngineSoundsPref, 0);
        float showFor;
        if (showingEngineName)
        {
            soundEngineInt++;
            // Wraps after the last sound: with seven, 6 becomes 7, which exceeds 6 and returns to
            // 0.
            if (soundEngineInt > EngineSoundsList.Count - 1)
            {
                soundEngineInt = 0;
            }

            SetEngineSound();
            Settings.SetInt(GamePrefs.EngineSoundsPref, soundEngineInt);
            showFor = 6f;
        }
        else
        {
            showingEngineName = true;
            engineName = NameOf(soundEngineInt);
            showFor = 12f;
        }

        if (_gameManager is null)
        {
            Get_GameManager();
        }

        if (_gameManager?.GameMessagesTxt is { } text)
        {
            text.Text = engineName;
        }

        // Restarts the countdown. A press at 0 s schedules the clearing for 12 s; a second one at
        // 10 s moves it to 16 s, where the old timer would have wiped the new name after 2 s.
        CancelInvoke(nameof(ClearMessages));
        Invoke(nameof(ClearMessages), showFor);
    }

    public void ClearMessages()
    {
        if (_gameManager is null)
        {
            Get_GameManager();
        }

        if (_gameManager?.GameMessagesTxt is { } text)
        {
            text.Text = string.Empty;
        }

        showingEngineName = false;
    }

    public void DisableAllEngineSounds()
    {
        foreach (EngineSoundComponent s in EngineSoundsList)
        {
            if (s.IsAlive() && s.SceneObject.ActiveSelf)
            {
                s.SceneObject.SetActive(false);
            }
        }
    }

    public void Get_GameManager()
    {
        // Searches root objects only, and with several managers the last one wins. When none is
        // found both fields keep their values, so callers still test for null.
        IReadOnlyList<SceneObject> roots = Runtime.Scenes.ActiveScene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].GetComponent<GameManager>() is { } gm)
            {
                _gameManager = gm;
                customizerPanel = gm.customizerPanel as CustomizerPanel;
            }
        }
    }
}
