using System.Numerics;
using Mirefen.Engine.Physics;
using Mirefen.Engine.UI;

namespace Mirefen.Host.Presentation.Widgets;

/// <summary>
/// An invisible UI hit area shaped by the 2-D polygon collider on its object: the pointer hits it only inside
/// the polygon. In the UI the collider's points (plus its offset) are canvas units from the top-left of the
/// object's rectangle, y downwards, like the vertices of a UI mesh.
/// </summary>
public sealed class UIPolygon : UiElement
{
    public PolygonCollider2D? m_Polygon;

    protected override void Draw(UiDrawList list, RectLayout layout)
    {
    }

    protected override bool IsRaycastHit(Vector2 point, RectLayout layout)
    {
        m_Polygon ??= GetComponent<PolygonCollider2D>();
        if (m_Polygon is null) return false;
        var local = (point - new Vector2(layout.rect.X, layout.rect.Y)) / layout.pixelScale - m_Polygon.offset;
        return Polygon2D.Contains(m_Polygon.points, local);
    }
}
