using System.Numerics;
using Mirefen.Engine.Core;

namespace Mirefen.Engine.Physics;

public enum ColliderShape : byte { Box, Sphere, Capsule, Box2D, Circle2D, Polygon2D }

/// <summary>
/// A volume of a scene object that the physics step tests for overlaps. Shapes follow the object's
/// world position and scale; they are not turned by its rotation (boxes stay axis-aligned). A collider
/// marked <see cref="isTrigger"/> reports bodies entering and leaving it to the components of both
/// objects (<see cref="ITriggerEnterHandler"/>, <see cref="ITriggerLeaveHandler"/>). 2-D colliders meet
/// only 2-D colliders, 3-D only 3-D.
/// </summary>
public abstract class Collider : Component
{
    internal int PhysicsIndex = -1;
    internal int PhysicsId;
    internal Vector3 Min;
    internal Vector3 Max;

    /// <summary>Reports enter and leave instead of being solid.</summary>
    public bool isTrigger { get; set; }

    public abstract ColliderShape shape { get; }

    public bool is2D => shape >= ColliderShape.Box2D;

    /// <summary>The world-space box around the shape, as of the last physics step.</summary>
    public (Vector3 min, Vector3 max) bounds => (Min, Max);

    protected internal override void OnEnable() => sceneObject.World.Physics.Add(this);

    protected internal override void OnDisable() => sceneObject.World.Physics.Remove(this);

    protected internal override void OnDestroy() => sceneObject.World.Physics.Remove(this);

    /// <summary>Computes the world shape and <see cref="Min"/>/<see cref="Max"/> from the object's place.</summary>
    internal abstract void UpdateWorldShape();

    protected static float MaxAbs(Vector3 v) => Math.Max(Math.Abs(v.X), Math.Max(Math.Abs(v.Y), Math.Abs(v.Z)));
}

public sealed class BoxCollider : Collider
{
    internal Vector3 WorldMin, WorldMax;

    public Vector3 center { get; set; }

    public Vector3 size { get; set; } = Vector3.One;

    public override ColliderShape shape => ColliderShape.Box;

    internal override void UpdateWorldShape()
    {
        var scale = sceneObject.lossyScale;
        var c = sceneObject.position + center * scale;
        var half = Vector3.Abs(size * scale) / 2;
        Min = WorldMin = c - half;
        Max = WorldMax = c + half;
    }
}

public sealed class SphereCollider : Collider
{
    internal Vector3 WorldCenter;
    internal float WorldRadius;

    public Vector3 center { get; set; }

    public float radius { get; set; } = 0.5f;

    public override ColliderShape shape => ColliderShape.Sphere;

    internal override void UpdateWorldShape()
    {
        var scale = sceneObject.lossyScale;
        WorldCenter = sceneObject.position + center * scale;
        WorldRadius = Math.Abs(radius) * MaxAbs(scale);
        Min = WorldCenter - new Vector3(WorldRadius);
        Max = WorldCenter + new Vector3(WorldRadius);
    }
}

/// <summary>A cylinder with half-sphere ends along one axis (0 x, 1 y, 2 z); <see cref="height"/> includes the ends.</summary>
public sealed class CapsuleCollider : Collider
{
    internal Vector3 WorldA, WorldB;
    internal float WorldRadius;

    public Vector3 center { get; set; }

    public float radius { get; set; } = 0.5f;

    public float height { get; set; } = 2;

    public int direction { get; set; } = 1;

    public override ColliderShape shape => ColliderShape.Capsule;

    internal override void UpdateWorldShape()
    {
        var scale = sceneObject.lossyScale;
        var c = sceneObject.position + center * scale;
        var axis = direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        var axisScale = Math.Abs(Vector3.Dot(scale, axis));
        var across = direction switch
        {
            0 => Math.Max(Math.Abs(scale.Y), Math.Abs(scale.Z)),
            2 => Math.Max(Math.Abs(scale.X), Math.Abs(scale.Y)),
            _ => Math.Max(Math.Abs(scale.X), Math.Abs(scale.Z)),
        };
        WorldRadius = Math.Abs(radius) * across;
        var halfSegment = Math.Max(0, Math.Abs(height) * axisScale / 2 - WorldRadius);
        WorldA = c - axis * halfSegment;
        WorldB = c + axis * halfSegment;
        Min = Vector3.Min(WorldA, WorldB) - new Vector3(WorldRadius);
        Max = Vector3.Max(WorldA, WorldB) + new Vector3(WorldRadius);
    }
}

