using Mirefen.Engine.Core;
using Mirefen.Engine.Scenes;
using Mirefen.Engine.Time;
using Mirefen.Host.Core;
using Mirefen.Host.Kernel;

namespace Mirefen.Host.Tests.Core;

[Collection("frame loop")]
public class ProcessControllerTests
{
    private sealed class JournalProc(string name, List<string> journal) : Proc
    {
        public override string type => name;
        public override void process() => journal.Add($"{name}.process@{GameTime.frameCount}");
        public override void fixedUpdate() => journal.Add($"{name}.fixedUpdate@{GameTime.frameCount}");
        public override void onBegin(object?[] additionalParams) => journal.Add($"{name}.onBegin({additionalParams.Length})@{GameTime.frameCount}");
        public override void onEnd() => journal.Add($"{name}.onEnd@{GameTime.frameCount}");
    }

    private static (TestHost Host, GameManager Game, List<string> Journal) HostWithStages()
    {
        var host = TestHost.Booted();
        host.Step(3);
        var game = AppFacade.gameManager!;
        var journal = new List<string>();
        game.mCtrl.insertProc(new JournalProc("ProcA", journal));
        game.mCtrl.insertProc(new JournalProc("ProcB", journal));
        return (host, game, journal);
    }

    [Fact]
    public void The_four_host_stages_are_registered_under_their_names()
    {
        using var host = TestHost.Booted();
        host.Step(3);
        Assert.Equal(["ProcUpdateClient", "ProcUpdate", "ProcInit", "ProcBattleEditor"], AppFacade.gameManager!.mCtrl.m_ProcDict.Keys);
        Assert.Equal("ProcUpdateClient", AppFacade.gameManager.CurrentStateName());
    }

    [Fact]
    public void Exactly_one_frame_without_a_stage_passes_between_a_change_and_the_new_onBegin()
    {
        var (host, game, journal) = HostWithStages();
        using var _ = host;
        game.ChangeState("ProcA", null, [1, "two"]);
        var changedAt = GameTime.frameCount;
        Assert.Null(game.CurrentState());
        Assert.Null(game.CurrentStateName());
        // A long frame holds two physics steps: neither they nor the frame may reach a stage.
        host.Step(1, 0.05);
        Assert.Equal([$"ProcA.onBegin(2)@{changedAt + 1}"], journal);
        Assert.Equal("ProcA", game.CurrentStateName());
        host.Step(1, 0.02);
        Assert.Equal([$"ProcA.onBegin(2)@{changedAt + 1}", $"ProcA.fixedUpdate@{changedAt + 2}", $"ProcA.process@{changedAt + 2}"], journal);
    }

    [Fact]
    public void A_change_ends_the_old_stage_first_and_a_wrong_name_leaves_no_stage()
    {
        var (host, game, journal) = HostWithStages();
        using var _ = host;
        game.ChangeState("ProcA", null, []);
        host.Step(2, 0.01);
        journal.Clear();
        game.ChangeState("ProcNowhere", null, []);
        Assert.Single(journal, l => l.StartsWith("ProcA.onEnd", StringComparison.Ordinal));
        Assert.Contains("Wrong Type: ProcNowhere", host.Errors);
        host.Step(3, 0.01);
        Assert.Null(game.CurrentState());
        Assert.Single(journal);
    }

    [Fact]
    public void Changes_are_not_queued_and_the_later_stage_stays_current()
    {
        var (host, game, journal) = HostWithStages();
        using var _ = host;
        game.ChangeState("ProcA", null, []);
        game.ChangeState("ProcB", null, []);
        host.Step(2, 0.01);
        Assert.Equal("ProcB", game.CurrentStateName());
        Assert.Equal(2, journal.Count(l => l.Contains(".onBegin")));
        Assert.DoesNotContain(journal, l => l.StartsWith("ProcA.process", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, new string[0])]
    [InlineData(new[] { "a" }, new[] { "a" })]
    [InlineData(new[] { "a", "b", "c" }, new[] { "a", "b", "c" })]
    public void Scene_lists_load_the_first_as_a_replacement_and_the_rest_added_in_order(string[]? scenes, string[] expectedLoaded)
    {
        var (host, game, _) = HostWithStages();
        using var __ = host;
        var source = new MemorySceneSource();
        foreach (var name in new[] { "a", "b", "c" }) source.Add(new SceneDescription { Name = name, Objects = [new ObjectDescription { Name = "in-" + name }] });
        host.Loop.World.Scenes.AddSource(source);
        var before = host.Loop.World.Scenes.loadedScenes.Select(s => s.name).ToArray();
        game.ChangeState("ProcA", scenes, []);
        host.Step();
        var loaded = host.Loop.World.Scenes.loadedScenes.Select(s => s.name).ToArray();
        Assert.Equal(scenes is null ? before : expectedLoaded, loaded);
        Assert.NotNull(SceneObject.Find("GameManager")); // the host object is kept alive across loads
        Assert.Equal("ProcA", game.CurrentStateName());
    }
}
