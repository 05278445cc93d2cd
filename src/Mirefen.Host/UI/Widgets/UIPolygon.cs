using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.UI;

namespace Mirefen.Host.UI.Widgets;

/// <summary>A polygon in its object's rectangle (canvas units from the top-left), used as a hit area.</summary>
public sealed class PolygonArea : Component
{
    public Vector2[] points = [];

    /// <summary>Whether a point (canvas units from the rectangle's top-left) lies inside (even-odd rule).</summary>
    public bool Contains(Vector2 point) => Inside(points, point);

    public static bool Inside(ReadOnlySpan<Vector2> polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}

/// <summary>An invisible UI hit area shaped by the <see cref="PolygonArea"/> of its object: the pointer hits it only inside the polygon.</summary>
public sealed class UIPolygon : UiElement
{
    public PolygonArea? m_Polygon;

    protected override void Draw(UiDrawList list, RectLayout layout)
    {
    }

    protected override bool IsRaycastHit(Vector2 point, RectLayout layout)
    {
        m_Polygon ??= GetComponent<PolygonArea>();
        if (m_Polygon is null) return false;
        var local = (point - new Vector2(layout.rect.X, layout.rect.Y)) / layout.pixelScale;
        return m_Polygon.Contains(local);
    }
}
