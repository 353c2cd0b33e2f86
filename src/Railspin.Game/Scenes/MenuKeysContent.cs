using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>The menus' keyboard and the level select's best counts and stars.</summary>
public static class MenuKeysContent
{
    /// <summary>The dark plate behind a level's star.</summary>
    public static readonly Color StarDisc = new(0.1f, 0.12f, 0.16f, 0.9f);
    /// <summary>The solved tick: a soft cream white that stands out on every island's accent.</summary>
    private static readonly Color TickColor = Color.FromHex("#FFF6D8");

    /// <summary>Tab, the arrows and Enter through the menu's buttons; Esc presses <paramref name="back"/> when there is one.</summary>
    public static KeyboardFocus Keys(GameObject canvas, Button? back)
    {
        KeyboardFocus focus = canvas.AddComponent<KeyboardFocus>();
        focus.backButton = back;
        return focus;
    }

    /// <summary>A level button's best count (bottom of the button), star (its top right corner) and the tick of a solved level (top left).</summary>
    public static LevelBest Best(Runtime rt, Button button, int buildIndex, float buttonSize)
    {
        GameObject go = button.GameObject;
        Text best = UiStyle.Label(rt, go, go.Name + "Best", new Vector2(0.5f, 0f), new Vector2(0, 27f), new Vector2(buttonSize - 16f, 50f), "", 42f);
        // The star on a dark round plate, so it stands out on every island's ground (sand, snow, grass, stone).
        GameObject star = Ui.Element(rt, go.Name + "Star", go, new Vector2(1f, 1f), new Vector2(-14f, -14f), new Vector2(66f, 66f));
        Image disc = star.AddComponent<Image>();
        disc.Color = StarDisc;
        disc.CornerRadius = 33f;
        disc.RaycastTarget = false;
        GameObject glyph = Ui.Element(rt, go.Name + "StarGlyph", star, UiStyle.Center, Vector2.Zero, new Vector2(52f, 52f));
        Image img = glyph.AddComponent<Image>();
        img.Sprite = new Sprite(Icons.Star);
        img.Color = Palette.Gold;
        img.RaycastTarget = false;
        star.SetActive(false);
        GameObject tick = Ui.Element(rt, go.Name + "Tick", go, new Vector2(0f, 1f), new Vector2(14f, -14f), new Vector2(54f, 54f));
        Image tickImage = tick.AddComponent<Image>();
        tickImage.Sprite = new Sprite(Icons.Tick);
        tickImage.Color = TickColor;
        tickImage.RaycastTarget = false;
        tick.SetActive(false);

        LevelBest component = go.AddComponent<LevelBest>();
        component.tick = tick;
        component.buildIndex = buildIndex;
        component.bestText = best;
        component.star = star;
        return component;
    }
}
