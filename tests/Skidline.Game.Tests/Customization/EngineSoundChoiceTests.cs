/*
 * Checks how CarEngineSoundsConfig cycles through seven engine sounds, either by the J key or by
 * calling its method directly. The constructor builds one single-player world with a message label
 * and a car, and the tests read the active sound, the label and the stored index. The central rule
 * is that a call with no name on display only shows the current name, while a call during the
 * display moves on and stores.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.Game.Vehicle.Sound;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Game.Tests.Customization;

public sealed class EngineSoundChoiceTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly TextLabel _messages;
    private readonly CarEngineSoundsConfig _config;

    public EngineSoundChoiceTests()
    {
        GameManager.SingleMultiPref = GameProperties.SinglePlayer;
        _messages = _world.Create("Messages").AddComponent<TextLabel>();
        _world.Create("GameManager").AddComponent(new GameManager { GameMessagesTxt = _messages });
        GameManager.SingleMultiPref = GameProperties.SinglePlayer;
        SceneObject car = _world.Create("Car");
        _config = new CarEngineSoundsConfig();
        // The list is filled before the component joins the car, so it finds all seven sounds when
        // it picks the active one.
        for (int i = 0; i < 7; i++)
        {
            SceneObject o = _world.Create("engine " + i, car.Transform);
            _config.EngineSoundsList.Add(o.AddComponent<EngineSoundComponent>());
        }

        car.AddComponent(_config);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Index of the first active sound, or -1 when none is active. It can't reveal a second active
    /// one, so the first test counts them too.
    /// </summary>
    private int Active => _config.EngineSoundsList.FindIndex(s => s.SceneObject.ActiveSelf);

    /// <summary>
    /// Presses in one frame and releases in the next, so a later call is seen as a fresh press and
    /// not as a key still held.
    /// </summary>
    private void PressJ()
    {
        var keys = new NextFrameInput();
        _world.Runtime.Input.AddDevice(keys);
        keys.Then(i => i.PressKey(Key.J));
        _world.Host.Step(0.02);
        keys.Then(i => i.ReleaseKey(Key.J));
        _world.Host.Step(0.02);
    }

    [Fact]
    public void J_first_names_the_sound_then_switches_and_stores_and_a_cleared_name_only_shows_again()
    {
        Assert.Equal(0, Active);
        Assert.Equal(1, _config.EngineSoundsList.Count(s => s.SceneObject.ActiveSelf));

        PressJ();
        Assert.Equal("i6 German 02", _messages.Text);
        Assert.Equal(0, Active);
        Assert.False(_world.Runtime.Settings.HasKey(GamePrefs.EngineSoundsPref));

        // The name is still showing, so this press advances from 0 to 1 and writes the key that
        // the first press left unset.
        PressJ();
        Assert.Equal("V8 American Classic", _messages.Text);
        Assert.Equal(1, Active);
        Assert.Equal(1, _world.Runtime.Settings.GetInt(GamePrefs.EngineSoundsPref, -1));

        _config.ClearMessages();
        Assert.Equal(string.Empty, _messages.Text);
        PressJ();
        Assert.Equal("V8 American Classic", _messages.Text);
        Assert.Equal(1, Active);
    }

    [Fact]
    public void After_the_seventh_sound_the_cycle_wraps_to_the_first()
    {
        // Stored after the component was added, so the name expected below shows that the call
        // reads the stored index itself. Index 6 is the last of seven, and the next step gives 0.
        _world.Runtime.Settings.SetInt(GamePrefs.EngineSoundsPref, 6);
        _config.Show_Change_EngineSounds();
        Assert.Equal("Rotary x8", _messages.Text);
        _config.Show_Change_EngineSounds();
        Assert.Equal(0, Active);
        Assert.Equal("i6 German 02", _messages.Text);
        Assert.Equal(0, _world.Runtime.Settings.GetInt(GamePrefs.EngineSoundsPref, -1));
    }

    [Fact]
    public void The_name_clears_after_its_display_time()
    {
        _config.Show_Change_EngineSounds();
        // 650 steps of 0.02 s make 13 s, which must outlast the display time.
        for (int i = 0; i < 650; i++)
        {
            _world.Host.Step(0.02);
        }

        Assert.Equal(string.Empty, _messages.Text);
        Assert.False(_config.showingEngineName);
    }
}
