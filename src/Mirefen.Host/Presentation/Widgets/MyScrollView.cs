using Mirefen.Engine.UI;
using Mirefen.Engine.UI.Events;

namespace Mirefen.Host.Presentation.Widgets;

/// <summary>A scroll view that says whether it is being dragged: its own drag handling runs first, then <see cref="Dragging"/> follows.</summary>
public abstract class DraggingScrollView : ScrollView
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

/// <summary>The scroll view of pull-to-refresh lists.</summary>
public class PullToRefreshScrollView : DraggingScrollView
{
}

/// <summary>The game's general scroll view.</summary>
public class MyScrollView : DraggingScrollView
{
}
