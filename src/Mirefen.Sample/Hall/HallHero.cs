using Mirefen.Engine.Animation;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;
using Mirefen.Engine.UI;
using Mirefen.Host.Kernel;
using Mirefen.Host.Presentation.Graphics;
using Mirefen.Host.Resources;
using Mirefen.Lua;

namespace Mirefen.Sample.Hall;

/// <summary>
/// The hall's 2-D hero: a skeleton graphic with an animator whose "idle" and "wave" states start the
/// skeleton's animations through <see cref="SpineAnimator"/>; the trigger "wave" goes to waving, and the
/// wave returns to idle after one play.
/// </summary>
[LuaExpose]
public static class HallHero
{
    /// <summary>Puts the hero on <paramref name="obj"/>; slot pictures come from <paramref name="bundle"/> when one is given.</summary>
    public static Animator Attach(SceneObject obj, SkeletonData data, string? bundle = null)
    {
        var graphic = obj.AddComponent<SkeletonGraphic>();
        graphic.skeletonData = data;
        if (bundle is not null)
        {
            foreach (var slot in data.slots)
            {
                if (slot.Sprite is not { } sprite) continue;
                var texture = Facade.Get<ResourceManager>(ManagerName.Resource)?.LoadAsset(bundle, sprite, typeof(Texture2D)) as Texture2D;
                if (texture is null) Mirefen.Logging.Log.Error($"skeleton '{data.name}': slot '{slot.Name}' names picture '{sprite}', which bundle '{bundle}' lacks");
                graphic.SetSlotTexture(slot.Name, texture);
            }
        }
        var controller = new AnimatorController { name = "Hero" };
        controller.AddParameter("wave", AnimatorControllerParameterType.Trigger);
        var layer = controller.AddLayer("Base Layer");
        var idle = layer.AddState("idle", new AnimationClip { name = "idle", length = data.animations.GetValueOrDefault("idle")?.Duration ?? 2 });
        idle.AddBehaviour(new SpineAnimator { animationName = "idle" });
        var wave = layer.AddState("wave", new AnimationClip { name = "wave", isLooping = false, length = 1.8f });
        wave.AddBehaviour(new SpineAnimator { animationName = "wave" });
        idle.AddTransition(wave).AddCondition(AnimatorConditionMode.If, 0, "wave");
        wave.AddTransition(idle).hasExitTime = true;
        var animator = obj.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    /// <summary>Parses skeleton JSON text (a clear error naming <paramref name="source"/> when it is malformed).</summary>
    public static SkeletonData Parse(string json, string source) => SkeletonData.Parse(json, source);

    /// <summary>The text of a bundle's entry, or null.</summary>
    public static string? LoadText(string bundle, string asset) =>
        (Facade.Get<ResourceManager>(ManagerName.Resource)?.LoadAsset(bundle, asset, typeof(TextAsset)) as TextAsset)?.text;
}
