using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Graphics;

/// <summary>
/// The animated source of a GPU-skinned crowd: each frame it turns its skeleton's pose into a bone palette
/// (three rows per bone, in this object's space) and publishes it in <see cref="material"/> as "BonePalette";
/// its own skinned renderer is switched off, its bones go on animating. With <see cref="skinOnce"/> the
/// one pose every copy shares is instead skinned once on the CPU into <see cref="mesh"/>, which the copies
/// draw with the plain placed lit shader: the same picture, without skinning each copy's vertices again
/// (a software vertex stage, as on a machine without a GPU, pays for every copy's vertices).
/// </summary>
[LuaExpose]
public sealed class GpuAnimation : Component
{
    public SceneObject[] bones = [];
    public Vector4[] bonePaletteNew = [];
    public Matrix4x4[] binePoses = [];
    public Material? material;

    /// <summary>Skin the shared pose once per frame on the CPU (true) or in every copy's vertex stage from the palette (false). Set before start.</summary>
    public bool skinOnce;

    private readonly Mesh _shared = new();

    /// <summary>Set when the palette cannot be published (no skinned renderer, too many bones); the copies then draw the error material.</summary>
    public string? error { get; private set; }

    protected override void OnStart()
    {
        var skinned = FirstSkinned(sceneObject);
        if (skinned?.sharedMesh is not { } mesh)
        {
            Fail($"GpuAnimation on '{name}' finds no skinned mesh renderer with a mesh on its object or below it");
            return;
        }
        bones = skinned.bones;
        bonePaletteNew = new Vector4[3 * bones.Length];
        binePoses = mesh.bindposes;
        skinned.enabled = false;
        // The source's own material (its texture, colour, alpha and emission) on the skinning shader.
        var skinning = Shader.Find(skinOnce ? BuiltinShaders.LitPlacedName : BuiltinShaders.SkinnedGpuName);
        _shared.name = mesh.name + " (shared pose)";
        material ??= skinned.sharedMaterial is { } own
            ? new Material(own) { shader = skinning, name = mesh.name + " (GPU skinned)" }
            : new Material(skinning) { name = mesh.name + " (GPU skinned)" };
        _skinned = skinned;
        var palette = skinOnce ? int.MaxValue : material.shader?.maximumBones ?? 0;
        if (bones.Length > palette) Fail($"GpuAnimation on '{name}': mesh '{mesh.name}' has {bones.Length} bones, more than the {palette} the palette of shader '{material.shader?.name}' holds");
        else if (binePoses.Length < bones.Length) Fail($"GpuAnimation on '{name}': mesh '{mesh.name}' has {binePoses.Length} bind poses for {bones.Length} bones");
    }

    private SkinnedMeshRenderer? _skinned;

    /// <summary>
    /// The mesh the copies draw this frame: the source's, with its morph targets blended in by the source
    /// renderer's weights (once for the whole crowd, in the bind pose; the bones then bend it on the GPU).
    /// </summary>
    public Mesh? mesh => skinOnce ? _shared.vertexCount > 0 ? _shared : null : _skinned?.MorphedSharedMesh();

    protected override void OnFrame()
    {
        if (error is not null || material is null) return;
        if (skinOnce)
        {
            _skinned!.BakeMesh(_shared);
            return;
        }
        ComputePalette();
        material.SetVectorArray(LightingIds.BonePalette, bonePaletteNew);
    }

    /// <summary>For bone i: M = bind pose i × bone's local-to-world × this object's world-to-local (row vectors), stored as the three rows of M in column-vector form.</summary>
    public void ComputePalette()
    {
        var toLocal = sceneObject.worldToLocalMatrix;
        for (var i = 0; i < bones.Length; i++)
        {
            var m = binePoses[i] * bones[i].localToWorldMatrix * toLocal;
            bonePaletteNew[3 * i] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            bonePaletteNew[3 * i + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            bonePaletteNew[3 * i + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        }
    }

    private void Fail(string message)
    {
        error = message;
        Mirefen.Logging.Log.Error(message);
        material = Material.error;
    }

    internal static SkinnedMeshRenderer? FirstSkinned(SceneObject root)
    {
        if (root.GetComponent<SkinnedMeshRenderer>() is { } here) return here;
        foreach (var child in root.children)
        {
            if (FirstSkinned(child) is { } found) return found;
        }
        return null;
    }
}
