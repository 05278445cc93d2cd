using Mirefen.Engine.Core;
using Mirefen.Lua;

namespace Mirefen.Host.Map;

/// <summary>The map's counters as the designer edits them.</summary>
[LuaExpose]
public sealed class EventCountList : Component
{
    public List<EventCount> eventCountList = new();
}
