using System.Numerics;
using Railspin.Engine;

namespace Railspin.Game.Looks;

/// <summary>
/// The board's helpers for the keyboard and the mouse: the cursor's frame round a cell, the softer
/// frame of the piece under the pointer, and the little flag pin that marks a piece as sure.
/// </summary>
public static class ComfortLooks
{
    public static readonly Color CursorColor = Color.FromHex("#FFD54A");
    public static readonly Color HoverColor = new(1f, 1f, 1f, 0.55f);
    public static readonly Color MarkerFlag = Color.FromHex("#E8443A");

    private static readonly Lazy<Mesh> s_frame = new(() => Frame("cursor-frame", 0.32f, 0.7f));
    private static readonly Lazy<Mesh> s_hover = new(() => Frame("hover-frame", 0.16f, 0.55f));
    private static readonly Lazy<Mesh> s_pin = new(Pin);

    /// <summary>A square frame just inside a cell, white (tinted by its material).</summary>
    public static Mesh CursorMesh => s_frame.Value;

    public static Mesh HoverMesh => s_hover.Value;

    /// <summary>A pin with a red flag, standing at a piece's centre.</summary>
    public static Mesh MarkerMesh => s_pin.Value;

    public static readonly Material CursorMaterial = new(CursorColor, lit: false);
    public static readonly Material HoverMaterial = new(HoverColor, lit: false);

    private static Mesh Frame(string name, float width, float height)
    {
        var b = new MeshBuilder();
        float half = BoardBounds.Cell * 0.5f - 0.1f;
        float y = height * 0.5f;
        Color c = Color.White;
        b.Box(new Vector3(half - width * 0.5f, y, 0), new Vector3(width, height, 2 * half), c);
        b.Box(new Vector3(-half + width * 0.5f, y, 0), new Vector3(width, height, 2 * half), c);
        b.Box(new Vector3(0, y, half - width * 0.5f), new Vector3(2 * half - 2 * width, height, width), c);
        b.Box(new Vector3(0, y, -half + width * 0.5f), new Vector3(2 * half - 2 * width, height, width), c);
        return b.ToMesh(name);
    }

    private static Mesh Pin()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.15f, 0), new Vector3(0.9f, 0.3f, 0.9f), Palette.StoneDark);
        b.Box(new Vector3(0, 1.5f, 0), new Vector3(0.18f, 2.7f, 0.18f), Palette.BufferWhite);
        b.Box(new Vector3(0.45f, 2.45f, 0), new Vector3(0.9f, 0.7f, 0.08f), MarkerFlag);
        return b.ToMesh("marker-pin");
    }
}
