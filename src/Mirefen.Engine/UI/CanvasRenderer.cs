using System.Numerics;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Gui;

namespace Mirefen.Engine.UI;

/// <summary>
/// Triangles for the UI: vertex positions in canvas units from the top-left of the rectangle they are
/// drawn in (y downwards), optional texture coordinates (0..1, rows from the top) and vertex colours.
/// </summary>
public sealed class CanvasMesh
{
    public Vector2[] vertices { get; set; } = [];

    public Vector2[] uv { get; set; } = [];

    public Rgba[] colors { get; set; } = [];

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] triangles { get; set; } = [];

    public void Clear()
    {
        vertices = [];
        uv = [];
        colors = [];
        triangles = [];
    }

    /// <summary>A mesh of one rectangle (two triangles), in canvas units.</summary>
    public static CanvasMesh Quad(float width, float height) => new()
    {
        vertices = [new(0, 0), new(width, 0), new(width, height), new(0, height)],
        uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        triangles = [0, 2, 1, 0, 3, 2],
    };
}

/// <summary>How a UI mesh is painted: a texture (or none) tinted by a colour.</summary>
public sealed class UiMaterial
{
    public Texture2D? mainTexture { get; set; }

    public Rgba color { get; set; } = Rgba.White;
}

/// <summary>
/// Draws a mesh with materials inside the UI, in its object's rectangle and tree place: once per material
/// (each over the last), or once in its vertex colours when it has none. Nothing until a mesh is set.
/// </summary>
public sealed class CanvasRenderer : UiElement
{
    private UiMaterial?[] _materials = [];

    public CanvasMesh? mesh { get; private set; }

    public int materialCount
    {
        get => _materials.Length;
        set => Array.Resize(ref _materials, Math.Max(0, value));
    }

    public void SetMesh(CanvasMesh? value) => mesh = value;

    public void SetMaterial(UiMaterial? material, int index)
    {
        if (index < 0 || index >= _materials.Length) throw new ArgumentOutOfRangeException(nameof(index), $"material {index} of {_materials.Length}");
        _materials[index] = material;
    }

    public UiMaterial? GetMaterial(int index) => index >= 0 && index < _materials.Length ? _materials[index] : null;

    /// <summary>Forgets the mesh and the materials: nothing is drawn.</summary>
    public void Clear()
    {
        mesh = null;
        _materials = [];
    }

    protected internal override bool CullsOutsideClip => false;

    protected internal override void Draw(UiDrawList list, RectLayout layout)
    {
        if (mesh is null) return;
        var origin = new Vector2(layout.rect.X, layout.rect.Y);
        if (_materials.Length == 0)
        {
            list.AddMesh(mesh, origin, layout.pixelScale, null, drawColor);
            return;
        }
        foreach (var material in _materials)
        {
            if (material is null) continue;
            list.AddMesh(mesh, origin, layout.pixelScale, material.mainTexture, Multiply(drawColor, material.color));
        }
    }
}
