using Mirefen.Engine.Animation;
using Mirefen.Engine.Core;
using Mirefen.Engine.UI;

namespace Mirefen.Engine.Tests.Graphics;

public class AnimationTests
{
    public static TheoryData<float, float> CurveCases => new() { { -1, 0 }, { 0, 0 }, { 0.5f, 0.5f }, { 1, 1 }, { 2, 1 } };

    [Theory]
    [MemberData(nameof(CurveCases))]
    public void A_linear_curve_holds_its_ends_and_runs_straight_between(float time, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 1).Evaluate(time), 4);

    [Fact]
    public void Tangents_shape_the_span_between_keys()
    {
        var flat = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        Assert.Equal(0.5f, flat.Evaluate(0.5f), 4); // symmetric ease
        Assert.True(flat.Evaluate(0.1f) < 0.1f, "flat tangents ease in");
        var stepped = new AnimationCurve(new Keyframe(0, 2, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal(2, stepped.Evaluate(0.9f));
    }

    private sealed class Recorder : StateMachineBehaviour
    {
        public readonly List<string> Calls;
        private readonly string _state;

        public Recorder(List<string> calls, string state)
        {
            Calls = calls;
            _state = state;
        }

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add($"enter {_state} {layerIndex}");

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add($"update {_state} {layerIndex}");

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add($"exit {_state} {layerIndex}");
    }

    [Fact]
    public void State_behaviours_are_called_in_order_with_their_layer_index()
    {
        using var world = new TestWorld();
        var calls = new List<string>();
        var controller = new AnimatorController();
        controller.AddParameter("go", AnimatorControllerParameterType.Trigger);
        var baseLayer = controller.AddLayer("Base");
        var idle = baseLayer.AddState("idle", new AnimationClip { name = "idle", length = 1 });
        var run = baseLayer.AddState("run", new AnimationClip { name = "run", length = 0.5f, isLooping = false });
        idle.AddBehaviour(new Recorder(calls, "idle"));
        run.AddBehaviour(new Recorder(calls, "run"));
        idle.AddTransition(run).AddCondition(AnimatorConditionMode.If, 0, "go");
        run.AddTransition(idle).hasExitTime = true;
        var upper = controller.AddLayer("Upper");
        upper.AddState("wave", new AnimationClip { name = "wave", length = 1 }).AddBehaviour(new Recorder(calls, "wave"));
        var animator = new SceneObject("a").AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;

        world.Step();
        world.Step();
        animator.SetTrigger("go");
        world.Step();
        Assert.Equal(["enter idle 0", "enter wave 1", "update idle 0", "update wave 1", "exit idle 0", "enter run 0", "update wave 1"], calls);
        Assert.False(animator.GetBool("go"), "the transition uses up its trigger");
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("run"));
        Assert.False(info.loop);
        calls.Clear();
        world.Step(40); // past the end of run: its exit time takes the layer back to idle
        Assert.Contains("exit run 0", calls);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetCurrentAnimatorStateInfo(2));
    }

    [Fact]
    public void A_skeleton_plays_keyed_bones_on_numbered_tracks()
    {
        using var world = new TestWorld();
        var data = SkeletonData.Parse("""
            { "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "y": 10 }, { "name": "hand", "parent": "arm", "y": 10 } ],
              "slots": [ { "name": "hand", "bone": "hand", "width": 4, "height": 4 } ],
              "animations": { "lift": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } } } } }
            """, "test");
        var graphic = new SceneObject("g").AddComponent<SkeletonGraphic>();
        graphic.skeletonData = data;
        graphic.AnimationState.SetAnimation(1, "lift", false);
        world.Step(90); // 1.5 s: a one-shot stays at its end
        Assert.Equal(-10, graphic.BonePositions[2].X, 2); // turned 90° counter-clockwise: the hand points left
        Assert.Equal(10, graphic.BonePositions[2].Y, 2);
        var unknown = Assert.Throws<ArgumentException>(() => graphic.AnimationState.SetAnimation(0, "fly", true));
        Assert.Contains("'fly'", unknown.Message);
        var bad = Assert.Throws<InvalidDataException>(() => SkeletonData.Parse("""{ "bones": [ { "name": "a", "parent": "nobody" } ] }""", "broken.json"));
        Assert.Contains("skeleton 'broken.json'", bad.Message);
    }
}
