using Mirefen.Engine.Gui;
using Mirefen.Engine.UI;

namespace Mirefen.Engine.Platform;

/// <summary>
/// What the frame loop needs from the machine: input at the start of a frame, and a place to draw the
/// frame at its end. The headless backend has no window; the raylib backend opens one.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>The person asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Whether the window has the input focus (always true headless).</summary>
    bool HasFocus { get; }

    /// <summary>Whether the window is minimised or hidden: the game pauses until it is shown again.</summary>
    bool IsHidden => false;

    /// <summary>Reads input and window events for the frame about to run.</summary>
    void BeginFrame();

    /// <summary>Adds the input events the devices produced since the last frame, in order (after <see cref="BeginFrame"/>).</summary>
    void CollectInput(Input.InputQueue queue);

    /// <summary>Draws the frame: the scene's drawables, then the UI, then the immediate-mode GUI on top, so overlays stay on top.</summary>
    void Present(UiDrawList ui, GuiDrawList gui);

    /// <summary>Hands over the 3-D scene whose draws the next <see cref="Present"/> puts beneath the UI (headless: ignored).</summary>
    void PrepareScene(Graphics.SceneGraphics scene) { }

    /// <summary>Saves the frame drawn by the next <see cref="Present"/> as a PNG file; false headless.</summary>
    bool RequestScreenshot(string path);
}
