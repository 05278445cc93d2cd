using Mirefen.Lua;

namespace Mirefen.Host.Tests.Script;

/// <summary>What the host's own objects let a script do to the host: nothing that ends or corrupts it.</summary>
[Collection("frame loop")]
public class ScriptContractTests
{
    [Theory]
    [InlineData("return tostring(AppFacade.luaManager.DestroyLua)", "nil")]
    [InlineData("return tostring(AppFacade.luaManager.InitStart)", "nil")]
    [InlineData("return tostring(AppFacade.luaManager.lua)", "nil")]
    [InlineData("return tostring(AppFacade.versionManager.maxDownloadRetryTime)", "nil")]
    [InlineData("return tostring(AppFacade.versionManager.downloadRequest)", "nil")]
    [InlineData("return select(2, pcall(function() AppFacade.threadManager:SetJob(function() end) end))", "ThreadManager.SetJob runs its argument #1 on a worker thread")]
    public void Scripts_cannot_reach_the_state_s_own_lifetime_or_a_worker_thread(string code, string expected)
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _ = host;
        Assert.Contains(expected, lua.DoString<string>(code));
        Assert.Equal(2, lua.DoString<double>("return 1 + 1"));
    }
}
