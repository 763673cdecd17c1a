using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Propeller;

/// <summary>
/// A flat ring built at run time on the node's mesh renderer. Changing a size setting rebuilds the
/// vertices, an angle setting redraws everything, a colour setting recolours; animating
/// <see cref="Angle"/> fills the ring like a dial.
/// </summary>
public sealed class CircularMesh : Behaviour
{
    public const string MeshName = "Procedural Circular Mesh";

    private float _radius = 10f;
    private float _thickness = 0.2f;
    private bool _dash;
    private int _subdivisions = 3;
    private float _angle = 360f;
    private float _angleOffset;
    private Color _color = Color.White;
    private Color _gradientColor = Color.White;
    private bool _gradient;

    private readonly List<Vector3> _vertices = [];
    private readonly List<int> _triangles = [];
    private readonly List<Color32> _colors = [];
    private MeshRenderer? _renderer;
    private int _steps;

    public Mesh? Mesh { get; private set; }

    /// <summary>Angular steps, fixed when the component is created.</summary>
    public int Steps => _steps;

    public float Radius { get => _radius; set { _radius = value; SetSize(); } }
    public float Thickness { get => _thickness; set { _thickness = value; SetSize(); } }
    public int Subdivisions { get => _subdivisions; set { _subdivisions = value; SetSize(); } }
    public bool Dash { get => _dash; set { _dash = value; Draw(); } }
    public float Angle { get => _angle; set { _angle = value; Draw(); } }
    public float AngleOffset { get => _angleOffset; set { _angleOffset = value; Draw(); } }
    public Color Color { get => _color; set { _color = value; Recolor(); } }
    public Color GradientColor { get => _gradientColor; set { _gradientColor = value; Recolor(); } }
    public bool Gradient { get => _gradient; set { _gradient = value; Recolor(); } }

    protected override void Awake()
    {
        _renderer = Node.GetComponent<MeshRenderer>() ?? Node.AddComponent<MeshRenderer>();
        Mesh = new Mesh(MeshName);
        _renderer.Mesh = Mesh;
        _steps = CircularMeshGeometry.StepsFor(_subdivisions);
        Draw();
    }

    /// <summary>Rebuilds the vertices for the current radius and thickness (the step count stays).</summary>
    public void SetSize()
    {
        if (Mesh is null) return;
        SetVertexes(CircularMeshGeometry.InnerRadius(_radius, _thickness), _radius);
    }

    public void SetVertexes(float innerRadius, float outerRadius)
    {
        if (Mesh is null) return;
        CircularMeshGeometry.SetVertexes(_vertices, _steps, innerRadius, outerRadius, _angleOffset);
        Mesh.SetVertices(_vertices.ToArray());
    }

    public void SetColors(Color inner, Color outer)
    {
        if (Mesh is null) return;
        CircularMeshGeometry.SetColors(_colors, _steps, _angle, inner, outer);
        Mesh.SetColors(_colors.ToArray());
    }

    /// <summary>Vertices, triangles and colours from the current settings.</summary>
    public void Draw()
    {
        if (Mesh is null) return;
        // Triangles go after vertices so the mesh never indexes past its vertex list.
        Mesh.Clear();
        SetSize();
        CircularMeshGeometry.SetTriangles(_triangles, _steps, _dash);
        Mesh.SetTriangles(_triangles.ToArray());
        Recolor();
    }

    private void Recolor() => SetColors(_color, _gradient ? _gradientColor : _color);
}
