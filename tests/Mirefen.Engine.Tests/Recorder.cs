using Mirefen.Engine.Core;

namespace Mirefen.Engine.Tests;

/// <summary>Writes every hook call into a shared journal as "name.Hook".</summary>
public class Recorder : Component
{
    public List<string> Journal { get; set; } = [];

    public string Tag { get; set; } = "r";

    /// <summary>Physics steps depend on frame lengths; most tests leave them out of the journal.</summary>
    public bool NotePhysics { get; set; }

    public Action? OnFrameAction { get; set; }

    private void Note(string hook) => Journal.Add($"{Tag}.{hook}");

    protected override void OnCreate() => Note("Create");
    protected override void OnEnable() => Note("Enable");
    protected override void OnStart() => Note("Start");

    protected override void OnFrame()
    {
        Note("Frame");
        OnFrameAction?.Invoke();
    }

    protected override void OnLateFrame() => Note("LateFrame");
    protected override void OnPhysicsStep()
    {
        if (NotePhysics) Note("Physics");
    }
    protected override void OnGuiPass() => Note("Gui");
    protected override void OnDisable() => Note("Disable");
    protected override void OnDestroy() => Note("Destroy");
    protected override void OnFocus(bool hasFocus) => Note($"Focus({hasFocus})");
    protected override void OnPause(bool paused) => Note($"Pause({paused})");
    protected override void OnQuit() => Note("Quit");
}
