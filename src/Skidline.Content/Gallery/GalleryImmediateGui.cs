/*
 * Draws a small panel with a text field, a press counter and a scrolling room list, rebuilt from
 * fields on each OnGUI call. Each control is given the current value and returns the new one, so
 * the fields are the only memory between calls. Sizes are laid out for 1280 × 720 and multiplied
 * by one scale factor.
 */
using System.Globalization;
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Gui;
using Skidline.Engine.UI;
using GuiApi = Skidline.Engine.Gui.Gui;
using GuiLayoutApi = Skidline.Engine.Gui.GuiLayout;

namespace Skidline.Content.Gallery;

/// <summary>The immediate-mode half of the gallery: a nickname field, layout rows, a scroll view.</summary>
public sealed class GalleryImmediateGui : Component
{
    private string _nickname = "Zoë";
    private string _joined = "nobody yet";
    private Vector2 _scroll;
    private int _presses;
    private string _pressText = "Pressed 0 times";

    private readonly GuiSkin _skin = GuiSkin.CreateDefault();
    /// <summary>
    /// Scale the skin was last sized for; it starts at 0, so the first call with a real window size
    /// fills the skin in.
    /// </summary>
    private float _skinScale;

    protected override void OnGUI()
    {
        float w = Runtime.Screen.Width;
        float h = Runtime.Screen.Height;

        // The same scale as the gallery's canvas, so both halves line up at any window size.
        float k = MathF.Min(w / 1280f, h / 720f);
        // Skin sizes are touched only when the window scale changes, not on each call.
        if (k != _skinScale)
        {
            _skinScale = k;
            _skin.Label.FontSize = UiTheme.SmallFontSize * k;
            _skin.Button.FontSize = UiTheme.SmallFontSize * k;
            _skin.TextField.FontSize = UiTheme.SmallFontSize * k;
            _skin.VerticalScrollbar.FixedWidth = 10f * k;
            _skin.VerticalScrollbarThumb.FixedWidth = 10f * k;
        }

        GuiApi.Skin = _skin;
        // Centres the scaled layout: a 1600 × 720 window gives k = 1 and an origin of (160, 0), so
        // the panel starts at x = 192.
        var origin = new Vector2((w - (1280 * k)) * 0.5f, (h - (720 * k)) * 0.5f);
        var area = new Rect(origin.X + (32 * k), origin.Y + (506 * k), 400 * k, 186 * k);
        GuiApi.Box(area, string.Empty);
        GuiLayoutApi.BeginArea(area.Inset(10 * k));
        GuiLayoutApi.BeginHorizontal();
        GuiLayoutApi.Label("Player:", 90 * k);
        _nickname = GuiLayoutApi.TextField(_nickname, 14, 180 * k);
        GuiLayoutApi.FlexibleSpace();
        if (GuiLayoutApi.Button("Press", 90 * k))
        {
            _presses++;
            _pressText = "Pressed " + _presses.ToString(CultureInfo.InvariantCulture) + " times";
        }

        GuiLayoutApi.EndHorizontal();
        GuiLayoutApi.Space(4 * k);
        // Drawn after the Press button but before the Join buttons, so a press shows in this same
        // call and a join in the next.
        GuiLayoutApi.Label(_pressText + " · joined " + _joined);
        _scroll = GuiLayoutApi.BeginScrollView(_scroll);
        // The count must not exceed the length of Rooms.
        for (int i = 0; i < 6; i++)
        {
            GuiLayoutApi.BeginHorizontal();
            GuiLayoutApi.Label(Rooms[i]);
            GuiLayoutApi.FlexibleSpace();
            if (GuiLayoutApi.Button("Join", 70 * k))
            {
                _joined = Rooms[i];
            }

            GuiLayoutApi.Space(6);
            GuiLayoutApi.EndHorizontal();
        }

        GuiLayoutApi.EndScrollView();
        GuiLayoutApi.EndArea();
    }

    private static readonly string[] Rooms = ["drv8 scene 1204", "drv8 scene 2871", "drv8 scene 3390", "drv8 scene 4415", "drv8 scene 5120", "drv8 scene 9001"];
}
