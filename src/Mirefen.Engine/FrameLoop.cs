using Mirefen.Engine.Assets;
using Mirefen.Engine.Audio;
using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Input;
using Mirefen.Engine.Physics;
using Mirefen.Engine.Platform;
using Mirefen.Engine.Recording;
using Mirefen.Engine.Rendering;
using Mirefen.Engine.Running;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;
using Mirefen.Engine.Tweening;
using Mirefen.Engine.UI;
using Mirefen.Engine.UI.Typing;
using Mirefen.Engine.Web;

namespace Mirefen.Engine;

/// <summary>
/// The one driver of the game. Each frame, in order: input (the devices' events and a scripted
/// replay's, applied to <see cref="Input.InputState"/>); finished asset loads and work posted to the
/// main thread; the audio devices and the platform's pumps (<see cref="AddFramePump"/>); pending scene loads; start hooks; as many
/// physics steps as the accumulated game time holds (each: physics hooks, then the physics world's
/// step with its trigger enter and leave, then routines waiting for it); web
/// transfers (download handlers run here); the UI's pointer events; per-frame hooks; tweens; routines; late
/// per-frame hooks; the UI draw list and the GUI pass; drawing (UI beneath GUI); end-of-frame routines;
/// destruction.
/// <para>
/// The loop owns its run (<see cref="Run"/>): its world, time, input, queues and draw lists, so two loops
/// in one process share none of them. The static members scripts know (<c>GameTime.deltaTime</c>,
/// <c>Screen.width</c>, …) read the current run, which is this loop's from its making and in every frame
/// it runs.
/// </para>
/// </summary>
public sealed class FrameLoop : IDisposable
{
    private readonly IClock _clock;
    private readonly InputQueue _input = new();
    private double _lastSeconds;
    private double _physicsDebt;
    private bool _focus = true;
    private bool _ended;
    private readonly UiSystem _ui;
    private readonly SceneGraphics _graphics;
    private readonly Tweens _tweens;
    private readonly PhysicsWorld _physics;
    private readonly FrameTime _time;
    private readonly ApplicationState _application;
    private readonly MainThreadQueue _mainThread;
    private readonly FrameInput _inputState;
    private readonly FrameTyping _typing;
    private readonly GuiFrame _gui;
    private readonly SceneDrawables _sceneDrawables;
    private readonly AsyncCompletions _completions;
    private readonly WebTransferList _webTransfers;
    private readonly AudioOutput _audio;
    private readonly MicrophoneCapture _microphone;
    private readonly List<Action> _pumps = [];
    private readonly RunRecording _recording;

    /// <summary>A loop whose run starts with the settings current where it is made (the screen's size, the device's facts).</summary>
    public FrameLoop(IBackend backend, IClock clock) : this(backend, clock, RunState.Current)
    {
    }

    /// <summary>A loop whose run starts with the settings of <paramref name="settingsFrom"/>, or with every default when null.</summary>
    public FrameLoop(IBackend backend, IClock clock, RunState? settingsFrom)
    {
        EngineParts.Register();
        Backend = backend;
        _clock = clock;
        Run = new RunState(settingsFrom);
        Run.Enter();
        World = new World(Run);
        // The parts the loop drives every frame, looked up once rather than per call.
        _ui = World.Ui;
        _graphics = World.Graphics;
        _tweens = World.Tweens;
        _physics = World.Physics;
        _time = Run.Time;
        _application = Run.Part<ApplicationState>();
        _application.IsPlaying = true;
        _mainThread = Run.Part<MainThreadQueue>();
        _inputState = Run.Input;
        _typing = Run.Typing;
        _gui = Run.Gui;
        _sceneDrawables = Run.SceneDrawables;
        _completions = Run.AsyncCompletions;
        _webTransfers = Run.WebTransfers;
        _audio = Run.Part<AudioOutput>();
        _microphone = Run.Part<MicrophoneCapture>();
        _recording = Run.Recording;
        _mainThread.AnswerLog = _recording;
        _lastSeconds = clock.Seconds;
    }

