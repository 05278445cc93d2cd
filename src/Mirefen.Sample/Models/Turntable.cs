using Mirefen.Engine.Core;
using Mirefen.Engine.Time;

namespace Mirefen.Sample.Models;

/// <summary>Turns its object slowly about the vertical axis.</summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 30;

    protected override void OnFrame()
    {
        var e = sceneObject.localEulerAngles;
        sceneObject.localEulerAngles = e with { Y = (e.Y + degreesPerSecond * GameTime.deltaTime) % 360 };
    }
}
