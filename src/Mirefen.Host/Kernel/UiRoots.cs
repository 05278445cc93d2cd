using Mirefen.Engine.Core;

namespace Mirefen.Host.Kernel;

/// <summary>The scene objects that hold the game's UI: its camera and the canvas its screens hang under.</summary>
public interface IUiRoots
{
    SceneObject? UICamera { get; }

    SceneObject? UICanvasRoot { get; }
}

/// <summary>Where the host's parts find the UI roots: the game's entry component on the host object names them.</summary>
public static class UiRoots
{
    /// <summary>The entry component on the host object, or null before the start scene has loaded it.</summary>
    public static IUiRoots? Current => Facade.Shared.AppGameManager?.GetComponent<IUiRoots>();
}
