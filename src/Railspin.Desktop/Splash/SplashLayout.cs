using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Desktop.Splash;

/// <summary>
/// Where things sit in the start-up picture: the game's icon on the title's sky, the name under
/// it, and the track of the progress stripe at the bottom. The picture is made once (at release
/// time, by <c>--render-icon</c>); the start-up window fills the stripe as the start goes on.
/// </summary>
internal static class SplashLayout
{
    /// <summary>The picture's file, beside the executable.</summary>
    public const string FileName = "splash.png";

    public const int Width = 320;
    public const int Height = 360;

    /// <summary>The icon, drawn at this size, its top left corner at (<see cref="IconX"/>, <see cref="IconY"/>).</summary>
    public const int IconSize = 256;
    public const int IconX = (Width - IconSize) / 2;
    public const int IconY = 14;

    /// <summary>The name's letters, this tall, centred, their top at <see cref="NameY"/>.</summary>
    public const int NameSize = 44;
    public const int NameY = 266;

    /// <summary>The stripe's track.</summary>
    public const int StripeX = 60;
    public const int StripeY = 330;
    public const int StripeWidth = Width - 2 * StripeX;
    public const int StripeHeight = 6;

    /// <summary>The background: the sky of the title scene.</summary>
    public static Color Background => IslandTheme.Forest.Sky;

    /// <summary>The empty track: the sky, a little darker.</summary>
    public static Color Track => IslandTheme.Forest.Sky.Scaled(0.82f);

    /// <summary>The filled part of the stripe: the title's accent.</summary>
    public static Color Fill => IslandTheme.Forest.Accent;

    /// <summary>A one-pixel edge round the picture, so it stands apart from a desktop of the same blue.</summary>
    public static Color Edge => IslandTheme.Forest.Sky.Scaled(0.6f);

    /// <summary>Pixels of the stripe filled at <paramref name="fraction"/> (0 to 1) of the start.</summary>
    public static int Filled(float fraction) => (int)MathF.Round(Math.Clamp(fraction, 0f, 1f) * StripeWidth);
}