public sealed class BoxCollider2D : Collider
{
    internal Vector2 WorldMin, WorldMax;

    public Vector2 offset { get; set; }

    public Vector2 size { get; set; } = Vector2.One;

    public override ColliderShape shape => ColliderShape.Box2D;

    internal override void UpdateWorldShape()
    {
        var scale = sceneObject.lossyScale;
        var s2 = new Vector2(scale.X, scale.Y);
        var p = sceneObject.position;
        var c = new Vector2(p.X, p.Y) + offset * s2;
        var half = Vector2.Abs(size * s2) / 2;
        WorldMin = c - half;
        WorldMax = c + half;
        Min = new Vector3(WorldMin, 0);
        Max = new Vector3(WorldMax, 0);
    }
}

public sealed class CircleCollider2D : Collider
{
    internal Vector2 WorldCenter;
    internal float WorldRadius;

    public Vector2 offset { get; set; }

    public float radius { get; set; } = 0.5f;

    public override ColliderShape shape => ColliderShape.Circle2D;

    internal override void UpdateWorldShape()
    {
        var scale = sceneObject.lossyScale;
        var p = sceneObject.position;
        WorldCenter = new Vector2(p.X, p.Y) + offset * new Vector2(scale.X, scale.Y);
        WorldRadius = Math.Abs(radius) * Math.Max(Math.Abs(scale.X), Math.Abs(scale.Y));
        Min = new Vector3(WorldCenter - new Vector2(WorldRadius), 0);
        Max = new Vector3(WorldCenter + new Vector2(WorldRadius), 0);
    }
}

/// <summary>A simple polygon (convex or not) given by its corners in order, relative to the object.</summary>
public sealed class PolygonCollider2D : Collider
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    internal Vector2[] WorldPoints = new Vector2[4];

    public Vector2 offset { get; set; }

    public Vector2[] points
    {
        get => _points;
        set
        {
            _points = value ?? [];
            if (WorldPoints.Length != _points.Length) WorldPoints = new Vector2[_points.Length];
        }
    }

    public override ColliderShape shape => ColliderShape.Polygon2D;

    internal override void UpdateWorldShape()
    {
        var scale = sceneObject.lossyScale;
        var s2 = new Vector2(scale.X, scale.Y);
        var p = sceneObject.position;
        var origin = new Vector2(p.X, p.Y);
        if (WorldPoints.Length != _points.Length) WorldPoints = new Vector2[_points.Length];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < _points.Length; i++)
        {
            var w = origin + (offset + _points[i]) * s2;
            WorldPoints[i] = w;
            min = Vector2.Min(min, w);
            max = Vector2.Max(max, w);
        }
        if (_points.Length == 0) min = max = origin;
        Min = new Vector3(min, 0);
        Max = new Vector3(max, 0);
    }
}

/// <summary>A body the physics step moves by its velocity.</summary>
public abstract class PhysicsBody : Component
{
    protected internal override void OnEnable() => sceneObject.World.Physics.AddBody(this);

    protected internal override void OnDisable() => sceneObject.World.Physics.RemoveBody(this);

    protected internal override void OnDestroy() => sceneObject.World.Physics.RemoveBody(this);

    internal abstract void Advance(float dt);
}

/// <summary>Moves its object by <see cref="velocity"/> (world units per second) at every physics step.</summary>
public sealed class Rigidbody : PhysicsBody
{
    public Vector3 velocity { get; set; }

    internal override void Advance(float dt)
    {
        if (velocity != Vector3.Zero) sceneObject.position += velocity * dt;
    }
}

/// <summary>Moves its object in the x–y plane by <see cref="velocity"/> at every physics step.</summary>
public sealed class Rigidbody2D : PhysicsBody
{
    public Vector2 velocity { get; set; }

    internal override void Advance(float dt)
    {
        if (velocity != Vector2.Zero) sceneObject.position += new Vector3(velocity * dt, 0);
    }
}

/// <summary>Told when another collider starts to overlap a trigger of this object, or this object's collider enters a trigger.</summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider own, Collider other);
}

/// <summary>Told when an overlap with a trigger ends (moved apart, disabled or destroyed).</summary>
public interface ITriggerLeaveHandler
{
    void OnTriggerLeave(Collider own, Collider other);
}
