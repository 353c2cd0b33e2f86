namespace Railspin.LevelTool;

/// <summary>The start direction of every arcade level, as the train looks it up by level number.</summary>
public static class ArcadeFlags
{
    private static readonly string[] Flags =
    [
        "top", "top", "left", "right", "top", "right", "left", "bottom", "bottom", "top",
        "bottom", "bottom", "left", "left", "top", "left", "left", "top", "bottom", "bottom",
        "left", "right", "left", "bottom", "left", "top", "top", "left", "left", "left",
        "left", "left", "left", "right", "left", "top", "left", "right", "top", "bottom",
        "left", "left", "bottom", "right", "left", "left", "bottom", "right", "right", "top",
        "bottom", "left", "right", "right", "bottom", "left", "right", "bottom", "bottom", "right",
        "bottom", "left", "left", "right", "top", "right", "bottom", "top", "bottom", "left",
        "bottom", "left", "bottom", "left", "left", "top", "left", "right", "right", "right",
        "left", "bottom", "right", "bottom", "right", "top", "top", "right", "bottom", "top",
        "left", "left", "right", "left", "top", "left", "left", "bottom", "right", "left",
    ];

    /// <summary>The flag of arcade level n (1 to 100).</summary>
    public static string Of(int n) => Flags[n - 1];
}
