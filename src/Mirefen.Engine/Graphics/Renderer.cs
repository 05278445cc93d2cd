using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Logging;

namespace Mirefen.Engine.Graphics;

/// <summary>Where a renderer's ambient light comes from.</summary>
public enum LightProbeUsage
{
    /// <summary>The scene's ambient probe only.</summary>
    Off = 0,

    /// <summary>The nearest probe of the global light-probe set (the ambient probe when there is none).</summary>
    BlendProbes = 1,

    /// <summary>The seven ambient constants come from the renderer's property block.</summary>
    CustomProvided = 4,
}

/// <summary>
/// Draws a mesh with materials at its object's place: the base of mesh and skinned mesh renderers. While
/// enabled on an active object it takes part in every camera's pass, ordered by sorting layer, then
/// sorting order, then material queue.
/// </summary>
public abstract class Renderer : Component, Animation.IBlendShapeTarget
{
    private Material?[] _shared = [];
    private Material?[]? _instances;
    private readonly MaterialPropertyBlock _block = new();
    private readonly HashSet<string> _reported = [];
    internal readonly Vector4[] Ambient = new Vector4[7];

    /// <summary>The shared materials, one per sub-mesh (only the first is drawn for one-part meshes).</summary>
    public Material?[] sharedMaterials
    {
        get => _shared;
        set
        {
            _shared = value ?? [];
            _instances = null;
        }
    }

    public Material? sharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set => sharedMaterials = value is null ? [] : [value];
    }

    /// <summary>This renderer's own copy of its first material, made on first use; changing it changes only this renderer.</summary>
    public Material? material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own copies of its materials.</summary>
    public Material?[] materials
    {
        get
        {
            if (_instances is null)
            {
                _instances = new Material?[_shared.Length];
                for (var i = 0; i < _shared.Length; i++)
                {
                    if (_shared[i] is { } m) _instances[i] = new Material(m) { name = m.name + " (Instance)" };
                }
                _shared = _instances;
            }
            return _instances;
        }
        set => sharedMaterials = value;
    }

    public string sortingLayerName
    {
        get => SortingLayer.IDToName(sortingLayerID);
        set => sortingLayerID = SortingLayer.NameToID(value);
    }

    public int sortingLayerID { get; set; }

    public int sortingOrder { get; set; }

    /// <summary>Which light map of <see cref="LightmapSettings.lightmaps"/> lights this renderer (−1: none).</summary>
    public int lightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of the renderer's area in its light map.</summary>
    public Vector4 lightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    public LightProbeUsage lightProbeUsage { get; set; } = LightProbeUsage.BlendProbes;

    /// <summary>Drawn this frame: enabled on an active object.</summary>
    public bool isVisible => isActiveAndEnabled;

    /// <summary>The per-renderer values laid over the materials' (a copy of what was set).</summary>
    internal MaterialPropertyBlock Block => _block;

    public bool HasPropertyBlock() => !_block.isEmpty;

    /// <summary>Copies <paramref name="properties"/> into this renderer's block (null clears it).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null)
        {
            _block.Clear();
            return;
        }
        if (!ReferenceEquals(properties, _block)) _block.CopyFrom(properties);
    }

    /// <summary>Fills <paramref name="dest"/> with this renderer's block.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        dest.Clear();
        dest.CopyFrom(_block);
    }

    private float[] _blendShapeWeights = [];

    /// <summary>Moves when a morph weight changes, so a blended mesh is worked out again.</summary>
    internal int blendShapeVersion { get; private set; }

    /// <summary>Sets the weight (0 to 1, more or less extrapolates) of the mesh's morph target <paramref name="index"/>.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if (index < 0 || index > 255) throw new ArgumentOutOfRangeException(nameof(index), $"morph target {index} on renderer '{name}' is out of range");
        if (index >= _blendShapeWeights.Length) Array.Resize(ref _blendShapeWeights, index + 1);
        if (_blendShapeWeights[index] == weight) return;
        _blendShapeWeights[index] = weight;
        blendShapeVersion++;
    }

    public float GetBlendShapeWeight(int index) => (uint)index < (uint)_blendShapeWeights.Length ? _blendShapeWeights[index] : 0;

    internal ReadOnlySpan<float> BlendShapeWeights => _blendShapeWeights;

    /// <summary>The mesh this renderer draws, before morphing and skinning.</summary>
    public abstract Mesh? DrawnMesh { get; }

    /// <summary>
    /// The mesh drawn this frame and the matrix that places it; null draws the error cube. With
    /// <paramref name="inWorld"/> the mesh's vertices are already in the world (the matrix still says where
    /// the renderer stands, for its light and its order).
    /// </summary>
    internal abstract Mesh? DrawMesh(out Matrix4x4 world, out bool inWorld);

    /// <summary>Logs <paramref name="message"/> as an error once per renderer.</summary>
    internal void ReportOnce(string message)
    {
        if (_reported.Add(message)) Log.Error(message);
    }

    protected internal override void OnEnable() => sceneObject.World.Graphics.Add(this);

    protected internal override void OnDisable() => sceneObject.World.Graphics.Remove(this);

    protected internal override void OnDestroy() => sceneObject.World.Graphics.Remove(this);
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh { get; set; }

    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }
}

/// <summary>
/// Draws its own <see cref="mesh"/>, else the mesh of the <see cref="MeshFilter"/> on its object, with the
/// mesh's morph targets blended in by this renderer's weights (on the CPU, once per change of weights).
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;
    private readonly MorphedMesh _morphed = new();

    /// <summary>A mesh given directly (several renderers on one object each hold their own).</summary>
    public Mesh? mesh { get; set; }

    public override Mesh? DrawnMesh
    {
        get
        {
            if (mesh is null && (_filter is null || _filter.IsDestroyed)) _filter = GetComponent<MeshFilter>();
            return mesh ?? _filter?.sharedMesh;
        }
    }

    internal override Mesh? DrawMesh(out Matrix4x4 world, out bool inWorld)
    {
        world = sceneObject.localToWorldMatrix;
        inWorld = false;
        if (mesh is null && (_filter is null || _filter.IsDestroyed)) _filter = GetComponent<MeshFilter>();
        var source = mesh ?? _filter?.sharedMesh;
        return source is null ? null : _morphed.For(source, BlendShapeWeights, blendShapeVersion);
    }
}

/// <summary>
/// The order in which sorting layers draw, by name; "Default" is always there, first. The layers are the
/// game's, shared by every loop of the process; a layer may be defined from any of them.
/// </summary>
public static class SortingLayer
{
    private static readonly Lock Gate = new();
    private static string[] _layers = ["Default"];

    public static IReadOnlyList<string> layers => Volatile.Read(ref _layers);

    /// <summary>Adds a layer after the existing ones (no change when it exists) and returns its id.</summary>
    public static int Define(string name)
    {
        lock (Gate)
        {
            var id = Array.IndexOf(_layers, name);
            if (id >= 0) return id;
            Volatile.Write(ref _layers, [.. _layers, name]);
            return _layers.Length - 1;
        }
    }

    /// <summary>The id of a named layer; 0 ("Default") for a name that is not defined.</summary>
    public static int NameToID(string name) => Math.Max(0, Array.IndexOf(Volatile.Read(ref _layers), name));

    public static string IDToName(int id) => Volatile.Read(ref _layers) is var layers && (uint)id < (uint)layers.Length ? layers[id] : "Default";

    /// <summary>The draw rank of a layer id (its position in the list).</summary>
    public static int GetLayerValueFromID(int id) => (uint)id < (uint)Volatile.Read(ref _layers).Length ? id : 0;
}
