using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>The widgets of a level's interface that other parts of the level are wired to.</summary>
public sealed class LevelWidgets
{
    public required GameObject Canvas { get; init; }

    public required Button PauseButton { get; init; }

    public required Text LevelLabel { get; init; }

    public required Button HintButton { get; init; }

    public required Text KeyLabel { get; init; }

    public required CanvasGroup Overlay { get; init; }
}

/// <summary>
/// A level's interface on the 1080 × 1920 reference canvas: the top bar with the pause button (left),
/// the level label (centre) and the hint button with its key icon and count (right), and the
/// full-screen overlay in its own canvas above everything, which the level's fades drive.
/// </summary>
public static class LevelInterface
{
    public static LevelWidgets Create(Runtime rt, IslandTheme theme, string levelText)
    {
        GameObject canvas = UiStyle.Canvas(rt, "LevelCanvas", 10);
        const float top = 40f + UiStyle.TouchTarget * 0.5f;
        var size = new Vector2(UiStyle.TouchTarget, UiStyle.TouchTarget);

        Button pause = UiStyle.Button(rt, canvas, "PauseButton", UiStyle.TopLeft, new Vector2(40f + size.X * 0.5f, -top), size,
            theme.Accent, Icons.Pause);

        UiStyle.Panel(rt, canvas, "LevelPlate", UiStyle.TopCenter, new Vector2(0, -top), new Vector2(380, 120), Palette.UiPanel, 60f);
        Text level = UiStyle.Label(rt, canvas, "LevelIndex", UiStyle.TopCenter, new Vector2(0, -top), new Vector2(380, 120), levelText, 64f);

        var hintSize = new Vector2(280, UiStyle.TouchTarget);
        Button hint = UiStyle.Button(rt, canvas, "HintButton", UiStyle.TopRight, new Vector2(-40f - hintSize.X * 0.5f, -top), hintSize,
            theme.Accent, Icons.Key, "5/5", 60f, out Text? keys);
        keys!.GameObject.Name = "KeyText";

        GameObject overlayCanvas = UiStyle.Canvas(rt, "FadeCanvas", 100);
        CanvasGroup overlay = UiStyle.Overlay(rt, overlayCanvas, "Fade", Palette.Overlay);

        return new LevelWidgets
        {
            Canvas = canvas,
            PauseButton = pause,
            LevelLabel = level,
            HintButton = hint,
            KeyLabel = keys,
            Overlay = overlay,
        };
    }
}
