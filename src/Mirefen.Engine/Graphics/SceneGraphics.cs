using System.Numerics;
using Mirefen.Engine.Core;

namespace Mirefen.Engine.Graphics;

/// <summary>One mesh to draw with one material, placed by <see cref="World"/> (row vectors).</summary>
public struct SceneDraw
{
    public Renderer Renderer;
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 World;

    /// <summary>True when this draw stands in for something that could not be drawn.</summary>
    public bool IsError;

    /// <summary>True when <see cref="Mesh"/>'s vertices are already in the world (skinned there); <see cref="World"/> still says where the renderer stands.</summary>
    public bool MeshInWorld;

    internal long SortKey;
}

/// <summary>
/// The 3-D scene of a world: its enabled cameras (kept in depth order) and renderers, and once per frame,
/// after the late per-frame hooks, the list of draws they make: skinned meshes bent, materials resolved
/// (the error material in place of what is missing or broken), ambient light worked out per renderer.
/// The raylib backend draws the list for each camera; headless it is only computed, and tests read it.
/// </summary>
public sealed class SceneGraphics
{
    private readonly List<Camera> _cameras = [];
    private readonly List<Renderer> _renderers = [];
    private readonly List<SceneDraw> _draws = [];
    // A cached delegate: sorting with an IComparer would wrap it in a new delegate every frame.
    private static readonly Comparison<SceneDraw> Order = static (a, b) => a.SortKey.CompareTo(b.SortKey);

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>This frame's draws, in drawing order (sorting layer, sorting order, material queue, then as added).</summary>
    public IReadOnlyList<SceneDraw> Draws => _draws;

    internal void Add(Camera camera)
    {
        if (_cameras.Contains(camera)) return;
        var i = 0;
        while (i < _cameras.Count && _cameras[i].depth <= camera.depth) i++;
        _cameras.Insert(i, camera);
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(Renderer renderer)
    {
        if (!_renderers.Contains(renderer)) _renderers.Add(renderer);
    }

    internal void Remove(Renderer renderer) => _renderers.Remove(renderer);

    /// <summary>Builds this frame's draws. Allocates nothing once the lists have grown to the scene's size.</summary>
    public void BuildFrame()
    {
        SortCamerasByDepth();
        _draws.Clear();
        SkinSideBySide();
        var eye = ViewPoint();
        Span<Vector4> ambient = stackalloc Vector4[7];
        for (var r = 0; r < _renderers.Count; r++)
        {
            var renderer = _renderers[r];
            if (!renderer.isActiveAndEnabled) continue;
            var mesh = renderer.DrawMesh(out var world, out var inWorld);
            var error = false;
            if (mesh is null)
            {
                if (renderer is MeshRenderer) renderer.ReportOnce($"mesh renderer '{renderer.name}' has no mesh");
                mesh = Primitives.Get(PrimitiveType.Cube);
                error = true;
                inWorld = false;
            }
            else if (mesh.Validate() is { } problem)
            {
                renderer.ReportOnce(problem);
                mesh = Primitives.Get(PrimitiveType.Cube);
                error = true;
                inWorld = false;
            }
            WorkOutAmbient(renderer, world, ambient);
            var materials = renderer.sharedMaterials;
            var count = Math.Max(1, materials.Length);
            for (var m = 0; m < count; m++)
            {
                var material = m < materials.Length ? materials[m] : null;
                var usable = error ? null : Usable(renderer, mesh, material);
                var key = ((long)SortingLayer.GetLayerValueFromID(renderer.sortingLayerID) << 48)
                          + ((long)(renderer.sortingOrder + 32768) << 32)
                          + ((long)((usable?.renderQueue ?? 2000) & 0xFFFF) << 16);
                _draws.Add(new SceneDraw
                {
                    Renderer = renderer,
                    Mesh = mesh,
                    Material = usable ?? Material.error,
                    World = world,
                    IsError = usable is null || ReferenceEquals(usable, Material.error),
                    MeshInWorld = inWorld,
                    // Blended surfaces go farthest first (from the first camera); the rest keep the order they came in.
                    SortKey = key + (usable?.alphaMode == AlphaMode.Blend
                        ? 0xFFFF - (long)Math.Clamp(Vector3.Distance(world.Translation, eye) * 64, 0, 0xFFFF)
                        : Math.Min(_draws.Count, 0xFFFF)),
                });
            }
        }
        // Most frames add the draws in order already (a crowd of one material, say): then there is nothing to sort.
        if (!InOrder()) _draws.Sort(Order);
    }

    private bool InOrder()
    {
        var draws = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_draws);
        for (var i = 1; i < draws.Length; i++)
        {
            if (draws[i - 1].SortKey > draws[i].SortKey) return false;
        }
        return true;
    }

