using Railspin.Engine;

namespace Railspin.Game.Looks;

/// <summary>The four islands of the story; the arcade scenes use the same looks.</summary>
public enum Island
{
    Forest,
    Desert,
    Ruins,
    Snow,
}

/// <summary>How one island looks: its ground, the two tile shades, its accent and its sky.</summary>
public sealed record IslandTheme(
    Island Island,
    string Name,
    Color Ground,
    Color TileLight,
    Color TileDark,
    Color Accent,
    Color Sky)
{
    public static readonly IslandTheme Forest = new(Island.Forest, "forest",
        Color.FromHex("#6FA84B"), Color.FromHex("#7DB556"), Color.FromHex("#6A9E46"), Color.FromHex("#E58A2E"), Color.FromHex("#9FD3F0"));

    public static readonly IslandTheme Desert = new(Island.Desert, "desert",
        Color.FromHex("#E3C47D"), Color.FromHex("#E8CC8A"), Color.FromHex("#D9B66E"), Color.FromHex("#2F8F9D"), Color.FromHex("#F6D9A8"));

    public static readonly IslandTheme Ruins = new(Island.Ruins, "ruins",
        Color.FromHex("#A89F91"), Color.FromHex("#B3AA9C"), Color.FromHex("#9C9386"), Color.FromHex("#7A5FA8"), Color.FromHex("#C9D4DA"));

    public static readonly IslandTheme Snow = new(Island.Snow, "snow",
        Color.FromHex("#E8F0F5"), Color.FromHex("#F2F6F9"), Color.FromHex("#DCE6EE"), Color.FromHex("#3C7DD9"), Color.FromHex("#CFE3F2"));

    public static IslandTheme Of(Island island) => island switch
    {
        Island.Desert => Desert,
        Island.Ruins => Ruins,
        Island.Snow => Snow,
        _ => Forest,
    };

    /// <summary>The island named in the level manifest ("forest", "desert", "ruins", "snow"); forest otherwise.</summary>
    public static IslandTheme Named(string? name) => name switch
    {
        "desert" => Desert,
        "ruins" => Ruins,
        "snow" or "snowtime" => Snow,
        _ => Forest,
    };

    /// <summary>The island of a story level by its build index: forest 1-31, desert 32-63, ruins 64-95, snow 96-127.</summary>
    public static IslandTheme ForBuildIndex(int buildIndex) => buildIndex switch
    {
        <= 31 => Forest,
        <= 63 => Desert,
        <= 95 => Ruins,
        _ => Snow,
    };
}
