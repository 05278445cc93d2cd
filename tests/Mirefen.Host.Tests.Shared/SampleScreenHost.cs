using System.Text.Json;
using Mirefen.Engine;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;
using Mirefen.Engine.Platform;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;
using Mirefen.Host.Core;
using Mirefen.Host.Kernel;
using Mirefen.Host.Presentation.Emoji;
using Mirefen.Host.Presentation.Icons;
using Mirefen.Logging;
using Mirefen.Lua;
using Mirefen.Packer;
using Mirefen.Sample;
using Mirefen.Tests.Shared;

namespace Mirefen.Host.Tests.Shared;

/// <summary>
/// A host with the registry and a Lua state, in a window or headless at a chosen window size, that opens one
/// sample screen straight from content/lua64 (its module and stage class), with the emoji atlas built from the
/// installed emoji pictures and the sample's colour table. It runs with the given run settings (else the
/// defaults) and puts every one back when disposed.
/// </summary>
public sealed class SampleScreenHost : IDisposable
{
    private readonly int _savedWidth = Screen.width;
    private readonly int _savedHeight = Screen.height;
    private readonly List<LogMessage> _log = [];

    public SampleScreenHost(int width = 1280, int height = 720, IBackend? backend = null, RunSettings? settings = null)
    {
        (settings ?? RunSettings.Defaults).Apply();
        Screen.width = width;
        Screen.height = height;
        Log.MessageLogged += Capture;
        Loop = new FrameLoop(backend ?? new HeadlessBackend(), new ManualClock());
        Mirefen.Desktop.DesktopPlatform.Install();
        AppFacade.Reset();
        HostBoot.RegisterParts(Loop.World);
        SamplePieces.Register(Loop.World);
        new SceneObject(Facade.HostObjectName).KeepAlive();
        AppFacade.Instance.RegisterManagers();
        Loop.Step(1.0 / 60);
        UseSampleResources();
        AppFacade.luaManager!.InitStart();
        Lua = AppFacade.luaManager.lua!;
        Preload("framework.evtm");
        Preload("framework.session");
        Lua.DoString("EVTM = require 'framework.evtm'; Session = require 'framework.session'", "screen host");
    }

    public FrameLoop Loop { get; }

    public LuaState Lua { get; }

    public HeadlessBackend? Headless => Loop.Backend as HeadlessBackend;

    public IReadOnlyList<LogMessage> LogLines
    {
        get
        {
            lock (_log) return _log.ToList();
        }
    }

    /// <summary>The emoji table and atlas built from ruby-gemojione's pictures, and the colour table of content/.</summary>
    public static void UseSampleResources()
    {
        var folder = EmojiAtlasBuilder.DefaultFolder() ?? throw new InvalidOperationException("ruby-gemojione is not installed (./mirefen deps)");
        var (table, atlas) = EmojiAtlasBuilder.Build(folder);
        EmojiTranslate.Reset();
        EmojiAtlas.Reset();
        EmojiTranslate.ReadTable = _ => System.Text.Encoding.ASCII.GetString(table);
        EmojiAtlas.ReadPicture = _ => atlas;
        SetColor.Reset();
        var colours = File.ReadAllText(Path.Combine(RepositoryFolders.Content(), "res/internal/color/ColorAssets.asset"));
        SetColor.LoadTable = () => ColorAssets.From(new DataAsset(JsonDocument.Parse(colours).RootElement));
    }

    /// <summary>Makes a module of content/lua64 loadable with require.</summary>
    public void Preload(string module)
    {
        var path = Path.Combine(RepositoryFolders.Content(), "lua64", module.Replace('.', '/') + ".lua");
        var chunk = Lua.Load(File.ReadAllText(path), "@" + module.Replace('.', '/') + ".lua");
        Lua.Set("__preload_chunk", chunk);
        Lua.DoString($"package.preload['{module}'] = __preload_chunk; __preload_chunk = nil", "screen host");
    }

    /// <summary>Opens a screen: requires its module and begins its stage class.</summary>
    public void Open(string module, string stage)
    {
        Preload(module);
        Lua.DoString($"require '{module}'; CurrentScreen = {stage}.new(); CurrentScreen:onBegin({{}})", "screen host");
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Loop.Step(1.0 / 60);
    }

    public T? Find<T>(string name) where T : class => SceneObject.Find(name)?.GetComponent<T>();

    /// <summary>Every line but those of another loop's work (a test beside this one, or work that outlived its test).</summary>
    private void Capture(LogMessage message)
    {
        if (Loop is { Run.IsOtherRunsFlow: true }) return;
        lock (_log) _log.Add(message);
    }

    public void Dispose()
    {
        Log.MessageLogged -= Capture;
        Loop.Dispose();
        AppFacade.Reset();
        RunSettings.Reset();
        Screen.width = _savedWidth;
        Screen.height = _savedHeight;
    }
}
