using Mirefen.Engine.Core;
using Mirefen.Engine.TileMaps;
using Mirefen.Lua;

namespace Mirefen.Host.Map;

/// <summary>An object placed on the map in the editing scene.</summary>
[LuaExpose]
public sealed class GameObjData : Component
{
    public TileObjPrefab? prefab;
    public int id;
    public bool canPass = true;
    public bool visible = true;
    public bool isRewardBox;
    public bool isHpSpring;
    [ReadOnly] public Vector2Int ipos;
    [ReadOnly] public string assetPath = string.Empty;
    [ReadOnly] public string assetName = string.Empty;
    [ReadOnly] public string spineEffect = string.Empty;
    [ReadOnly] public bool isEffectShow;
    [ReadOnly] public bool isHideOriginSprite = true;
    [ReadOnly] public bool isShowEffectOnRemove = true;
    public int uiShowType;
    [HideInEditor] public List<int> uiParams = new();
    public List<TriggerEffect?> triggerEffects = new();
    public bool removeAfterTriggerIsOver;
    [HideInEditor] public int layer = 6;
}
