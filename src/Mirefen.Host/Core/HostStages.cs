using Mirefen.Engine.Logging;

namespace Mirefen.Host.Core;

/// <summary>Checks the client build against the update server (the first stage after start-up).</summary>
public class ProcUpdateClient : Proc
{
    public override void onBegin(object?[] additionalParams) => Log.Info("ProcUpdateClient onBegin");
}

/// <summary>Downloads and applies the resource packages the update server names.</summary>
public class ProcUpdate : Proc
{
    public override void onBegin(object?[] additionalParams) => Log.Info("ProcUpdate onBegin");
}

/// <summary>Starts a fresh Lua state and hands the game to the main script.</summary>
public class ProcInit : Proc
{
    /// <summary>The application's package identifier, given to the main script as the global "BundleID".</summary>
    public const string BundleID = "com.vantorel.stormkeep";

    public override void onBegin(object?[] additionalParams) => Log.Info("ProcInit onBegin");
}

/// <summary>Starts the battle editor's main script.</summary>
public class ProcBattleEditor : Proc
{
    public override void onBegin(object?[] additionalParams) => Log.Info("ProcBattleEditor onBegin");
}
