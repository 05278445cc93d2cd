using Mirefen.Engine.Dialogs;
using Mirefen.Host.Core;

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
    [InlineData("return select(2, pcall(function() AppFolders.persistentDataPath = '/etc' end))", "AppFolders has no writable static member 'persistentDataPath'")]
    public void Scripts_cannot_reach_the_state_s_own_lifetime_or_a_worker_thread(string code, string expected)
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _ = host;
        Assert.Contains(expected, lua.DoString<string>(code));
        Assert.Equal(2, lua.DoString<double>("return 1 + 1"));
    }

    /// <summary>A person who takes a while to answer, then cancels.</summary>
    private sealed class SlowPerson(TimeSpan thinking) : IFileChooser
    {
        public string[]? Choose(FileDialogRequest request)
        {
            Thread.Sleep(thinking);
            return [];
        }
    }

    [Fact]
    public void A_file_dialog_answered_after_the_time_limit_does_not_end_the_script_call()
    {
        var (host, _, lua) = ScriptHost.Start(settings: new RunSettings { ScriptTimeLimit = 0.3 });
        using var _ = host;
        FileDialogs.Desktop = new SlowPerson(TimeSpan.FromSeconds(1.5));
        Assert.Equal(0, lua.DoString<double>("return #LuaSaveFilePanel.ImportFromCSV()"));
        Assert.Equal(2, lua.DoString<double>("return 1 + 1"));
    }

    [Theory]
    [InlineData("return #GZipDecompresser.Decompress(GZipCompresser.Compress(string.rep('ab', 500)))", "1000")]
    [InlineData("local j = ThreadJob.New(7) return j.JobID", "7")]
    [InlineData("local go = SceneObject.New('b') local layout = go:AddComponent(RectLayout.New()) ButtonAnimation.AddDown(layout, function() end) ButtonAnimation.AddUp(layout, function() end) local a = ButtonAnimation.Get(go) return tostring(a.onDown ~= nil and a.onUp ~= nil)", "true")]
    [InlineData("return TriggerType ~= nil and EffectType ~= nil and CompareType ~= nil and TileType ~= nil", "true")]
    [InlineData("return #EnumParser.GetEnumValues(CompareType) == #EnumParser.GetEnumDescriptions('CompareType')", "true")]
    [InlineData("return select(2, pcall(EnumParser.GetEnumValues, {}))", "EnumParser.GetEnumValues: a table value does not name a host type (give its class or enumeration table)")]
    public void Members_scripts_are_promised_are_reachable(string code, string expected)
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _ = host;
        Assert.Equal(expected, lua.DoString<string>($"local v = (function() {code} end)() return tostring(v)"));
    }
}
