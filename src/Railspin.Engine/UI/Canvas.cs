namespace Railspin.Engine;

/// <summary>Root of a tree of interface elements; canvases draw in order of <see cref="SortOrder"/>.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
}
