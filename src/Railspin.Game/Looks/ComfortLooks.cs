using System.Numerics;
using Railspin.Engine;

namespace Railspin.Game.Looks;

/// <summary>
/// The board's helpers for the keyboard and the mouse: the cursor's frame round a cell, the softer
/// frame of the piece under the pointer, the little flag pin that marks a piece as sure and the
/// padlock of a piece a hint has locked.
/// </summary>
public static class ComfortLooks
{
    public static readonly Color CursorColor = Color.FromHex("#FFD54A");
    public static readonly Color HoverColor = new(1f, 1f, 1f, 0.55f);
    public static readonly Color MarkerFlag = Color.FromHex("#E8443A");

    private static readonly Lazy<Mesh> s_frame = new(() => Frame("cursor-frame", 0.32f, 0.7f));
    private static readonly Lazy<Mesh> s_hover = new(() => Frame("hover-frame", 0.16f, 0.55f));
    private static readonly Lazy<Mesh> s_pin = new(Pin);
    private static readonly Lazy<Mesh> s_lock = new(Lock);

    /// <summary>A square frame just inside a cell, white (tinted by its material).</summary>
    public static Mesh CursorMesh => s_frame.Value;

    public static Mesh HoverMesh => s_hover.Value;

    /// <summary>A pin with a red flag, standing at a piece's centre.</summary>
    public static Mesh MarkerMesh => s_pin.Value;

    /// <summary>A small gold padlock standing in a corner of a piece a hint has turned right and locked.</summary>
    public static Mesh LockMesh => s_lock.Value;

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
        // The board is seen from above: the flag is a plate that shows its face to the camera, a
        // red pennant with a white band on a short post.
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.1f, 0), new Vector3(0.7f, 0.2f, 0.7f), Palette.StoneDark);
        b.Box(new Vector3(0, 0.9f, 0), new Vector3(0.16f, 1.6f, 0.16f), Palette.BufferWhite);
        b.Box(new Vector3(0.6f, 1.55f, 0), new Vector3(1.2f, 0.14f, 0.9f), MarkerFlag);
        b.Box(new Vector3(0.6f, 1.63f, 0), new Vector3(0.28f, 0.04f, 0.9f), Palette.BufferWhite);
        return b.ToMesh("marker-pin");
    }

    private static Mesh Lock()
    {
        // Upright, its face to the camera (which looks along +x): a gold body with a dark keyhole
        // under a thick steel shackle, on a small stone foot.
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.06f, 0), new Vector3(0.9f, 0.12f, 1.1f), Palette.StoneDark);
        b.Box(new Vector3(0, 0.58f, 0), new Vector3(0.44f, 0.9f, 1.0f), Palette.Gold);
        b.Box(new Vector3(-0.23f, 0.66f, 0), new Vector3(0.02f, 0.28f, 0.16f), Palette.TunnelMouth);
        b.Box(new Vector3(-0.23f, 0.48f, 0), new Vector3(0.02f, 0.14f, 0.07f), Palette.TunnelMouth);
        foreach (float z in new[] { -0.32f, 0.32f })
        {
            b.Box(new Vector3(0, 1.22f, z), new Vector3(0.18f, 0.42f, 0.17f), Palette.RailShade);
        }

        b.Box(new Vector3(0, 1.47f, 0), new Vector3(0.18f, 0.16f, 0.81f), Palette.RailShade);
        return b.ToMesh("hint-lock");
    }
}
