/*
 * Switches the game between full screen and a window whose size is kept in the settings. Update
 * turns key presses into ChangeScreenMode or SetTo_Windowed, which set the resolution and then a
 * flag shared by all instances. Outside the browser, that flag alone decides which way the next
 * switch goes. The window is measured before entering full screen and shortly after F leaves it.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Display;
using Skidline.Engine.Input;

namespace Torvane.EditorTools;

/// <summary>F switches between full screen and the window; Escape leaves full screen. Remembers the window size.</summary>
public sealed class Fullscreen : Component
{
    private const string WidthKey = "window_ScreenWidth";
    private const string HeightKey = "window_ScreenHeight";

    private static readonly ClassWide<bool> s_isFullScreenNow = new("Fullscreen.isFullScreenNow");

    public Key fullScreenKB = Key.F;

    public int window_ScreenWidth = 1200;

    public int window_ScreenHeight = 800;

    /// <summary>Whether the game last put itself in full screen (shared by every instance).</summary>
    public static bool IsFullScreenNow => s_isFullScreenNow.Value;

    protected override void Awake()
    {
        // A desktop start in a window matches no case and leaves the shared flag as it stands.
        switch (Runtime.Screen.Platform)
        {
            case PlatformKind.Editor:
                s_isFullScreenNow.Value = false;
                break;
            case PlatformKind.Browser:
                s_isFullScreenNow.Value = Runtime.Screen.FullScreen;
                break;
            case PlatformKind.Desktop when Runtime.Screen.FullScreen:
                // Started in full screen by the player's option.
                s_isFullScreenNow.Value = true;
                break;
        }

        window_ScreenWidth = Settings.GetInt(WidthKey, 1200);
        window_ScreenHeight = Settings.GetInt(HeightKey, 800);
        fullScreenKB = Key.F;
    }

    protected override void Update()
    {
        if (Input.ShortcutDown(fullScreenKB))
        {
            ChangeScreenMode();
        }

        // Tested after the F key, so it sees the mode that key has just set.
        if (Input.ShortcutDown(Key.Escape) && IsFullScreen())
        {
            SetTo_Windowed();
        }
    }

    /// <summary>
    /// A browser can leave full screen without this code, so there the screen itself is asked.
    /// </summary>
    public bool IsFullScreen() => Runtime.Screen.Platform == PlatformKind.Browser ? Runtime.Screen.FullScreen : s_isFullScreenNow.Value;

    public void ChangeScreenMode()
    {
        // Drops a measurement still waiting from a switch less than 0.2 seconds ago, which would
        // otherwise run in the new mode.
        CancelInvoke(nameof(GetWindowDimensions));
        if (IsFullScreen())
        {
            SetTo_Windowed();
            Invoke(nameof(GetWindowDimensions), 0.2f);
        }
        else
        {
            // Must come before the switch, while the screen still has the window's size.
            GetWindowDimensions();
            SetTo_FullScreen();
        }
    }

    public void PressingEscKey()
    {
        if (IsFullScreen())
        {
            SetTo_Windowed();
        }
    }

    public void SetTo_FullScreen()
    {
        ScreenState screen = Runtime.Screen;
        screen.SetResolution(screen.NativeWidth, screen.NativeHeight, fullScreen: true);
        s_isFullScreenNow.Value = true;
    }

    public void SetTo_Windowed()
    {
        // Read again from the settings, so a size stored since Awake, even by another instance, is
        // used.
        window_ScreenWidth = Settings.GetInt(WidthKey, 1200);
        window_ScreenHeight = Settings.GetInt(HeightKey, 800);
        Runtime.Screen.SetResolution(window_ScreenWidth, window_ScreenHeight, fullScreen: false);
        s_isFullScreenNow.Value = false;
    }

    /// <summary>Stores the window size, but only a size clearly smaller than the display.</summary>
    public void GetWindowDimensions()
    {
        ScreenState screen = Runtime.Screen;
        // Both sides must pass. On a 1920 by 1080 display the width must be under 1840 and the
        // height under 1040; otherwise the size stored earlier stays.
        if (screen.Width < screen.NativeWidth - 80 && screen.Height < screen.NativeHeight - 40)
        {
            Settings.SetInt(WidthKey, screen.Width);
            Settings.SetInt(HeightKey, screen.Height);
        }
    }
}
