using Mirefen.Engine.Gui;

namespace Mirefen.Engine.Backends.Headless;

/// <summary>No window: frames run, nothing is drawn. Tests set the pointer by hand.</summary>
public sealed class HeadlessBackend : IBackend
{
    public bool CloseRequested { get; set; }

    public bool HasFocus { get; set; } = true;

    public PointerState Pointer { get; set; }

    /// <summary>How many frames were presented; the last draw list stays readable through <see cref="ImmediateGui"/>.</summary>
    public int PresentedFrames { get; private set; }

    public void BeginFrame() { }

    public void Present(GuiDrawList gui) => PresentedFrames++;

    public bool RequestScreenshot(string path) => false;

    public void Dispose() { }
}
