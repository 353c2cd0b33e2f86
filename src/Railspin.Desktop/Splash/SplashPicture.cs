using System.Numerics;
using Raylib_cs;
using Railspin.Desktop.Rendering;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Railspin.Desktop.Splash;

/// <summary>
/// Makes the start-up picture from the game's icon: the icon on the title's sky, the name under
/// it in white with a soft shadow, and the empty track of the progress stripe. Drawn on the
/// processor (no window needed, except to load a font).
/// </summary>
internal static class SplashPicture
{
    public const string Name = "Railspin";

    /// <summary>
    /// The picture, <see cref="SplashLayout.Width"/> × <see cref="SplashLayout.Height"/>, opaque
    /// RGBA; the caller unloads it. <paramref name="icon"/> is RGBA with straight alpha,
    /// <see cref="SplashLayout.IconSize"/> square; without <paramref name="font"/> the name is left out.
    /// </summary>
    public static RlImage Compose(RlImage icon, Font? font)
    {
        if (icon.Width != SplashLayout.IconSize || icon.Height != SplashLayout.IconSize)
        {
            throw new ArgumentException($"the icon is {icon.Width}x{icon.Height}, not {SplashLayout.IconSize} px square", nameof(icon));
        }

        RlImage picture = Raylib.GenImageColor(SplashLayout.Width, SplashLayout.Height, ColorConvert.ToRaylib(SplashLayout.Background));
        var whole = new Rectangle(0, 0, SplashLayout.IconSize, SplashLayout.IconSize);
        Raylib.ImageDraw(ref picture, icon, whole, new Rectangle(SplashLayout.IconX, SplashLayout.IconY, SplashLayout.IconSize, SplashLayout.IconSize), RlColor.White);

        if (font is Font f)
        {
            Vector2 size = Raylib.MeasureTextEx(f, Name, SplashLayout.NameSize, 1f);
            var at = new Vector2(MathF.Round((SplashLayout.Width - size.X) / 2f), SplashLayout.NameY);

            // A soft dark shadow under white letters, as on the game's buttons.
            foreach ((float dx, float dy, byte a) in new[] { (0f, 3f, (byte)40), (1f, 2f, (byte)50), (0f, 2f, (byte)60) })
            {
                Raylib.ImageDrawTextEx(ref picture, f, Name, at + new Vector2(dx, dy), SplashLayout.NameSize, 1f, new RlColor((byte)20, (byte)40, (byte)60, a));
            }

            Raylib.ImageDrawTextEx(ref picture, f, Name, at, SplashLayout.NameSize, 1f, RlColor.White);
        }

        Raylib.ImageDrawRectangle(ref picture, SplashLayout.StripeX, SplashLayout.StripeY, SplashLayout.StripeWidth, SplashLayout.StripeHeight, ColorConvert.ToRaylib(SplashLayout.Track));
        Raylib.ImageDrawRectangleLines(ref picture, new Rectangle(0, 0, SplashLayout.Width, SplashLayout.Height), 1, ColorConvert.ToRaylib(SplashLayout.Edge));
        Raylib.ImageFormat(ref picture, PixelFormat.UncompressedR8G8B8A8);
        return picture;
    }
}
