using Mirefen.Engine.Core;
using Mirefen.Engine.Time;

namespace Mirefen.Sample.Models;

/// <summary>
/// Turns its object slowly about the vertical axis, all the way round or, for a one-sided model that would show
/// nothing from behind, swinging to and fro about the angle it started at.
/// </summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 30;

    /// <summary>How far either way a swinging turntable goes, in degrees; 0 turns all the way round.</summary>
    public float swingDegrees;

    private float _startAngle;
    private float _elapsed;

    protected override void OnStart() => _startAngle = sceneObject.localEulerAngles.Y;

    protected override void OnFrame()
    {
        var e = sceneObject.localEulerAngles;
        if (swingDegrees <= 0)
        {
            sceneObject.localEulerAngles = e with { Y = (e.Y + degreesPerSecond * GameTime.deltaTime) % 360 };
            return;
        }
        // A full swing takes as long as the same arc turned at the turntable's speed, there and back.
        _elapsed += GameTime.deltaTime;
        var phase = _elapsed * degreesPerSecond / (2 * swingDegrees) * MathF.PI;
        sceneObject.localEulerAngles = e with { Y = _startAngle + swingDegrees * MathF.Sin(phase) };
    }
}
