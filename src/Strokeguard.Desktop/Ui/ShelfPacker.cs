namespace Strokeguard.Desktop.Ui;

/// <summary>Places boxes on a page in rows, left to right, a new row under the tallest box of the last.</summary>
internal sealed class ShelfPacker(int width, int height)
{
    private int _x;
    private int _y;
    private int _rowHeight;

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Whether a box still fits, on this row or a new one.</summary>
    public bool Fits(int w, int h) =>
        _x + w <= Width ? _y + h <= Height : w <= Width && _y + _rowHeight + h <= Height;

    /// <summary>Where the box goes (check <see cref="Fits"/> first).</summary>
    public (int X, int Y) Place(int w, int h)
    {
        if (_x + w > Width)
        {
            _x = 0;
            _y += _rowHeight;
            _rowHeight = 0;
        }
        (int x, int y) = (_x, _y);
        _x += w;
        _rowHeight = Math.Max(_rowHeight, h);
        return (x, y);
    }
}
