using Mirefen.Engine.UI;
using Mirefen.Engine.UI.Events;

namespace Mirefen.Host.UI.Widgets;

/// <summary>A scroll view that says whether it is being dragged (for pull-to-refresh lists).</summary>
public class PullToRefreshScrollView : ScrollView
{
    public bool Dragging { get; private set; }

    public override void OnDragStart(PointerEvent e)
    {
        base.OnDragStart(e);
        Dragging = true;
    }

    public override void OnDragEnd(PointerEvent e)
    {
        base.OnDragEnd(e);
        Dragging = false;
    }
}

/// <summary>A scroll view that says whether it is being dragged.</summary>
public class MyScrollView : ScrollView
{
    public bool Dragging { get; private set; }

    public override void OnDragStart(PointerEvent e)
    {
        base.OnDragStart(e);
        Dragging = true;
    }

    public override void OnDragEnd(PointerEvent e)
    {
        base.OnDragEnd(e);
        Dragging = false;
    }
}
