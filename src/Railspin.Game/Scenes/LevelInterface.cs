using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>The widgets of a level's interface that other parts of the level are wired to.</summary>
public sealed class LevelWidgets
{
    public required GameObject Canvas { get; init; }

    public required Button PauseButton { get; init; }

    /// <summary>Stands where the pause button is; hidden until the board is solved.</summary>
    public required Button SpeedButton { get; init; }

    /// <summary>The pause panel ("Pause_Menu"): a dimmed screen with the panel on it, hidden while playing.</summary>
    public required GameObject PausePanel { get; init; }

    public required Button ResumeButton { get; init; }

    public required Button MenuButton { get; init; }

    /// <summary>The pause panel's button that opens the options panel.</summary>
    public required Button OptionsButton { get; init; }

    /// <summary>The options panel, over the pause panel.</summary>
    public required OptionsPanelParts Options { get; init; }

    public required Text LevelLabel { get; init; }

    public required Button HintButton { get; init; }

    public required Text KeyLabel { get; init; }

    public required CanvasGroup Overlay { get; init; }
}

/// <summary>
/// A level's interface on the 1080 × 1920 reference canvas: the top bar with the pause button (left),
/// the level label (centre) and the hint button with its key icon and count (right); the speed button
/// in the pause button's place, hidden at first; the pause panel in its own canvas over the bar,
/// hidden at first; and the full-screen overlay in its own canvas above everything, which the
/// level's fades drive.
/// </summary>
public static class LevelInterface
{
    public const string PausePanelName = "Pause_Menu";

    /// <summary>The dim over the board while the pause panel is open.</summary>
    public static readonly Color PauseDim = Palette.Overlay.WithAlpha(0.6f);

    /// <summary>The pause panel's own plate: the interface's panel colour, nearly opaque.</summary>
    public static readonly Color PausePlate = Palette.UiPanel.WithAlpha(0.95f);

    /// <summary>The pause panel's plate: its centre's height and its size on the reference canvas.</summary>
    public const float PausePlateY = -50f;

    public static readonly Vector2 PausePlateSize = new(780, 1120);

    public static LevelWidgets Create(Runtime rt, IslandTheme theme, string levelText)
    {
        GameObject canvas = UiStyle.Canvas(rt, "LevelCanvas", 10);
        const float top = 40f + UiStyle.TouchTarget * 0.5f;
        var size = new Vector2(UiStyle.TouchTarget, UiStyle.TouchTarget);

        Button pause = UiStyle.Button(rt, canvas, "PauseButton", UiStyle.TopLeft, new Vector2(40f + size.X * 0.5f, -top), size,
            theme.Accent, Icons.Pause);
        Button speed = UiStyle.Button(rt, canvas, "SpeedButton", UiStyle.TopLeft, new Vector2(40f + size.X * 0.5f, -top), size,
            theme.Accent, Icons.Speed);
        speed.GameObject.SetActive(false);

        UiStyle.Panel(rt, canvas, "LevelPlate", UiStyle.TopCenter, new Vector2(0, -top), new Vector2(380, 120), Palette.UiPanel, 60f);
        Text level = UiStyle.Label(rt, canvas, "LevelIndex", UiStyle.TopCenter, new Vector2(0, -top), new Vector2(380, 120), levelText, 64f);

        var hintSize = new Vector2(280, UiStyle.TouchTarget);
        Button hint = UiStyle.Button(rt, canvas, "HintButton", UiStyle.TopRight, new Vector2(-40f - hintSize.X * 0.5f, -top), hintSize,
            theme.Accent, Icons.Key, "5/5", 60f, out Text? keys);
        keys!.GameObject.Name = "KeyText";

        (GameObject panel, Button resume, Button options, Button menu) = PausePanel(rt, theme);
        OptionsPanelParts optionsPanel = OptionsPanelContent.Create(rt, theme);
        options.OnClick.AddListener(optionsPanel.Options.Settings);

        GameObject overlayCanvas = UiStyle.Canvas(rt, "FadeCanvas", 100);
        CanvasGroup overlay = UiStyle.Overlay(rt, overlayCanvas, "Fade", Palette.Overlay);

        return new LevelWidgets
        {
            Canvas = canvas,
            PauseButton = pause,
            SpeedButton = speed,
            PausePanel = panel,
            ResumeButton = resume,
            MenuButton = menu,
            OptionsButton = options,
            Options = optionsPanel,
            LevelLabel = level,
            HintButton = hint,
            KeyLabel = keys,
            Overlay = overlay,
        };
    }

    /// <summary>
    /// The pause panel: a dim over the whole screen that catches every press, so nothing under it
    /// reacts while the game is paused, and a rounded plate with the title and the buttons to resume,
    /// to the options and to the menu.
    /// </summary>
    private static (GameObject Panel, Button Resume, Button Options, Button Menu) PausePanel(Runtime rt, IslandTheme theme)
    {
        GameObject canvas = UiStyle.Canvas(rt, "PauseCanvas", 50);
        GameObject panel = DimmedPanel.Create(canvas, PausePanelName);

        // Tall enough to hold the sound button's tooltip under the button.
        UiStyle.Panel(rt, panel, "PausePlate", UiStyle.Center, new Vector2(0, PausePlateY), PausePlateSize, PausePlate, 70f);
        UiStyle.LocalizedLabel(rt, panel, "PauseTitle", UiStyle.Center, new Vector2(0, 370), new Vector2(700, 170), "pause_title", 120f);

        Button resume = UiStyle.LocalizedButton(rt, panel, "ResumeButton", UiStyle.Center, new Vector2(0, 150), new Vector2(560, 160),
            theme.Accent, Icons.Play, "pause_resume", 76f);
        Button options = UiStyle.LocalizedButton(rt, panel, "OptionsButton", UiStyle.Center, new Vector2(0, -50), new Vector2(560, 140),
            IslandTheme.Snow.Accent, Icons.Gear, OptionsPanelContent.Texts.OpenOptions.Key, 68f);
        Button menu = UiStyle.LocalizedButton(rt, panel, "MenuButton", UiStyle.Center, new Vector2(0, -240), new Vector2(560, 140),
            IslandTheme.Ruins.Accent, Icons.Home, "pause_menu", 68f);

        panel.SetActive(false);
        return (panel, resume, options, menu);
    }
}
