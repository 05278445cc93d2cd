using System.Numerics;
using Mirefen.Engine.Input;

namespace Mirefen.Engine.Tests.Input;

public class ScriptedInputTests
{
    private static string Describe(ScriptedStep s) => s.Quit ? $"{s.Seconds:0.###} quit" : s.Event.Kind switch
    {
        InputEventKind.Press or InputEventKind.Move or InputEventKind.Release => $"{s.Seconds:0.###} {s.Event.Kind} {s.Event.Finger} {s.Event.Position.X},{s.Event.Position.Y}",
        InputEventKind.Wheel => $"{s.Seconds:0.###} Wheel {s.Event.Amount}",
        InputEventKind.Text => $"{s.Seconds:0.###} Text {s.Event.CodePoint:X}",
        _ => $"{s.Seconds:0.###} {s.Event.Kind} {s.Event.Key}",
    };

    [Theory]
    [InlineData("0.5 press 10 20", "0.5 Press 0 10,20")]
    [InlineData("1 move 10.5 20 finger 2", "1 Move 2 10.5,20")]
    [InlineData("0 press 1 2\n+0.25 release", "0 Press 0 1,2|0.25 Release 0 1,2")]
    [InlineData("0 press 5 5 finger 1 # a comment\n\n  # only a comment\n+1 release 6 6 finger 1", "0 Press 1 5,5|1 Release 1 6,6")]
    [InlineData("2 wheel -1.5", "2 Wheel -1.5")]
    [InlineData("0 key enter", "0 KeyDown Enter|0 KeyUp Enter")]
    [InlineData("0 keydown LeftControl\n1 keyup LeftControl", "0 KeyDown LeftControl|1 KeyUp LeftControl")]
    [InlineData("0 text \"a #b\\\"\\u{1F600}\"", "0 Text 61|0 Text 20|0 Text 23|0 Text 62|0 Text 22|0 Text 1F600")]
    [InlineData("0 press 0 0\n0 drag 30 0 0.1", "0 Press 0 0,0|0.033 Move 0 10,0|0.067 Move 0 20,0|0.1 Move 0 30,0")]
    [InlineData("3 quit", "3 quit")]
    public void Lines_read_as_timed_steps(string text, string expected)
    {
        var script = ScriptedInput.Parse(text);
        Assert.Equal(expected.Split('|'), script.Steps.Select(Describe));
        Assert.Null(script.StartStage);
    }

    [Theory]
    [InlineData("0 press 1", 1, "press takes X Y")]
    [InlineData("0 press 1 2\nx move 1 2", 2, "time 'x' is not a number")]
    [InlineData("1 press 1 2\n0.5 move 1 2", 2, "must be in time order")]
    [InlineData("0 fly 1 2", 1, "unknown verb 'fly'")]
    [InlineData("0 key Hyper", 1, "unknown key 'Hyper'")]
    [InlineData("0 key 5", 1, "unknown key '5'")]
    [InlineData("\n\n0 text \"open", 3, "not closed")]
    [InlineData("0 press 1 2 finger 12", 1, "from 0 to 9")]
    [InlineData("0 press 1 2 finger", 1, "finger")]
    [InlineData("0 press 1 2\nstart ProcLogin", 2, "start must come before")]
    [InlineData("0 drag 1 2 0", 1, "above 0 seconds")]
    [InlineData("0 wheel", 1, "wheel takes one amount")]
    [InlineData("-1 press 1 2", 1, "negative")]
    [InlineData("0 press NaN 2", 1, "x 'NaN' is not a number")]
    [InlineData("0 text \"\\u{D800}\"", 1, "code point")]
    [InlineData("0", 1, "a verb must follow")]
    public void A_malformed_line_is_refused_with_its_line_number(string text, int line, string message)
    {
        var error = Assert.Throws<ScriptedInputException>(() => ScriptedInput.Parse(text, "demo.input"));
        Assert.Equal(line, error.Line);
        Assert.StartsWith($"demo.input:{line}: ", error.Message);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_missing_file_is_refused_naming_it()
    {
        var path = Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}.input");
        var error = Assert.Throws<ScriptedInputException>(() => ScriptedInput.Load(path));
        Assert.Contains(path, error.Message);
    }

    [Fact]
    public void The_replay_feeds_the_frames_by_time_through_the_devices_path()
    {
        using var world = new TestWorld();
        world.Loop.ScriptedInput = new ScriptedInputPlayer(ScriptedInput.Parse("0.05 press 100 100\n+0.05 move 140 100\n+0.02 release"));
        world.Step(); // 1 frame: the replay begins at 0
        Assert.Equal(0, InputState.touchCount);
        world.Step(3); // 0.066 s
        Assert.Equal(TouchPhase.Began, InputState.GetTouch(0).phase);
        world.Step(3); // 0.116 s
        Assert.Equal(new Vector2(140, 100), InputState.GetTouch(0).position);
        Assert.True(InputState.GetMouseButton());
        world.Step(2);
        Assert.False(InputState.GetMouseButton());
        Assert.True(world.Loop.ScriptedInput.Finished);
    }

    [Fact]
    public void A_start_stage_holds_the_replay_until_it_is_begun()
    {
        using var world = new TestWorld();
        var player = new ScriptedInputPlayer(ScriptedInput.Parse("start ProcPlayground\n0 press 5 5"));
        world.Loop.ScriptedInput = player;
        world.Step(10);
        Assert.Equal(0, InputState.touchCount);
        player.Begin();
        world.Step();
        Assert.Equal(1, InputState.touchCount);
    }

    [Fact]
    public void Only_the_first_beginning_of_the_start_stage_starts_the_replay()
    {
        using var world = new TestWorld();
        var player = new ScriptedInputPlayer(ScriptedInput.Parse("start ProcLobby\n0 press 5 5\n0.5 release\n10 press 7 7"));
        world.Loop.ScriptedInput = player;
        player.StageBegan("ProcLogin");
        world.Step(5);
        Assert.False(player.Started);

        player.StageBegan("ProcLobby");
        world.Step(2);
        Assert.Equal(1, InputState.touchCount);
        world.Step(40); // past the release
        Assert.Equal(0, InputState.touchCount);

        // The walk comes back to the lobby: the replay goes on instead of pressing its first step again.
        player.StageBegan("ProcHall");
        player.StageBegan("ProcLobby");
        world.Step(2);
        Assert.Equal(0, InputState.touchCount);
        Assert.False(player.Finished);
    }
}
