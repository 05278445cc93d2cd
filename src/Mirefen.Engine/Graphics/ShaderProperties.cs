using System.Collections.Concurrent;
using System.Numerics;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Gui;

namespace Mirefen.Engine.Graphics;

/// <summary>What kind of value a shader property holds.</summary>
public enum ShaderPropertyKind : byte
{
    Float,
    Vector,
    VectorArray,
    Matrix,
    Texture,
}

/// <summary>One named value of a material or a property block. Arrays are reused when a new value fits.</summary>
public sealed class ShaderProperty
{
    internal ShaderProperty(int id, ShaderPropertyKind kind)
    {
        this.id = id;
        this.kind = kind;
    }

    public int id { get; }

    public string name => ShaderIds.NameOf(id);

    public ShaderPropertyKind kind { get; internal set; }

    public Vector4 vector;
    public Matrix4x4 matrix;
    public Vector4[] array = [];

    /// <summary>How many entries of <see cref="array"/> hold the value (the array may be larger).</summary>
    public int arrayLength;

    public Texture2D? texture;
}

/// <summary>Shader property names to small integers, shared by every material and backend.</summary>
public static class ShaderIds
{
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = [];

    public static int PropertyToID(string name)
    {
        if (Ids.TryGetValue(name, out var id)) return id;
        lock (Names)
        {
            if (Ids.TryGetValue(name, out id)) return id;
            id = Names.Count;
            Names.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (Names) return (uint)id < (uint)Names.Count ? Names[id] : "";
    }
}

/// <summary>
/// Named shader values: the storage behind materials and property blocks. Setting a value that exists
/// overwrites it in place, so a steady frame that sets the same properties allocates nothing.
/// </summary>
public class ShaderPropertySet
{
    private readonly List<ShaderProperty> _properties = [];

    public IReadOnlyList<ShaderProperty> properties => _properties;

    public bool isEmpty => _properties.Count == 0;

    /// <summary>Moves on every change, so a backend can skip uploading values it uploaded already.</summary>
    public int version { get; private set; }

    public void Clear()
    {
        _properties.Clear();
        version++;
    }

    public void SetFloat(string name, float value) => SetFloat(ShaderIds.PropertyToID(name), value);

    public void SetFloat(int id, float value) => Slot(id, ShaderPropertyKind.Float).vector = new Vector4(value, 0, 0, 0);

    public void SetVector(string name, Vector4 value) => SetVector(ShaderIds.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => Slot(id, ShaderPropertyKind.Vector).vector = value;

    public void SetColor(string name, Rgba value) => SetVector(name, Colors.ToVector(value));

    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(ShaderIds.PropertyToID(name), value);

    public void SetMatrix(int id, Matrix4x4 value) => Slot(id, ShaderPropertyKind.Matrix).matrix = value;

    public void SetTexture(string name, Texture2D? value) => Slot(ShaderIds.PropertyToID(name), ShaderPropertyKind.Texture).texture = value;

    public void SetVectorArray(string name, Vector4[] values) => SetVectorArray(ShaderIds.PropertyToID(name), values, values.Length);

    public void SetVectorArray(string name, IList<Vector4> values)
    {
        var slot = ArraySlot(ShaderIds.PropertyToID(name), values.Count);
        for (var i = 0; i < values.Count; i++) slot.array[i] = values[i];
    }

    public void SetVectorArray(int id, Vector4[] values, int count)
    {
        var slot = ArraySlot(id, count);
        Array.Copy(values, slot.array, count);
    }

    public float GetFloat(string name) => Find(ShaderIds.PropertyToID(name))?.vector.X ?? 0;

    public Vector4 GetVector(string name) => Find(ShaderIds.PropertyToID(name))?.vector ?? Vector4.Zero;

    public Matrix4x4 GetMatrix(string name) => Find(ShaderIds.PropertyToID(name))?.matrix ?? Matrix4x4.Identity;

    public Texture2D? GetTexture(string name) => Find(ShaderIds.PropertyToID(name))?.texture;

    /// <summary>The array's current entries (a copy), or an empty array.</summary>
    public Vector4[] GetVectorArray(string name) => Find(ShaderIds.PropertyToID(name)) is { kind: ShaderPropertyKind.VectorArray } p ? p.array[..p.arrayLength] : [];

    public bool HasProperty(string name) => Find(ShaderIds.PropertyToID(name)) is not null;

    public ShaderProperty? Find(int id)
    {
        foreach (var p in _properties)
        {
            if (p.id == id) return p;
        }
        return null;
    }

    /// <summary>Copies every value of <paramref name="other"/> into this set (overwriting same names).</summary>
    public void CopyFrom(ShaderPropertySet other)
    {
        foreach (var p in other._properties)
        {
            var slot = p.kind == ShaderPropertyKind.VectorArray ? ArraySlot(p.id, p.arrayLength) : Slot(p.id, p.kind);
            slot.vector = p.vector;
            slot.matrix = p.matrix;
            slot.texture = p.texture;
            if (p.kind == ShaderPropertyKind.VectorArray) Array.Copy(p.array, slot.array, p.arrayLength);
        }
    }

    private ShaderProperty Slot(int id, ShaderPropertyKind kind)
    {
        version++;
        var slot = Find(id);
        if (slot is null)
        {
            slot = new ShaderProperty(id, kind);
            _properties.Add(slot);
        }
        slot.kind = kind;
        return slot;
    }

    private ShaderProperty ArraySlot(int id, int count)
    {
        var slot = Slot(id, ShaderPropertyKind.VectorArray);
        if (slot.array.Length < count) slot.array = new Vector4[count];
        slot.arrayLength = count;
        return slot;
    }
}

/// <summary>Per-renderer values laid over its materials' (see <see cref="Renderer.SetPropertyBlock"/>).</summary>
public sealed class MaterialPropertyBlock : ShaderPropertySet
{
}
