using System.Numerics;
using Mirefen.Engine.Animation;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;

namespace Mirefen.Engine.Graphics;

/// <summary>
/// One node of a model: its place under its parent, and the meshes (and skin) it shows: <paramref name="MeshCount"/>
/// meshes from index <paramref name="Mesh"/> on, one per glTF primitive, each with its own material.
/// </summary>
public sealed record ModelNode(string Name, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale, int Mesh, int Skin, int MeshCount = 1);

/// <summary>The bones of a skin, as indices into <see cref="Model.nodes"/>, in the mesh's bone order.</summary>
public sealed record ModelSkin(int[] Joints);

/// <summary>
/// What a glTF 2.0 file holds, in the engine's terms: a node tree, meshes (with bone weights and bind
/// poses where skinned, morph targets where morphing), one material per mesh, and animation clips addressed
/// by node paths below the model's root. <see cref="Instantiate"/> builds scene objects from it with a mesh
/// or skinned mesh renderer per mesh and, when it has clips, an animator playing the first.
/// </summary>
public sealed class Model : Asset
{
    public List<ModelNode> nodes { get; } = [];

    public List<Mesh> meshes { get; } = [];

    /// <summary>The base colour of each mesh's material.</summary>
    public List<Rgba> meshColors { get; } = [];

    /// <summary>The material of each mesh, shared by every instance (a renderer's <c>material</c> makes its own copy).</summary>
    public List<Material> materials { get; } = [];

    /// <summary>The morph weights each mesh starts with.</summary>
    public List<float[]> morphWeights { get; } = [];

    public List<ModelSkin> skins { get; } = [];

    public List<AnimationClip> clips { get; } = [];

    public AnimationClip? FindClip(string clipName) => clips.Find(c => c.name == clipName);

    /// <summary>The slash path of a node below the model's root ("Hips/Spine").</summary>
    public string PathOf(int node)
    {
        var parts = new List<string>();
        for (var n = node; n >= 0; n = nodes[n].Parent) parts.Add(nodes[n].Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// Builds the model under a new object named after it. Meshes draw with <paramref name="material"/>
    /// (default: a lit material per mesh in the mesh's colour).
    /// </summary>
    public SceneObject Instantiate(SceneObject? parent = null, Material? material = null)
    {
        var root = new SceneObject(name, parent);
        var made = new SceneObject[nodes.Count];
        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            var obj = new SceneObject(n.Name, n.Parent >= 0 ? made[n.Parent] : root)
            {
                localPosition = n.Position,
                localRotation = n.Rotation,
                localScale = n.Scale,
            };
            made[i] = obj;
        }
        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.Mesh < 0) continue;
            for (var k = 0; k < n.MeshCount; k++) AddRenderer(made, i, n, n.Mesh + k, material, first: k == 0);
        }
        if (clips.Count > 0)
        {
            root.AddComponent<Animator>().runtimeAnimatorController = AnimatorController.FromClips(name, [.. clips]);
        }
        return root;
    }

    /// <summary>One renderer per mesh on the node's object (the first through a mesh filter, the rest holding their mesh).</summary>
    private void AddRenderer(SceneObject[] made, int node, ModelNode n, int meshIndex, Material? material, bool first)
    {
        var mesh = meshes[meshIndex];
        var own = material ?? (meshIndex < materials.Count ? materials[meshIndex] : new Material(Shader.Find(BuiltinShaders.LitName)) { name = mesh.name, color = meshColors[meshIndex] });
        Renderer renderer;
        if (n.Skin >= 0)
        {
            var skinned = made[node].AddComponent<SkinnedMeshRenderer>();
            skinned.sharedMesh = mesh;
            skinned.bones = skins[n.Skin].Joints.Select(j => made[j]).ToArray();
            skinned.rootBone = skinned.bones.FirstOrDefault();
            renderer = skinned;
        }
        else
        {
            MeshRenderer plain;
            if (first)
            {
                made[node].AddComponent<MeshFilter>().sharedMesh = mesh;
                plain = made[node].AddComponent<MeshRenderer>();
            }
            else
            {
                plain = made[node].AddComponent<MeshRenderer>();
                plain.mesh = mesh;
            }
            renderer = plain;
        }
        renderer.sharedMaterial = own;
        var weights = meshIndex < morphWeights.Count ? morphWeights[meshIndex] : [];
        for (var w = 0; w < weights.Length && w < mesh.blendShapeCount; w++) renderer.SetBlendShapeWeight(w, weights[w]);
    }
}
