using Mirefen.Engine.Core;
using Mirefen.Host.Presentation.Emoji;
using Mirefen.Host.Presentation.Icons;
using Mirefen.Host.Presentation.Layout;
using Mirefen.Host.Presentation.Widgets;

namespace Mirefen.Host.Presentation;

/// <summary>Registers the presentation components (widgets, layout adapters, emoji, icons, the Lua console) under their class names.</summary>
public static class PresentationComponents
{
    public static void Register()
    {
        ComponentTypes.Register<ButtonAnimation>();
        ComponentTypes.Register<UITouch>();
        ComponentTypes.Register<UICanDrag>();
        ComponentTypes.Register<UICanDrop>();
        ComponentTypes.Register<UIRotation>();
        ComponentTypes.Register<DragableCard>();
        ComponentTypes.Register<PullToRefreshScrollView>();
        ComponentTypes.Register<MyScrollView>();
        ComponentTypes.Register<UIMovie>();
        ComponentTypes.Register<UIMesh>();
        ComponentTypes.Register<UILine>();
        ComponentTypes.Register<UITween>();
        ComponentTypes.Register<UIPolygon>();
        ComponentTypes.Register<UIStretch>();
        ComponentTypes.Register<StaticUISizeFitter>();
        ComponentTypes.Register<TextAlign>();
        ComponentTypes.Register<UIParam>();
        ComponentTypes.Register<EmojiInputField>();
        ComponentTypes.Register<ShieldEmojiInputField>();
        ComponentTypes.Register<EmojiInlineText>();
        ComponentTypes.Register<Icon_HeroSetting>();
        ComponentTypes.Register<Icon_EquipmentSetting>();
        ComponentTypes.Register<Icon_PlayerSetting>();
        ComponentTypes.Register<ItemSetting>();
        ComponentTypes.Register<BlueStarSetting>();
        ComponentTypes.Register<SetColor>();
        ComponentTypes.Register<LogbookLuaInputMessageReceiver>();
    }
}
