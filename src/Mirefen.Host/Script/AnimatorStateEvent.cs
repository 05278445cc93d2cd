using Mirefen.Engine.Animation;
using Mirefen.Lua;

namespace Mirefen.Host.Script;

/// <summary>
/// Relays an animator state's enter, update and exit to script functions, each called with the state
/// information and the layer index. Unset functions are skipped; scripts may call the three entries too.
/// </summary>
[LuaExpose]
public sealed class AnimatorStateEvent : StateMachineBehaviour
{
    public LuaFunction? onEnter { get; set; }

    public LuaFunction? onUpdate { get; set; }

    public LuaFunction? onExit { get; set; }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => onEnter?.Call(stateInfo, layerIndex);

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => onUpdate?.Call(stateInfo, layerIndex);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => onExit?.Call(stateInfo, layerIndex);
}