    /// <summary>Everything this loop owns and drives, as parts (its world among them).</summary>
    public RunState Run { get; }

    public World World { get; }

    public IBackend Backend { get; }

    /// <summary>A scripted-input replay whose events join the devices' own each frame, or null.</summary>
    public Input.ScriptedInputPlayer? ScriptedInput { get; set; }

    /// <summary>
    /// Adds work that runs once early in every frame, after the work posted to the main thread and the
    /// audio devices, before pending scene loads: what a platform polls on the main thread. A pump added
    /// twice runs once.
    /// </summary>
    public void AddFramePump(Action pump)
    {
        ArgumentNullException.ThrowIfNull(pump);
        if (!_pumps.Contains(pump)) _pumps.Add(pump);
    }

    /// <summary>Runs one frame with the time the clock has moved since the last one.</summary>
    public void RunFrame()
    {
        Run.Enter();
        var now = _clock.Seconds;
        var clockSeconds = now - _lastSeconds;
        // A replay runs on the recorded clock, and ends with the recording.
        if (!_recording.BeginFrame(ref now, ref clockSeconds)) return;
        var delta = (float)Math.Min(clockSeconds, GameTime.MaximumFrameDuration);
        _lastSeconds = now;

        Backend.BeginFrame();
        _input.Clear();
        Backend.CollectInput(_input);
        ScriptedInput?.Pump(now, _input);
        _recording.TakeInput(_input, now, clockSeconds);
        _inputState.Apply(_input);
        _gui.Pointer = _inputState.primaryPointer;
        _typing.BeginFrame(_input, _inputState);
        SyncFocus();
        SyncPause();
        _time.BeginFrame(delta, now);
        _completions.CompletePending();
        _mainThread.RunPending();
        _audio.Device.Update();
        _microphone.Pump();
        for (var i = 0; i < _pumps.Count; i++) _pumps[i]();
        World.Scenes.ApplyPendingLoads();
        World.RunStarts();
        RunPhysicsSteps();
        _webTransfers.Pump(clockSeconds);

        _ui.ProcessPointers(_inputState.fingerStates);
        World.RunFrameHooks();
        _tweens.Update();
        World.Routines.ResumeFrame();
        World.RunLateFrameHooks();
        _graphics.BuildFrame();
        Backend.PrepareScene(_graphics);

        _sceneDrawables.Build();
        _ui.BuildDrawList();
        _gui.DrawList.Clear();
        World.RunGuiHooks();
        Backend.Present(_ui.DrawList, _gui.DrawList);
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
        Run.Enter();
        World.SendQuit();
        World.DestroyAll();
        _webTransfers.AbortAll();
        _microphone.End(null);
        try
        {
            Preferences.Save();
        }
        catch (IOException)
        {
            // A read-only persistent folder must not turn a clean exit into a crash.
        }
        _application.IsPlaying = false;
    }

    public void Dispose()
    {
        End();
        Backend.Dispose();
    }

    private void RunPhysicsSteps()
    {
        _physicsDebt += _time.deltaTime;
        var frameDelta = _time.deltaTime;
        while (_physicsDebt >= GameTime.FixedStep)
        {
            _physicsDebt -= GameTime.FixedStep;
            _time.fixedTime += GameTime.FixedStep;
            _time.deltaTime = GameTime.FixedStep;
            World.RunPhysicsHooks();
            _physics.Step(GameTime.FixedStep);
            World.Routines.ResumeAfterPhysicsStep();
        }
        _time.deltaTime = frameDelta;
    }

    private bool _paused;

    /// <summary>A window minimised or hidden (or a replay's "minimise") pauses the game; shown again, it resumes.</summary>
    private void SyncPause()
    {
        var paused = Backend.IsHidden || ScriptedInput is { WindowHidden: true };
        if (paused == _paused) return;
        _paused = paused;
        World.SendPause(paused);
    }

    private void SyncFocus()
    {
        var focus = Backend.HasFocus;
        if (focus == _focus) return;
        _focus = focus;
        World.SendFocus(focus);
    }
}
