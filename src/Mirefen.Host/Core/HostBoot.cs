using System.Reflection;
using Mirefen.Engine;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;
using Mirefen.Engine.Scenes;
using Mirefen.Engine.UI;
using Mirefen.Host.Kernel;
using Mirefen.Host.Map;
using Mirefen.Host.Platform;
using Mirefen.Host.Presentation;
using Mirefen.Host.Script.Behaviours;
using Mirefen.Host.Script.Events;
using Mirefen.Host.Update;

namespace Mirefen.Host.Core;

/// <summary>
/// Puts the host into a frame loop: registers the host's component types for scene descriptions, adds
/// the built-in scenes, and loads the start scene of the chosen entry.
/// </summary>
public static class HostBoot
{
    public const string GameStartScene = "start";
    public const string EditorStartScene = "editor";

    private static readonly Lazy<MemorySceneSource> BuiltInScenes = new(LoadBuiltInScenes);

    /// <summary>
    /// Registers the host's parts with the engine and with <paramref name="world"/>: the component types
    /// scene descriptions name, and the script types of the parts above the script host, which every Lua
    /// state of the world is given. A game built on the host adds its own after this.
    /// </summary>
    public static void RegisterParts(World world)
    {
        RegisterComponentTypes();
        world.ScriptTypes.Add(PresentationBindings.Register);
        world.ScriptTypes.Add(MapBindings.Register);
    }

    private static void RegisterComponentTypes()
    {
        ComponentTypes.Register<Main>();
        ComponentTypes.Register<BattleEditorMain>();
        ComponentTypes.Register<UnDestroy>();
        ComponentTypes.Register<ShowFPS>();
        ComponentTypes.Register<Rotate>();
        ComponentTypes.Register<DebugOverlay>();
        ComponentTypes.Register<LogViewer>();
        ComponentTypes.Register<Platform.PlatformUtilsSharp>();
        ComponentTypes.Register<Services.Crash.CrashLogger>();
        LoadingScreenComponents.Register();
        PresentationComponents.Register();
        BehaviourComponents.Register();
        EventComponents.Register();
    }

    /// <summary>
    /// Prepares a fresh host in <paramref name="loop"/>, with the run's settings when given (else the
    /// current ones stay); the start scene loads on the first frame.
    /// </summary>
    public static void Boot(FrameLoop loop, string startScene = GameStartScene, RunSettings? settings = null)
    {
        settings?.Apply();
        AppFacade.Reset();
        RegisterParts(loop.World);
        Platform.PhoneSide.Attach(loop);
        // The loading screen's retries restart whichever start-up stage is waiting on the player.
        LoadingUI.Actions = new HostLoadingActions(
            () =>
            {
                if (ProcUpdateClient.Instance is { } check) check.RestartCheck();
                else ProcUpdate.Instance?.StartUpdate();
            },
            () => ProcUpdate.Instance?.StartUpdate());
        UiSprites.Loader = path => LoadSprite(AppFacade.resourceManager, path);
        FcmManager.ShowNotice = (title, body) => PushNotice.Show(title, body);
        loop.World.Scenes.AddSource(BuiltInScenes.Value);
        loop.World.Scenes.LoadScene(startScene, additive: false);
    }

    /// <summary>
    /// Sprites named in layouts: "BUNDLE:ASSET" (an asset of a bundle, "shared/icons:coin.png") or the path
    /// of a bundle of its own, both through the resource manager.
    /// </summary>
    public static Sprite? LoadSprite(Resources.ResourceManager? resources, string path)
    {
        if (resources is null) return null;
        var colon = path.IndexOf(':');
        return colon > 0 ? resources.LoadAsset<Sprite>(path[..colon], path[(colon + 1)..]) : resources.LoadAsset<Sprite>(path);
    }

    private static MemorySceneSource LoadBuiltInScenes()
    {
        var source = new MemorySceneSource();
        var assembly = Assembly.GetExecutingAssembly();
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.EndsWith(".scene.json", StringComparison.Ordinal)))
        {
            using var reader = new StreamReader(assembly.GetManifestResourceStream(resource)!);
            source.Add(SceneDescription.Parse(reader.ReadToEnd(), resource));
        }
        return source;
    }
}
