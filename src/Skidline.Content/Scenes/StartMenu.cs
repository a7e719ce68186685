using System.Globalization;
using Skidline.Content.Maps;
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.UI;
using Torvane.EditorTools;

namespace Skidline.Content.Scenes;

/// <summary>
/// The start screen's keys: Left and Right pick the car (stored as the selected car), 1, 2 and 3 drive
/// it on that map. A key starts a map once; the load happens at the end of the frame.
/// </summary>
public sealed class StartMenu : Component
{
    private bool _loading;

    public TextLabel? CarLabel { get; set; }

    public int SelectedCar => Math.Clamp(Settings.GetInt(GamePrefs.Selected_Car_Pref, 0), 0, GameProperties.PlayerCars.Count - 1);

    protected override void Start() => ShowCar();

    protected override void Update()
    {
        if (_loading)
        {
            return;
        }

        int count = GameProperties.PlayerCars.Count;
        if (Input.ShortcutDown(Key.Right))
        {
            Settings.SetInt(GamePrefs.Selected_Car_Pref, (SelectedCar + 1) % count);
            ShowCar();
        }
        else if (Input.ShortcutDown(Key.Left))
        {
            Settings.SetInt(GamePrefs.Selected_Car_Pref, (SelectedCar + count - 1) % count);
            ShowCar();
        }

        int map = Input.ShortcutDown(Key.One) ? 1 : Input.ShortcutDown(Key.Two) ? 2 : Input.ShortcutDown(Key.Three) ? 3 : 0;
        if (map > 0 && DirectStart.Prepare(Runtime, map, SelectedCar) is string scene)
        {
            _loading = true;
            Settings.SetInt(GamePrefs.Selected_Map_Pref, map - 1);
            if (CarLabel is not null)
            {
                CarLabel.Text = "Loading...";
            }

            Runtime.Scenes.LoadScene(scene);
        }
    }

    private void ShowCar()
    {
        if (CarLabel is not null)
        {
            string name = GameProperties.DisplayName(GameProperties.PlayerCars[SelectedCar]);
            CarLabel.Text = string.Format(CultureInfo.InvariantCulture, "< {0} >", name);
        }
    }
}
