using System.Numerics;

namespace Kickstand.Engine;

/// <summary>Surface look of a mesh renderer: a colour and an optional texture, lit by the scene's sun and ambient light.</summary>
public sealed class Material
{
    public Material(Color color, Texture? texture = null, string name = "material")
    {
        Color = color;
        Texture = texture;
        Name = name;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    public Texture? Texture { get; set; }
    /// <summary>Texture repeats per metre of UV (UVs of generated shapes are in metres).</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Drawn at full brightness, ignoring sun and shade (signs, lamps, sky objects).</summary>
    public bool Unlit { get; set; }
    /// <summary>0 = matte; higher values add a sun highlight (paint, chrome, water).</summary>
    public float Gloss { get; set; }

    public override string ToString() => $"Material '{Name}'";
}
