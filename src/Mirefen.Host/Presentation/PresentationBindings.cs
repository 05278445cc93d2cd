using Mirefen.Host.Presentation.Emoji;
using Mirefen.Host.Presentation.Layout;
using Mirefen.Host.Presentation.Widgets;
using Mirefen.Lua;
using Mirefen.Lua.Binding;

namespace Mirefen.Host.Presentation;

/// <summary>The presentation components scripts work with that carry no mark of their own.</summary>
public static class PresentationBindings
{
    public static void Register(LuaState state)
    {
        state.Register<UITouch>();
        state.Register<UIRotation>();
        state.Register<DragableCard>();
        state.Register<MyScrollView>();
        state.Register<PullToRefreshScrollView>();
        state.Register<UILine>();
        state.Register<UIPolygon>();
        state.Register<TextAlign>();
        state.Register<UIParam>();
        state.Register<EmojiInputField>();
        state.Register<ShieldEmojiInputField>();
        state.Register<EmojiInlineText>();
    }
}
