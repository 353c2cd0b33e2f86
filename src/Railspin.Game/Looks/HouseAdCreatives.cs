using System.Globalization;
using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Scenes;

namespace Railspin.Game.Looks;

/// <summary>
/// What the house advertisement shows: the game's own content, one page drawn at random from the
/// islands, the arcade and a tip, each with a little picture of an island with a train on its track.
/// </summary>
public static class HouseAdCreatives
{
    private static readonly Color Water = Color.FromHex("#3E8FC7");
    private static readonly Color WaterLight = Color.FromHex("#5AA6D8");

    /// <summary>The pages: the localization keys of the title and the text, and the island whose looks the picture has.</summary>
    public static readonly (string Title, string Body, Island Island)[] Pages =
    {
        (AdTexts.IslandsTitle, AdTexts.IslandsBody, Island.Snow),
        (AdTexts.ArcadeTitle, AdTexts.ArcadeBody, Island.Desert),
        (AdTexts.TipTitle, AdTexts.TipBody, Island.Forest),
    };

    /// <summary>Gives the runtime's house advertising the game's pages and words.</summary>
    public static void Install(Runtime rt)
    {
        if (rt.App.Ads is not HouseAdService house)
        {
            return;
        }

        house.Creative = Build;
    }

    /// <summary>
    /// Builds a page drawn at random under the advertisement's content area, and gives the
    /// advertisement's frame its words in the player's language of the moment.
    /// </summary>
    public static void Build(Runtime rt, GameObject content)
    {
        if (rt.App.Ads is HouseAdService house)
        {
            string countdown = Locate.LabelString(AdTexts.AdCountdown);
            house.Texts = new HouseAdTexts
            {
                Badge = Locate.LabelString(AdTexts.AdBadge),
                Countdown = s => LocalizeTexts.Shown(countdown, new[] { s.ToString(CultureInfo.InvariantCulture) }),
                Earned = Locate.LabelString(AdTexts.AdEarned),
            };
        }

        BuildPage(rt, content, rt.Random.Range(0, Pages.Length));
    }

    public static void BuildPage(Runtime rt, GameObject content, int page)
    {
        (string title, string body, Island island) = Pages[page];
        IslandTheme theme = IslandTheme.Of(island);
        Vector2 top = UiStyle.TopCenter;

        // The picture: a pool of water with the island in it, tiles, a track and the train.
        UiStyle.Panel(rt, content, "AdWater", top, new Vector2(0, -430), new Vector2(920, 800), Water, 90f);
        UiStyle.Panel(rt, content, "AdWaterLight", top, new Vector2(0, -430), new Vector2(820, 700), WaterLight, 80f);
        UiStyle.Panel(rt, content, "AdIsland", top, new Vector2(0, -430), new Vector2(700, 580), theme.Ground, 120f);
        const float cell = 150f;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                Color tile = (row + col) % 2 == 0 ? theme.TileLight : theme.TileDark;
                UiStyle.Panel(rt, content, "AdTile", top, new Vector2((col - 1) * cell, -430 + (1 - row) * cell), new Vector2(cell - 8, cell - 8), tile, 14f);
            }
        }

        // A straight track across the middle row: sleepers, then the two rails.
        for (int i = 0; i < 12; i++)
        {
            UiStyle.Panel(rt, content, "AdSleeper", top, new Vector2(-275 + i * 50f, -430), new Vector2(22, 96), Palette.Sleeper, 4f);
        }

        UiStyle.Panel(rt, content, "AdRail", top, new Vector2(0, -400), new Vector2(600, 12), Palette.Rail, 4f);
        UiStyle.Panel(rt, content, "AdRail", top, new Vector2(0, -460), new Vector2(600, 12), Palette.Rail, 4f);

        // The train: the locomotive in front (right), the blue and the green carriage behind it.
        UiStyle.Panel(rt, content, "AdCarriageGreen", top, new Vector2(-150, -430), new Vector2(120, 84), Palette.CarriageGreen, 16f);
        UiStyle.Panel(rt, content, "AdCarriageBlue", top, new Vector2(-15, -430), new Vector2(120, 84), Palette.CarriageBlue, 16f);
        UiStyle.Panel(rt, content, "AdLocomotive", top, new Vector2(135, -430), new Vector2(150, 92), Palette.Locomotive, 20f);
        UiStyle.Panel(rt, content, "AdChimney", top, new Vector2(185, -430), new Vector2(36, 36), Palette.Chimney, 18f);
        UiStyle.Panel(rt, content, "AdWindow", top, new Vector2(105, -430), new Vector2(46, 46), Palette.Window, 8f);

        UiStyle.Label(rt, content, "AdTitle", top, new Vector2(0, -930), new Vector2(960, 150), Locate.LabelString(title), 120f,
            TextAlign.Center, theme.Accent);
        UiStyle.Label(rt, content, "AdBody", top, new Vector2(0, -1160), new Vector2(900, 300), LocalizeTexts.Shown(Locate.LabelString(body)), 62f);
    }
}
