using Mirefen.Engine.Core;
using Mirefen.Engine.Time;

namespace Mirefen.Sample.Hall;

/// <summary>Walks its object forward and brings it back to the start of the field at the far end.</summary>
public sealed class CrowdWalker : Component
{
    public float speed = 1.1f;
    public float start = -20;
    public float end = 20;

    protected override void OnFrame()
    {
        var p = sceneObject.localPosition;
        p.Z += speed * GameTime.deltaTime;
        if (p.Z > end) p.Z = start + (p.Z - end);
        sceneObject.localPosition = p;
    }
}
