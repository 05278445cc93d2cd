using Mirefen.Engine.Core;
using Mirefen.Lua;

namespace Mirefen.Host.Map;

/// <summary>An object template.</summary>
[LuaExpose]
public sealed class TileObjPrefab : Component
{
    [Caption("格子连通性:")] public bool canPass = true;
    [GapBefore] public Trigger? trigger;
}
