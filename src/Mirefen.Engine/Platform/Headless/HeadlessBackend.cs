using Mirefen.Engine.Assets;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Input;
using Mirefen.Engine.Platform.Raylib;
using Mirefen.Engine.UI;

namespace Mirefen.Engine.Platform.Headless;

/// <summary>
/// No window: frames run, nothing is drawn. Tests set the pointer by hand (sampled, finger 0) or hand in
/// events of any device with <see cref="Inject"/>; both reach the frame as a real device's would.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    /// <summary>Pictures and sound still decode without a window, with raylib's loaders.</summary>
    public HeadlessBackend() => AssetDecoders.Media ??= RaylibMediaDecoder.Shared;

    public bool CloseRequested { get; set; }

    public bool HasFocus { get; set; } = true;

    /// <summary>Stands for a minimised window (tests set it).</summary>
    public bool IsHidden { get; set; }

    private readonly List<InputEvent> _injected = [];
    private readonly PointerSampler _sampler = new();

    /// <summary>Finger 0 as the next frames sample it (a test moves and presses it by hand).</summary>
    public PointerState Pointer { get; set; }

    /// <summary>Queues events for the next frame, after the sampled pointer's.</summary>
    public void Inject(params ReadOnlySpan<InputEvent> events)
    {
        foreach (var e in events) _injected.Add(e);
    }

    public void CollectInput(InputQueue queue)
    {
        _sampler.Add(queue, Pointer);
        foreach (var e in _injected) queue.Add(e);
        _injected.Clear();
    }

    public void BeginFrame() { }

    /// <summary>Draws nothing; the frame's draw lists stay readable until the next frame builds them.</summary>
    public void Present(UiDrawList ui, GuiDrawList gui) { }

    public bool RequestScreenshot(string path) => false;

    public void Dispose() { }
}
