using System.Numerics;
using Mirefen.Engine.Assets;
using Mirefen.Engine.TileMaps;
using Mirefen.Lua;

namespace Mirefen.Host.Map;

/// <summary>A reference between data assets is empty when never set or when the asset it named is gone.</summary>
public static class DataReference
{
    public static bool IsEmpty(Asset? asset) => asset is null || asset.isUnloaded;
}

/// <summary>One cell of a map.</summary>
[LuaExpose]
public sealed class GameTileData
{
    public enum TileType
    {
        [EnumDescription("可行走")] Walkable = 0,
        [EnumDescription("阻挡")] Block = 1,
        [EnumDescription("隐藏未加载")] Hidden = 2,
    }

    private Vector3Int _ipos;

    /// <summary>Counts writes of any cell record's position, so that a map's cell index knows when to rebuild.</summary>
    internal static int PositionEdits;

    public int id;
    public Vector3 pos;

    public Vector3Int ipos
    {
        get => _ipos;
        set
        {
            _ipos = value;
            Interlocked.Increment(ref PositionEdits);
        }
    }

    public bool canPass = true;
    public int tileType;
    public int tag;
}

/// <summary>What sets a trigger off (data asset).</summary>
[LuaExpose]
public sealed class Trigger : Asset
{
    private static string[]? _names;
    private static int[]? _values;

    public int id;
    public TriggerType type;
    public List<int> intParams = new();
    [HideInEditor] public string exportStr = string.Empty;

    public static string[] TriggerTypeNames => _names ??= EnumParser.GetEnumDescriptions(typeof(TriggerType));
    public static int[] TriggerTypes => _values ??= EnumParser.GetEnumValues(typeof(TriggerType));
}

/// <summary>One thing that happens (data asset).</summary>
[LuaExpose]
public sealed class Effect : Asset
{
    private static string[]? _names;
    private static int[]? _values;

    public int id;
    [HideInEditor] public bool onlyClient;
    public int type;
    public int relatedId;
    public string stringParam = string.Empty;
    public List<int> intParams = new();
    [HideInEditor] public string exportStr = string.Empty;

    public static string[] EffectTypeNames => _names ??= EnumParser.GetEnumDescriptions(typeof(EffectType));
    public static int[] EffectTypes => _values ??= EnumParser.GetEnumValues(typeof(EffectType));
}

/// <summary>One condition of a rule check.</summary>
[LuaExpose]
public sealed class CheckRule
{
    private static string[]? _compareNames, _hasNames;
    private static int[]? _compareValues, _hasValues;

    [Caption("检测条件")] public int type;
    public int targetId;
    public int targetValue;
    public int compareType = (int)CompareType.Equal;

    public static string[] CompareTypeNames => _compareNames ??= EnumParser.GetEnumDescriptions(typeof(CompareType));
    public static int[] CompareTypes => _compareValues ??= EnumParser.GetEnumValues(typeof(CompareType));
    public static string[] HasTypeNames => _hasNames ??= EnumParser.GetEnumDescriptions(typeof(HasType));
    public static int[] HasTypes => _hasValues ??= EnumParser.GetEnumValues(typeof(HasType));
}

/// <summary>A condition check with the effects attached to it (data asset).</summary>
[LuaExpose]
public sealed class TriggerRuleCheck : Asset
{
    private static string[]? _names;
    private static int[]? _values;

    [Caption("条件检测器")] public int id;
    public List<CheckRule> rules = new();
    public List<Effect?> effect = new();
    [HideInEditor] public bool needServerCheck;

    public static string[] RuleCheckTypeNames => _names ??= EnumParser.GetEnumDescriptions(typeof(RuleCheckType));
    public static int[] RuleCheckTypes => _values ??= EnumParser.GetEnumValues(typeof(RuleCheckType));
}

/// <summary>One trigger with its checks and effects, as authored (data asset).</summary>
[LuaExpose]
public sealed class TriggerEffect : Asset
{
    public int id;
    public Trigger? trigger;
    public List<Effect?> effects = new();
    public List<TriggerRuleCheck?> preCheck = new();
    public int countTime = -1;
    [HideInEditor] public int triggerId;
    [HideInEditor] public List<int> effectsIds = new();
    [HideInEditor] public List<int> checkRuleId = new();
}

