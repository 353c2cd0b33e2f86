using System.Numerics;
using Railspin.Engine;

namespace Railspin.Game.Looks;

/// <summary>
/// The board's ground and tiles. The tiles stand on the ground as slightly raised squares with a
/// small gap, in a checker of the island's two shades; their top is at y 0, where the pieces stand.
/// </summary>
public static class BoardLooks
{
    public const float GroundY = -0.3f;
    public const float TileHeight = 0.3f;
    public const float TileSize = 3.8f;

    // The sizes of the levels played lately; others are made again when needed.
    private static readonly RecentCache<(Island, int, int), Mesh> s_tileBoards = new(8);

    /// <summary>
    /// The tiles of a board of <paramref name="rows"/> × <paramref name="cols"/> cells as one mesh,
    /// with its first cell's centre at the origin; one mesh per island and size, kept for the sizes played lately.
    /// </summary>
    public static Mesh TileBoard(IslandTheme theme, int rows, int cols)
    {
        rows = Math.Clamp(rows, 1, 24);
        cols = Math.Clamp(cols, 1, 24);
        return s_tileBoards.GetOrMake((theme.Island, rows, cols), _ => MakeTileBoard(theme, rows, cols));
    }

    private static Mesh MakeTileBoard(IslandTheme theme, int rows, int cols)
    {
        var b = new MeshBuilder();
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                Color top = (r + c) % 2 == 0 ? theme.TileLight : theme.TileDark;
                b.TaperedBox(new Vector3(r * BoardBounds.Cell, -TileHeight, c * BoardBounds.Cell),
                    new Vector2(TileSize + 0.06f, TileSize + 0.06f), new Vector2(TileSize, TileSize), TileHeight,
                    top.Scaled(0.82f), top);
            }
        }

        // A low wooden frame around the cells makes the board read as one toy board.
        const float inner = BoardBounds.Cell * 0.5f + 0.06f, width = 0.5f;
        float x0 = -inner - width, x1 = (rows - 1) * BoardBounds.Cell + inner + width;
        float z0 = -inner - width, z1 = (cols - 1) * BoardBounds.Cell + inner + width;
        float h = TileHeight - 0.03f, y = -TileHeight;
        Color wood = Color.FromHex("#9B7653"), woodTop = Color.FromHex("#B48B63");
        b.TaperedBox(new Vector3(x0 + width * 0.5f, y, (z0 + z1) * 0.5f), new Vector2(width, z1 - z0), new Vector2(width - 0.08f, z1 - z0 - 0.08f), h, wood, woodTop);
        b.TaperedBox(new Vector3(x1 - width * 0.5f, y, (z0 + z1) * 0.5f), new Vector2(width, z1 - z0), new Vector2(width - 0.08f, z1 - z0 - 0.08f), h, wood, woodTop);
        b.TaperedBox(new Vector3((x0 + x1) * 0.5f, y, z0 + width * 0.5f), new Vector2(x1 - x0 - 2f * width, width), new Vector2(x1 - x0 - 2f * width, width - 0.08f), h, wood, woodTop);
        b.TaperedBox(new Vector3((x0 + x1) * 0.5f, y, z1 - width * 0.5f), new Vector2(x1 - x0 - 2f * width, width), new Vector2(x1 - x0 - 2f * width, width - 0.08f), h, wood, woodTop);

        return b.ToMesh($"tiles-{theme.Name}-{rows}x{cols}");
    }

    /// <summary>A white material: the meshes carry their colours per vertex.</summary>
    public static readonly Material VertexColored = new(Color.White);
}
