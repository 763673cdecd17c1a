namespace Splashfield.Platform.Rendering;

/// <summary>How a surface looks: base colour (times vertex colours and an optional texture), lighting, emission, transparency.</summary>
public sealed class Material
{
    public Material(string name = "Material") => Name = name;

    public Material(Color color, string name = "Material") : this(name) => Color = color;

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture2D? Texture { get; set; }

    /// <summary>Glows with <see cref="EmissionColor"/> on top of the lit colour (the "shining" look).</summary>
    public bool Emissive { get; set; }
    public Color EmissionColor { get; set; } = Color.Black;

    /// <summary>Glow pulses per second (game time); 0 glows steadily.</summary>
    public float EmissionPulse { get; set; }

    /// <summary>The emission at a moment: steady, or swinging between 40 % and 100 % when pulsing.</summary>
    public Color EmissionAt(float time)
    {
        if (!Emissive) return Color.Black;
        if (EmissionPulse <= 0) return EmissionColor;
        var k = 0.7f + 0.3f * MathF.Sin(time * EmissionPulse * 2f * MathF.PI);
        return new Color(EmissionColor.R * k, EmissionColor.G * k, EmissionColor.B * k, EmissionColor.A);
    }

    /// <summary>Ignores lights: colour × vertex colour as is.</summary>
    public bool Unlit { get; set; }

    /// <summary>Blends by alpha (colour alpha × vertex alpha) and is drawn after opaque surfaces.</summary>
    public bool Transparent { get; set; }

    /// <summary>Draws both faces (flat shapes seen from behind).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>A copy with its own settings (for a shining variant of a normal look).</summary>
    public Material Clone(string? name = null) => new(name ?? Name)
    {
        Color = Color, Texture = Texture, Emissive = Emissive, EmissionColor = EmissionColor, EmissionPulse = EmissionPulse,
        Unlit = Unlit, Transparent = Transparent, DoubleSided = DoubleSided,
    };

    /// <summary>The shining look of this material: same colour, glowing with it.</summary>
    public Material CreateShining(float strength = 0.6f, float pulse = 1.5f)
    {
        var shining = Clone(Name + " (Shining)");
        shining.Emissive = true;
        shining.EmissionPulse = pulse;
        shining.EmissionColor = new Color(Color.R * strength, Color.G * strength, Color.B * strength);
        return shining;
    }

    public override string ToString() => Name;
}
