using Mirefen.Engine.Animation;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Graphics;

/// <summary>
/// Starts a skeletal animation when its animator state is entered: on the animator's object, the skeleton
/// graphic's animation state gets, on the track numbered by the layer index, the animation named
/// <see cref="animationName"/>, looping when the state loops. (<see cref="track"/> is kept but not read.)
/// </summary>
[LuaExpose]
public sealed class SpineAnimator : StateMachineBehaviour
{
    public string animationName = "";
    public int track;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var graphic = animator.GetComponent<Engine.UI.SkeletonGraphic>();
        if (graphic is null)
        {
            Mirefen.Logging.Log.Warning($"SpineAnimator: '{animator.name}' has no skeleton graphic to play '{animationName}' on");
            return;
        }
        graphic.AnimationState.SetAnimation(layerIndex, animationName, stateInfo.loop);
    }
}
