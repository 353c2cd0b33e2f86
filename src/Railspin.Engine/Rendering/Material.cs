namespace Railspin.Engine;

/// <summary>How a surface looks: a colour, lit by the scene light or not.</summary>
public sealed class Material
{
    public Material(Color color, bool lit = true)
    {
        Color = color;
        Lit = lit;
    }

    public Color Color { get; set; }

    public bool Lit { get; set; }
}
