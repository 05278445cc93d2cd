using Mirefen.Engine.Core;

namespace Mirefen.Host.Kernel;

/// <summary>The scene objects that hold the game's UI: its camera and the canvas its screens hang under.</summary>
public interface IUiRoots
{
    SceneObject? UICamera { get; }

    SceneObject? UICanvasRoot { get; }
}

/// <summary>Where the host's parts find the UI roots; the game's entry component registers itself when created.</summary>
public static class UiRoots
{
    public static IUiRoots? Current { get; set; }
}
