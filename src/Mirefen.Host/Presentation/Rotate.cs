using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Time;

namespace Mirefen.Host.Presentation;

/// <summary>Turns its object about the vertical axis at 100 degrees per second (for checking scenes).</summary>
public class Rotate : Component
{
    public Vector3 angle;

    protected override void OnStart() => angle = sceneObject.eulerAngles;

    protected override void OnFrame()
    {
        angle.Y += GameTime.deltaTime * 100;
        sceneObject.eulerAngles = angle;
    }
}
