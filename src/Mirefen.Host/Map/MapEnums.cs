namespace Mirefen.Host.Map;

/// <summary>What sets a trigger off.</summary>
public enum TriggerType
{
    [EnumDescription("无")] None = 0,
    [EnumDescription("全局计数器")] Global_EventCount = 101,
    [EnumDescription("点击后，移动到相邻格触发")] Tile_Click = 201,
    [EnumDescription("经过触发")] Tile_MovePass = 202,
    [EnumDescription("战斗成功")] Battle_End_Success = 301,
    [EnumDescription("交互界面操作完毕")] Object_Interact = 401,
}

/// <summary>What an effect does (there is no 302).</summary>
public enum EffectType
{
    [EnumDescription("无")] None = 0,
    [EnumDescription("战斗")] UX_Battle = 101,
    [EnumDescription("获得奖励")] Reward = 102,
    [EnumDescription("交互-遗物选择")] UX_BuffBox = 103,
    [EnumDescription("交互-马车，援助英雄选择")] UX_HeroPick = 104,
    [EnumDescription("交互-迷宫货车购物")] UX_Cargo = 105,
    [EnumDescription("提示-提示框")] Pop_Alert = 201,
    [EnumDescription("提示-飘字")] Pop_Message = 202,
    [EnumDescription("提示-剧情对话")] UX_StoryTeller = 203,
    [EnumDescription("提示-日志")] Pop_Log = 204,
    [EnumDescription("数值-血量")] Value_ChangeHp = 301,
    [EnumDescription("数值-复活")] Value_ChangeResurrect = 303,
    [EnumDescription("地图-格子状态")] Map_TileChange = 401,
    [EnumDescription("地图-加物品")] Map_AddObj = 402,
    [EnumDescription("地图-减物品")] Map_RemoveObj = 403,
    [EnumDescription("地图-按格子ID减物品")] Map_RemoveTileObj = 404,
    [EnumDescription("特效-屏幕空间特效")] Play_ScreenEffect = 501,
    [EnumDescription("特效-格子特效")] Play_TileEffect = 502,
    [EnumDescription("特效-移除格子特效")] RemoveEffect = 601,
    [EnumDescription("镜头-移镜头")] CameraMove = 701,
    [EnumDescription("镜头-镜头停止")] CameraWait = 702,
    [EnumDescription("视野-开视野")] SightChange = 801,
    [EnumDescription("传送")] Teleport = 901,
    [EnumDescription("传送到下一层")] Teleport_Map = 902,
    [EnumDescription("修改计数器")] ChangeCountTime = 1001,
    [EnumDescription("获得指定英雄")] AddHeroToBag = 1101,
    [EnumDescription("获得指定遗物")] AddBuffToBag = 1201,
    [EnumDescription("强化敌人")] ChangeEnemyState = 1301,
    [EnumDescription("移除指定遗物")] RemoveBuffFromBag = 1401,
    [EnumDescription("按筛选条件改变英雄血量和能量")] ChangeHpByFilter = 1501,
    [EnumDescription("显示或隐藏物件的Spine特效")] ShowOrHideSpineEffect = 1601,
    [EnumDescription("播放物件的Spine动画")] PlaySpineAnimOnObj = 1602,
}

/// <summary>What a rule looks at (there are no 4 and 5).</summary>
public enum RuleCheckType
{
    [EnumDescription("无")] None = 0,
    [EnumDescription("计数器")] CountTime = 1,
    [EnumDescription("遗物")] Relic = 2,
    [EnumDescription("英雄")] Hero = 3,
    [EnumDescription("地图是否存在物件")] HasObj = 6,
}

public enum CompareType
{
    [EnumDescription("小于")] LessThan = 1,
    [EnumDescription("等于")] Equal = 2,
    [EnumDescription("大于")] MoreThan = 3,
}

public enum HasType
{
    [EnumDescription("没有")] None = 0,
    [EnumDescription("拥有")] Has = 1,
}

/// <summary>The screen an object opens on interaction.</summary>
public enum ObjUIType
{
    [EnumDescription("无")] None = 0,
    [EnumDescription("战斗预览")] UI_ShowEnemyPreview = 1,
    [EnumDescription("遗物选择")] UI_ShowBuffPickUp = 2,
    [EnumDescription("英雄选择（马车）")] UI_ShowHeroPickUp = 3,
    [EnumDescription("特定对话框")] UI_ShowCustomConfirm = 4,
    [EnumDescription("进度宝箱")] UI_RewardBox = 5,
    [EnumDescription("障碍物")] UI_Block = 99,
}

public enum EditTileType
{
    [EnumDescription("变为联通")] AddTile = 1,
    [EnumDescription("变为不联通")] RemoveTile = 2,
}

public enum EditTypeSubType
{
    [EnumDescription("移除障碍")] RemoveBlock = 1,
    [EnumDescription("移除障碍和单元格")] RemoveTileBlock = 2,
    [EnumDescription("创建单元格")] AddTile = 3,
}

public enum EffectCameraMoveType
{
    [EnumDescription("单向")] Foward = 0,
    [EnumDescription("往返")] FowardBackward = 1,
    [EnumDescription("返回当前位置")] Back = 2,
}

public enum EffectChangeValueType
{
    [EnumDescription("增量")] None = 0,
    [EnumDescription("全量")] Override = 1,
}

public enum ValueCompareType
{
    [EnumDescription("小于")] Less = 1,
    [EnumDescription("等于")] Equal = 2,
    [EnumDescription("大于")] MoreThan = 3,
}
