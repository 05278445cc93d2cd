using Mirefen.Engine.Platform;
using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Physics;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;
using Mirefen.Engine.Tweening;
using Mirefen.Engine.UI;
using Mirefen.Engine.Web;

namespace Mirefen.Engine;

/// <summary>
/// The one driver of the game. Each frame, in order: input (the devices' events and a scripted
/// replay's, applied to <see cref="Input.InputState"/>); finished asset loads and work posted to the
/// main thread; pending scene loads; start hooks; as many
/// physics steps as the accumulated game time holds (each: physics hooks, then the physics world's
/// step with its trigger enter and leave, then routines waiting for it); web
/// transfers (download handlers run here); the UI's pointer events; per-frame hooks; tweens; routines; late
/// per-frame hooks; the UI draw list and the GUI pass; drawing (UI beneath GUI); end-of-frame routines;
/// destruction.
/// </summary>
public sealed class FrameLoop : IDisposable
{
    private readonly IClock _clock;
    private readonly Input.InputQueue _input = new();
    private double _lastSeconds;
    private double _physicsDebt;
    private bool _focus = true;
    private bool _ended;
    private readonly UiSystem _ui;
    private readonly SceneGraphics _graphics;
    private readonly Tweens _tweens;
    private readonly PhysicsWorld _physics;

    public FrameLoop(IBackend backend, IClock clock)
    {
        EngineParts.Register();
        Backend = backend;
        _clock = clock;
        GameTime.Reset();
        Application.Reset();
        Application.isPlaying = true;
        MainThread.Reset();
        Input.InputState.Reset();
        UI.Typing.TypingInput.Reset();
        World = new World();
        // The systems the loop drives every frame, looked up once rather than per call.
        _ui = World.Ui;
        _graphics = World.Graphics;
        _tweens = World.Tweens;
        _physics = World.Physics;
        Rendering.SceneRendering.Reset();
        _lastSeconds = clock.Seconds;
    }

    public World World { get; }

    public IBackend Backend { get; }

    /// <summary>A scripted-input replay whose events join the devices' own each frame, or null.</summary>
    public Input.ScriptedInputPlayer? ScriptedInput { get; set; }


    /// <summary>Runs one frame with the time the clock has moved since the last one.</summary>
    public void RunFrame()
    {
        var now = _clock.Seconds;
        var clockSeconds = now - _lastSeconds;
        var delta = (float)Math.Min(clockSeconds, GameTime.MaximumFrameDuration);
        _lastSeconds = now;

        Backend.BeginFrame();
        _input.Clear();
        Backend.CollectInput(_input);
        ScriptedInput?.Pump(now, _input);
        Input.InputState.Apply(_input);
        GuiControls.Pointer = Input.InputState.primaryPointer;
        UI.Typing.TypingInput.BeginFrame(_input);
        SyncFocus();
        GameTime.BeginFrame(delta, now);
        Assets.AsyncOperation.CompletePending();
        MainThread.RunPending();
        Audio.AudioDevice.Current.Update();
        Audio.Microphone.Pump();
        Java.DesktopNotifications.Pump();
        World.Scenes.ApplyPendingLoads();
        World.RunStarts();
        RunPhysicsSteps();
        WebTransfers.Pump(clockSeconds);

        _ui.ProcessPointers(Input.InputState.fingerStates);
        World.RunFrameHooks();
        _tweens.Update();
        World.Routines.ResumeFrame();
        World.RunLateFrameHooks();
        _graphics.BuildFrame();
        Backend.PrepareScene(_graphics);

        Rendering.SceneRendering.Build();
        _ui.BuildDrawList();
        ImmediateGui.DrawList.Clear();
        World.RunGuiHooks();
        Backend.Present(_ui.DrawList, ImmediateGui.DrawList);
        World.Routines.ResumeEndOfFrame();

        World.FlushDestroyed();
        World.CompactLists();
    }

    /// <summary>Moves a manual clock by <paramref name="seconds"/> and runs one frame (tests).</summary>
    public void Step(double seconds = 1.0 / 60)
    {
        if (_clock is not ManualClock manual) throw new InvalidOperationException("Step needs the loop to run on a manual clock");
        manual.Advance(seconds);
        RunFrame();
    }

    /// <summary>Sends the quit hook, saves preferences and destroys every object. Safe to call twice.</summary>
    public void End()
    {
        if (_ended) return;
        _ended = true;
        World.SendQuit();
        World.DestroyAll();
        WebTransfers.AbortAll();
        try
        {
            Preferences.Save();
        }
        catch (IOException)
        {
            // A read-only persistent folder must not turn a clean exit into a crash.
        }
        Application.isPlaying = false;
    }

    public void Dispose()
    {
        End();
        Backend.Dispose();
    }

    private void RunPhysicsSteps()
    {
        _physicsDebt += GameTime.deltaTime;
        var frameDelta = GameTime.deltaTime;
        while (_physicsDebt >= GameTime.FixedStep)
        {
            _physicsDebt -= GameTime.FixedStep;
            GameTime.fixedTime += GameTime.FixedStep;
            GameTime.deltaTime = GameTime.FixedStep;
            World.RunPhysicsHooks();
            _physics.Step(GameTime.FixedStep);
            World.Routines.ResumeAfterPhysicsStep();
        }
        GameTime.deltaTime = frameDelta;
    }

    private void SyncFocus()
    {
        var focus = Backend.HasFocus;
        if (focus == _focus) return;
        _focus = focus;
        World.SendFocus(focus);
    }
}
