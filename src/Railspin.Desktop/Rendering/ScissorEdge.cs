namespace Railspin.Desktop.Rendering;

/// <summary>
/// The software renderer's scissor lets a multisampled shape reach some samples of the pixel
/// column just left of the scissor's box and of the row just under it. Where a rectangle is drawn
/// into an image that must stay right outside it (the work image that keeps the whole picture, the
/// panel's layer), that column and row are put aside before and copied back after.
/// </summary>
internal sealed class ScissorEdge : IDisposable
{
    private readonly int _samples;
    private MsaaTarget? _column;
    private MsaaTarget? _row;
    private PixelRect _savedColumn;
    private PixelRect _savedRow;
    private uint _mask;
    private uint _from;

    public ScissorEdge(int samples) => _samples = samples;

    /// <summary>Puts aside the column left of <paramref name="box"/> and the row under it in <paramref name="framebuffer"/> (GL coordinates).</summary>
    public void Save(uint framebuffer, PixelRect box, int width, int height, bool depth)
    {
        _savedColumn = _savedRow = PixelRect.Empty;
        if (box.IsEmpty || !Ensure(width, height))
        {
            return;
        }

        Raylib_cs.Rlgl.DrawRenderBatchActive();
        _from = framebuffer;
        _mask = Gl.ColorBufferBit | (depth ? Gl.DepthBufferBit : 0);
        int y0 = Math.Max(0, box.Y - 1), x0 = Math.Max(0, box.X - 1);
        if (box.X > 0)
        {
            _savedColumn = new PixelRect(box.X - 1, y0, 1, box.Top - y0);
            Gl.Blit(framebuffer, _column!.Framebuffer, _savedColumn, 0, 0, _mask);
        }

        if (box.Y > 0)
        {
            _savedRow = new PixelRect(x0, box.Y - 1, box.Right - x0, 1);
            Gl.Blit(framebuffer, _row!.Framebuffer, _savedRow, 0, 0, _mask);
        }
    }

    /// <summary>Copies back what <see cref="Save"/> put aside; leaves the window's framebuffer bound.</summary>
    public void Restore()
    {
        if (_savedColumn.IsEmpty && _savedRow.IsEmpty)
        {
            return;
        }

        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (!_savedColumn.IsEmpty)
        {
            Gl.Blit(_column!.Framebuffer, _from, new PixelRect(0, 0, 1, _savedColumn.Height), _savedColumn.X, _savedColumn.Y, _mask);
        }

        if (!_savedRow.IsEmpty)
        {
            Gl.Blit(_row!.Framebuffer, _from, new PixelRect(0, 0, _savedRow.Width, 1), _savedRow.X, _savedRow.Y, _mask);
        }

        _savedColumn = _savedRow = PixelRect.Empty;
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    /// <summary>A framebuffer of the work image's formats whose content does not matter (0 when there is none).</summary>
    public uint Scratch(int width, int height) => Ensure(width, height) ? _column!.Framebuffer : 0;

    private bool Ensure(int width, int height)
    {
        if (_column != null && _row != null && _column.Height == height && _row.Width == width)
        {
            return true;
        }

        Dispose();
        _column = MsaaTarget.Create(1, height, _samples);
        _row = MsaaTarget.Create(width, 1, _samples);
        if (_column == null || _row == null)
        {
            Dispose();
            return false;
        }

        return true;
    }

    public void Dispose()
    {
        _column?.Dispose();
        _row?.Dispose();
        _column = _row = null;
    }
}
