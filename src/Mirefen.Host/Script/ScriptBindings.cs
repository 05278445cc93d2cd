using Mirefen.Engine.Core;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;
using Mirefen.Engine.UI;
using Mirefen.Lua;
using Mirefen.Lua.Binding;

namespace Mirefen.Host.Script;

/// <summary>
/// What every new Lua state sees of the host first: the host classes marked [LuaExpose] next to their
/// declarations, and the engine types scripts work with (the engine cannot carry the mark itself). The
/// parts above the script host add their own through the world's <see cref="Kernel.ScriptTypes"/>.
/// </summary>
public static class ScriptBindings
{
    public static void Register(LuaState state)
    {
        state.RegisterMarked(typeof(ScriptBindings).Assembly);
        state.AllowImportMarked(typeof(ScriptBindings).Assembly);
        state.Register<SceneObject>();
        state.Register<Component>();
        // A part of a scene object (its layout, a widget) stands for the scene object where one is wanted.
        state.AddStandIn<Component, SceneObject>(component => component.sceneObject);
        state.Register(typeof(GameTime));
        state.Register(typeof(Preferences));
        // Scripts read where the app's folders are; only the host moves them (a script could aim its writes anywhere).
        state.Register(typeof(AppFolders), ReadOnly);
        state.Register(typeof(Screen));
        state.Register(typeof(Device));
        state.Register<NetworkReachability>();
        state.Register(typeof(Objects));
        state.Register<Canvas>();
        state.Register<RectLayout>();
        state.Register<Text>();
        state.Register<TextAlignment>();
        state.Register<Image>();
        state.Register<Button>();
        state.Register<ClickListeners>();
        state.Register<Slider>();
        state.Register<System.Numerics.Vector2>();
        state.Register<System.Numerics.Vector3>();
        state.Register<Engine.UI.Events.PointerEvent>();
        state.Register<TextInput>();
        state.Register<TextListeners>();
        state.Register<ValueListeners>();
        state.Register<ScrollView>();
        state.Register<Scrollbar>();
        state.Register<InlineText>();
        state.Register<ScreenKeyboard>();
        state.Register<Engine.Tweening.Tween>();
        state.Register<Engine.Tweening.Ease>();
        state.Register<Engine.Assets.Sprite>();
        RegisterGraphics(state);
    }

    /// <summary>A registration filter that keeps every member but the setters of properties.</summary>
    private static bool ReadOnly(System.Reflection.MemberInfo member) => member is not System.Reflection.MethodInfo { IsSpecialName: true } setter || !setter.Name.StartsWith("set_", StringComparison.Ordinal);

    /// <summary>The scene graphics and animation types scripts work with.</summary>
    private static void RegisterGraphics(LuaState state)
    {
        state.Register<Engine.Graphics.Camera>();
        state.Register<Engine.Graphics.CameraClearFlags>();
        state.Register<Engine.Graphics.MeshFilter>();
        state.Register(typeof(Engine.Graphics.Primitives));
        state.Register<Engine.Graphics.PrimitiveType>();
        state.Register(typeof(Engine.Graphics.SortingLayer));
        state.Register(typeof(Engine.Graphics.RenderSettings));
        state.Register<Engine.Graphics.LightProbeUsage>();
        state.Register<Engine.Graphics.Renderer>();
        state.Register<Engine.Graphics.MeshRenderer>();
        state.Register<Engine.Graphics.SkinnedMeshRenderer>();
        state.Register<Engine.Graphics.Material>();
        state.Register<Engine.Graphics.MaterialPropertyBlock>();
        state.Register<Engine.Graphics.Shader>();
        state.Register<Engine.Graphics.Mesh>();
        state.Register<Engine.Graphics.Model>();
        state.Register(typeof(Engine.Graphics.QualitySettings));
        state.Register(typeof(Engine.Graphics.LightmapSettings));
        state.Register<Engine.Graphics.LightProbes>();
        state.Register<Engine.Animation.Animator>();
        state.Register<Engine.Animation.AnimatorController>();
        state.Register<Engine.Animation.AnimatorControllerLayer>();
        state.Register<Engine.Animation.AnimatorState>();
        state.Register<Engine.Animation.AnimatorStateInfo>();
        state.Register<Engine.Animation.AnimationCurve>();
        state.Register<Engine.Animation.AnimationClip>();
        state.Register<SkeletonGraphic>();
        state.Register<SkeletonData>();
        state.Register<SkeletonAnimationState>();
    }
}