/// <summary>The stored form of a <see cref="TriggerEffect"/>.</summary>
[LuaExpose]
public sealed class TriggerEffectData
{
    [ReadOnly] public int id;
    [ReadOnly] public int countTime = -1;
    [ReadOnly] public Trigger? trigger;
    [ReadOnly] public List<Effect>? effects;
    [ReadOnly] public List<TriggerRuleCheck>? checkRule;

    public TriggerEffectData() { }

    /// <summary>Copies the id and count, and the non-empty references; an empty or absent source list leaves the target absent.</summary>
    public TriggerEffectData(TriggerEffect source)
    {
        id = source.id;
        countTime = source.countTime;
        if (!DataReference.IsEmpty(source.trigger)) trigger = source.trigger;
        if (source.effects is { Count: > 0 }) effects = source.effects.Where(e => !DataReference.IsEmpty(e)).Select(e => e!).ToList();
        if (source.preCheck is { Count: > 0 }) checkRule = source.preCheck.Where(c => !DataReference.IsEmpty(c)).Select(c => c!).ToList();
    }
}

/// <summary>A counter of a map.</summary>
[LuaExpose]
public sealed class EventCount
{
    [HideInEditor] public int mapId;
    public int id;
    public string name = string.Empty;
    public int value;
}

/// <summary>The stored form of a <see cref="GameObjData"/> (every field read-only in the editing tool).</summary>
[LuaExpose]
public sealed class GameObjDataObject
{
    private static string[]? _names;
    private static int[]? _values;

    [ReadOnly] public int id;
    [ReadOnly] public bool canPass = true;
    [ReadOnly] public bool visible = true;
    [ReadOnly] public bool isRewardBox;
    [ReadOnly] public bool isHpSpring;
    [ReadOnly] public Vector2Int ipos;
    [ReadOnly] public string assetPath = string.Empty;
    [ReadOnly] public string assetName = string.Empty;
    [ReadOnly] public int uiShowType;
    [ReadOnly] public List<int> uiParams = new();
    [ReadOnly] public string spineEffect = string.Empty;
    [ReadOnly] public bool isEffectShow = true;
    [ReadOnly] public int layer = 6;
    [ReadOnly] public bool isHideOriginSprite;
    [ReadOnly] public bool isShowEffectOnRemove;
    [ReadOnly] public List<TriggerEffectData>? triggerEffects;
    [ReadOnly] public bool removeAfterTriggerIsOver;

    public static string[] ShowUITypeNames => _names ??= EnumParser.GetEnumDescriptions(typeof(ObjUIType));
    public static int[] ShowUITypes => _values ??= EnumParser.GetEnumValues(typeof(ObjUIType));

    public GameObjDataObject() { }

    /// <summary>The stored form of a placed object; <c>uiParams</c> is shared with the source, not copied.</summary>
    public GameObjDataObject(GameObjData source)
    {
        id = source.id;
        canPass = source.canPass;
        visible = source.visible;
        isRewardBox = source.isRewardBox;
        isHpSpring = source.isHpSpring;
        ipos = source.ipos;
        assetPath = source.assetPath;
        assetName = source.assetName;
        triggerEffects = null;
        if (source.triggerEffects is { Count: > 0 })
        {
            triggerEffects = new List<TriggerEffectData>();
            foreach (var reference in source.triggerEffects)
            {
                // An empty reference converts to a record with the defaults (nothing to copy from).
                triggerEffects.Add(reference is null || reference.isUnloaded ? new TriggerEffectData() : new TriggerEffectData(reference));
            }
        }
        removeAfterTriggerIsOver = source.removeAfterTriggerIsOver;
        uiShowType = source.uiShowType;
        uiParams = source.uiParams;
        spineEffect = source.spineEffect;
        isEffectShow = source.isEffectShow;
        layer = source.layer;
        isHideOriginSprite = source.isHideOriginSprite;
        isShowEffectOnRemove = source.isShowEffectOnRemove;
    }
}
