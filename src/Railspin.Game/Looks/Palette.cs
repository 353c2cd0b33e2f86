/*
 * Holds fixed colours as static fields that mesh-building code reads while it adds shapes. A built
 * mesh is kept and reused, so a colour takes effect when its mesh is made, and code for quite
 * different objects can share one field.
 */
using Railspin.Engine;

namespace Railspin.Game.Looks;

/// <summary>Colours shared by every island: rails, wood, stone, the train and the interface.</summary>
public static class Palette
{
    /// <summary>
    /// Track and curve code alternate this with SleeperDark by sleeper index, even ones taking this
    /// shade, so the two must stay close but distinguishable.
    /// </summary>
    public static readonly Color Sleeper = Color.FromHex("#6B4A2F");
    public static readonly Color SleeperDark = Color.FromHex("#5A3D26");
    public static readonly Color Rail = Color.FromHex("#B8BEC6");
    public static readonly Color RailShade = Color.FromHex("#8E959E");
    public static readonly Color Stone = Color.FromHex("#77736C");
    public static readonly Color StoneDark = Color.FromHex("#5F5B55");
    public static readonly Color StoneLight = Color.FromHex("#8E8A82");
    public static readonly Color Ballast = Color.FromHex("#8C8477");
    public static readonly Color BufferRed = Color.FromHex("#D23A2F");
    public static readonly Color BufferWhite = Color.FromHex("#F4F1EA");
    public static readonly Color Rock = Color.FromHex("#8A8073");
    public static readonly Color RockDark = Color.FromHex("#6E655A");
    public static readonly Color TunnelMouth = Color.FromHex("#1C1A1E");

    public static readonly Color Locomotive = Color.FromHex("#C8372D");
    public static readonly Color LocomotiveDark = Color.FromHex("#9E2A22");
    /// <summary>
    /// Also colours the buffer stop's fittings and the snowman's hat, so a change here shows well
    /// beyond the locomotive.
    /// </summary>
    public static readonly Color Chimney = Color.FromHex("#222226");
    public static readonly Color Gold = Color.FromHex("#E2B540");
    public static readonly Color CarriageBlue = Color.FromHex("#3A6EA5");
    public static readonly Color CarriageGreen = Color.FromHex("#4E9A52");
    public static readonly Color Roof = Color.FromHex("#3B3F47");
    public static readonly Color Window = Color.FromHex("#CFE6F2");
    public static readonly Color Wheel = Color.FromHex("#2A2A2E");
    public static readonly Color WheelHub = Color.FromHex("#9DA3AB");

    public static readonly Color UiText = Color.White;
    /// <summary>
    /// Given as four float components instead of a hex string, the last being 0.55.
    /// </summary>
    public static readonly Color UiPanel = new(0.12f, 0.15f, 0.2f, 0.55f);
    public static readonly Color Overlay = Color.FromHex("#1B2633");
}
