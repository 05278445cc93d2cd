using System.Collections;
using Mirefen.Host.Kernel;
using Mirefen.Logging;

namespace Mirefen.Host.Core;

/// <summary>
/// The process controller: holds the current stage, drives it, and changes stages by name. A change ends
/// the old stage, finds the new one (a script class wins over a host stage), loads scenes, waits one
/// frame with no stage current, then begins the new stage.
/// </summary>
public class Ctrl
{
    private readonly GameManager _owner;
    private Proc? _curProc;

    public Dictionary<string, Proc> m_ProcDict { get; } = new(StringComparer.Ordinal);

    public Ctrl(GameManager owner)
    {
        _owner = owner;
        insertProc(new ProcUpdateClient());
        insertProc(new ProcUpdate());
        insertProc(new ProcInit());
        insertProc(new ProcBattleEditor());
    }

    public Proc? CurrProc => _curProc;

    public void insertProc(Proc proc) => m_ProcDict[proc.type] = proc;

    /// <summary>A fresh script stage of that name if the script layer defines one, else the host stage, else null.</summary>
    public Proc? findProc(string type)
    {
        try
        {
            var scripted = AppFacade.luaManager is { HasState: true } lua ? lua.CreateScriptStage(type) : null;
            if (scripted is not null) return scripted;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A script class that fails to build counts as absent: the host stage of that name stands in.
            // Said in the log, so that a script's mistake is not silently replaced.
            Log.Error($"Stage \"{type}\": the script class could not be built ({e.Message}); {(m_ProcDict.ContainsKey(type) ? "the host stage stands in" : "no stage of that name")}");
        }
        return m_ProcDict.GetValueOrDefault(type);
    }

    public void changeProc(string type, string[]? loadSceneNames, object?[]? additionalParams)
    {
        _curProc?.onEnd();
        _curProc = null;
        var next = findProc(type);
        if (next is null)
        {
            Log.Error("Wrong Type: " + type);
            return;
        }
        _owner.StartRoutine(Enter(next, loadSceneNames, additionalParams ?? []));
    }

    private IEnumerator Enter(Proc next, string[]? loadSceneNames, object?[] additionalParams)
    {
        if (loadSceneNames is not null)
        {
            var resources = AppFacade.resourceManager;
            for (var i = 0; i < loadSceneNames.Length; i++) resources?.LoadScene(loadSceneNames[i], additive: i > 0);
        }
        yield return null;
        _curProc = next;
        Log.Info(next.type + " onBegin");
        next.onBegin(additionalParams);
    }

    public void Update() => _curProc?.process();

    public void FixedUpdate() => _curProc?.fixedUpdate();
}
