using System.Numerics;
using Mirefen.Engine.Core;

namespace Mirefen.Engine.UI.Events;

/// <summary>What the pointer can be over: the UI's raycast, which the events ask once per finger and frame.</summary>
public interface IPointerTargets
{
    /// <summary>The objects under <paramref name="point"/> (window pixels), nearest first, each once.</summary>
    void RaycastObjects(Vector2 point, List<SceneObject> results);
}
