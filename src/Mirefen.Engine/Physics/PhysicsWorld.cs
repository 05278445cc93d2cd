using System.Numerics;
using Mirefen.Logging;

namespace Mirefen.Engine.Physics;

/// <summary>
/// The world's physics step, run by the frame loop once per fixed step after the components' physics
/// hooks: bodies move by their velocity, every enabled collider takes its object's place, the broad
/// phase finds boxes that touch, the exact shape test keeps the pairs that really overlap where at
/// least one of the two is a trigger, and the pairs new since the last step are told "enter", the pairs
/// gone "leave" — once each per step, on both objects. A handler that throws is logged; the others
/// still run.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = [];
    private readonly List<PhysicsBody> _bodies = [];
    private readonly BroadPhase _broadPhase = new();
    private Vector3[] _min = new Vector3[64];
    private Vector3[] _max = new Vector3[64];
    private Contact[] _current = new Contact[64];
    private Contact[] _previous = new Contact[64];
    private long[] _currentKeys = new long[64];
    private long[] _previousKeys = new long[64];
    private int _currentCount;
    private int _previousCount;
    private int _nextId;

    internal struct Contact
    {
        public long Key;
        public Collider A;
        public Collider B;
    }

    /// <summary>Trigger overlaps as of the last step.</summary>
    public int ContactCount => _currentCount;

    /// <summary>
    /// Tests every collider against every other instead of using the grid: the reference that the
    /// physics benchmark measures the grid against. Results are the same, only slower.
    /// </summary>
    public bool allPairs { get; set; }

    /// <summary>Steps run since the world began.</summary>
    public long StepCount { get; private set; }

    /// <summary>Whether the two colliders overlapped (with a trigger among them) at the last step.</summary>
    public bool AreTouching(Collider a, Collider b)
    {
        var key = Key(a, b);
        for (var i = 0; i < _currentCount; i++)
            if (_current[i].Key == key) return true;
        return false;
    }

    internal void Add(Collider collider)
    {
        if (collider.PhysicsIndex >= 0) return;
        if (collider.PhysicsId == 0) collider.PhysicsId = ++_nextId;
        collider.PhysicsIndex = _colliders.Count;
        _colliders.Add(collider);
    }

    internal void Remove(Collider collider)
    {
        var index = collider.PhysicsIndex;
        if (index < 0) return;
        var last = _colliders[^1];
        _colliders[index] = last;
        last.PhysicsIndex = index;
        _colliders.RemoveAt(_colliders.Count - 1);
        collider.PhysicsIndex = -1;
    }

    internal void AddBody(PhysicsBody body)
    {
        if (!_bodies.Contains(body)) _bodies.Add(body);
    }

    internal void RemoveBody(PhysicsBody body) => _bodies.Remove(body);

    /// <summary>Runs one physics step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        StepCount++;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.isActiveAndEnabled) body.Advance(dt);
        }

        var count = _colliders.Count;
        if (_min.Length < count)
        {
            Array.Resize(ref _min, Math.Max(count, _min.Length * 2));
            Array.Resize(ref _max, _min.Length);
        }
        for (var i = 0; i < count; i++)
        {
            var c = _colliders[i];
            c.UpdateWorldShape();
            _min[i] = c.Min;
            _max[i] = c.Max;
        }

        (_previous, _current) = (_current, _previous);
        (_previousKeys, _currentKeys) = (_currentKeys, _previousKeys);
        _previousCount = _currentCount;
        _currentCount = 0;
        var sink = new ContactSink(this);
        if (allPairs) BroadPhase.FindPairsAllPairs(_min, _max, count, ref sink);
        else _broadPhase.FindPairs(_min, _max, count, ref sink);
        Array.Sort(_currentKeys, _current, 0, _currentCount);

        DeliverChanges();
    }

    private void Consider(int i, int j)
    {
        var a = _colliders[i];
        var b = _colliders[j];
        if (!a.isTrigger && !b.isTrigger) return;
        if (a.is2D != b.is2D || a.sceneObject == b.sceneObject) return;
        if (!Overlaps.Test(a, b)) return;
        if (a.PhysicsId > b.PhysicsId) (a, b) = (b, a);
        if (_currentCount == _current.Length)
        {
            Array.Resize(ref _current, _current.Length * 2);
            Array.Resize(ref _currentKeys, _current.Length);
        }
        var key = Key(a, b);
        _currentKeys[_currentCount] = key;
        _current[_currentCount++] = new Contact { Key = key, A = a, B = b };
    }

    // Both lists are sorted by key: one merge walk finds the new and the gone pairs.
    private void DeliverChanges()
    {
        int p = 0, c = 0;
        while (p < _previousCount || c < _currentCount)
        {
            if (c >= _currentCount || (p < _previousCount && _previous[p].Key < _current[c].Key))
            {
                Leave(_previous[p].A, _previous[p].B);
                _previous[p++] = default;
            }
            else if (p >= _previousCount || _current[c].Key < _previous[p].Key)
            {
                Enter(_current[c].A, _current[c].B);
                c++;
            }
            else
            {
                _previous[p++] = default;
                c++;
            }
        }
    }

    private static void Enter(Collider a, Collider b)
    {
        Tell<ITriggerEnterHandler>(a, b, static (h, own, other) => h.OnTriggerEnter(own, other));
        Tell<ITriggerEnterHandler>(b, a, static (h, own, other) => h.OnTriggerEnter(own, other));
    }

    private static void Leave(Collider a, Collider b)
    {
        Tell<ITriggerLeaveHandler>(a, b, static (h, own, other) => h.OnTriggerLeave(own, other));
        Tell<ITriggerLeaveHandler>(b, a, static (h, own, other) => h.OnTriggerLeave(own, other));
    }

    private static void Tell<T>(Collider own, Collider other, Action<T, Collider, Collider> call) where T : class
    {
        var obj = own.sceneObject;
        if (obj is null || obj.IsDestroyed) return;
        var components = obj.components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not T handler || !components[i].isActiveAndEnabled) continue;
            try
            {
                call(handler, own, other);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private static long Key(Collider a, Collider b)
    {
        int lo = Math.Min(a.PhysicsId, b.PhysicsId), hi = Math.Max(a.PhysicsId, b.PhysicsId);
        return ((long)lo << 32) | (uint)hi;
    }

    private struct ContactSink(PhysicsWorld world) : IPairSink
    {
        public void Pair(int i, int j) => world.Consider(i, j);
    }
}
