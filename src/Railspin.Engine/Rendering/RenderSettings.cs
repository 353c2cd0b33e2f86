using System.Numerics;

namespace Railspin.Engine;

/// <summary>The scene's light and background.</summary>
public sealed class RenderSettings
{
    public Color ClearColor { get; set; } = new(0.53f, 0.75f, 0.92f);

    /// <summary>Direction the light travels (towards the ground).</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.35f));

    public Color LightColor { get; set; } = Color.White;

    public float Ambient { get; set; } = 0.45f;
}
