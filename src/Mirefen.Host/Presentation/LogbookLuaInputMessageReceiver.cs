using Mirefen.Engine.Core;
using Mirefen.Host.Kernel;
using Mirefen.Logging;

namespace Mirefen.Host.Presentation;

/// <summary>Runs text typed in the log viewer's Lua console as a chunk "LogbookLuaInput" in the registry's Lua state.</summary>
public sealed class LogbookLuaInputMessageReceiver : Component
{
    public const string ChunkName = "LogbookLuaInput";

    public void OnDoLua(string text)
    {
        var lua = Facade.Get<IScriptHost>(ManagerName.Lua)?.lua;
        if (lua is null || lua.IsDisposed)
        {
            Log.Warning("Lua console: there is no Lua state to run the text in");
            return;
        }
        lua.DoString(text, ChunkName);
    }
}