    private readonly SkinningWork _skinning = new();

    /// <summary>
    /// The CPU-skinned renderers' vertex loops for this frame, spread over the frame workers: each reads
    /// its own pose (worked out here, on the loop's thread) and writes its own mesh.
    /// </summary>
    private void SkinSideBySide()
    {
        var due = _skinning.Due;
        due.Clear();
        for (var r = 0; r < _renderers.Count; r++)
        {
            if (_renderers[r] is SkinnedMeshRenderer { isActiveAndEnabled: true } skinned && skinned.BeginDrawBake()) due.Add(skinned);
        }
        FrameWorkers.Shared.For(due.Count, _skinning);
        due.Clear();
    }

    private sealed class SkinningWork : IFrameWork
    {
        public readonly List<SkinnedMeshRenderer> Due = [];

        public void Run(int index) => Due[index].SkinVertices();
    }

    private Vector3 ViewPoint()
    {
        foreach (var camera in _cameras)
        {
            if (camera.isActiveAndEnabled) return camera.sceneObject.position;
        }
        return Vector3.Zero;
    }

    private void SortCamerasByDepth()
    {
        for (var i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            var j = i - 1;
            while (j >= 0 && _cameras[j].depth > c.depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
    }

    /// <summary>The material to draw, or null (after one error line) when it cannot draw this mesh.</summary>
    private static Material? Usable(Renderer renderer, Mesh mesh, Material? material)
    {
        if (material is null)
        {
            renderer.ReportOnce($"renderer '{renderer.name}' has no material");
            return null;
        }
        if (material.shader is not { } shader)
        {
            renderer.ReportOnce($"material '{material.name}' on '{renderer.name}' has no shader");
            return null;
        }
        if (shader.error is not null) return null; // the backend logged the compile error, naming the shader
        if (shader.maximumBones > 0)
        {
            if (!mesh.HasBoneWeights)
            {
                renderer.ReportOnce($"mesh '{mesh.name}' has no bone weights, but shader '{shader.name}' skins it");
                return null;
            }
            if (mesh.bindposes.Length > shader.maximumBones)
            {
                renderer.ReportOnce($"mesh '{mesh.name}' has {mesh.bindposes.Length} bones, more than the {shader.maximumBones} the palette of shader '{shader.name}' holds");
                return null;
            }
        }
        return material;
    }

    private static void WorkOutAmbient(Renderer renderer, Matrix4x4 world, Span<Vector4> scratch)
    {
        switch (renderer.lightProbeUsage)
        {
            case LightProbeUsage.CustomProvided:
                for (var i = 0; i < 7; i++) renderer.Ambient[i] = renderer.Block.Find(LightingIds.Ambient[i])?.vector ?? Vector4.Zero;
                return;
            case LightProbeUsage.BlendProbes when LightmapSettings.lightProbes is { } probes && probes.TryNearest(world.Translation, out var sh):
                sh.ToShaderConstants(scratch);
                break;
            default:
                RenderSettings.ambientProbe.ToShaderConstants(scratch);
                break;
        }
        scratch.CopyTo(renderer.Ambient);
    }
}

/// <summary>The engine's lighting uniform names (docs/graphics.md).</summary>
public static class LightingIds
{
    /// <summary>The seven ambient constants: linear r, g, b; quadratic r, g, b; final quadratic.</summary>
    public static readonly string[] AmbientNames =
        ["AmbientLinearR", "AmbientLinearG", "AmbientLinearB", "AmbientQuadR", "AmbientQuadG", "AmbientQuadB", "AmbientQuadFinal"];

    public static readonly int[] Ambient = AmbientNames.Select(ShaderIds.PropertyToID).ToArray();

    public const string BonePalette = "BonePalette";
    public const string WorldTransform = "_WorldTransform";
    public const string MainTexScaleOffset = "MainTexScaleOffset";
    public const string LightMap = "LightMap";
    public const string LightMapScaleOffset = "LightMapScaleOffset";
    public const string LightMapOn = "LightMapOn";
    public const string LightDirection = "LightDirection";
    public const string LightColor = "LightColor";
    public const string SkinWeights = "SkinWeights";
    public const string AlphaCutoff = "AlphaCutoff";
    public const string EmissionColor = "EmissionColor";
    public const string MapsOn = "MapsOn";
    public const string NormalMap = "NormalMap";
    public const string OcclusionMap = "OcclusionMap";
    public const string EmissionMap = "EmissionMap";
}
