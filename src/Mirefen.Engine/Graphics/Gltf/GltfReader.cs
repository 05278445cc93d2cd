using System.Numerics;
using Mirefen.Engine.Animation;
using SharpGLTF.Schema2;

namespace Mirefen.Engine.Graphics.Gltf;

/// <summary>
/// Reads glTF 2.0 through SharpGLTF into a <see cref="Model"/>: a .glb, a .gltf with data URIs, or a .gltf
/// whose buffers and pictures are files beside it (found through <c>resolveFile</c>, by the relative name
/// the file gives). glTF is right-handed (+X to the model's left); the engine is left-handed with +X
/// right, so every position, rotation and matrix is mirrored in X; glTF's front faces keep their order and
/// run counter-clockwise on screen, as the engine's do. A file that cannot be read is an error naming it
/// (and the missing file or the unsupported required extension).
/// </summary>
public static class GltfReader
{
    /// <summary>Reads a model from its bytes; <paramref name="resolveFile"/> gives the bytes of a file it names (null: not there).</summary>
    public static Model Read(byte[] bytes, string assetName, Func<string, byte[]?>? resolveFile = null)
    {
        ModelRoot root;
        GltfExtensions.Check(bytes, assetName);
        try
        {
            var settings = new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix };
            root = IsBinary(bytes) ? ModelRoot.ParseGLB(bytes, settings) : ReadJson(bytes, settings, assetName, resolveFile);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InvalidDataException))
        {
            throw new InvalidDataException($"glTF '{assetName}' could not be read: {e.Message}", e);
        }
        try
        {
            return Convert(root, assetName);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InvalidDataException))
        {
            throw new InvalidDataException($"glTF '{assetName}' has content the engine cannot use: {e.Message}", e);
        }
    }

    /// <summary>Reads a model file from disk, with the files it names beside it.</summary>
    public static Model ReadFile(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        return Read(File.ReadAllBytes(path), Path.GetFileName(path), name => ReadBeside(folder, name));
    }

    /// <summary>The bytes of a file a .gltf names, relative to its folder; null when it is not there or lies outside it.</summary>
    public static byte[]? ReadBeside(string folder, string relativeName)
    {
        var full = Path.GetFullPath(Path.Combine(folder, Uri.UnescapeDataString(relativeName)));
        var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal) || !File.Exists(full)) return null;
        return File.ReadAllBytes(full);
    }

    public static bool IsBinary(byte[] bytes) => bytes.Length >= 4 && bytes[0] == (byte)'g' && bytes[1] == (byte)'l' && bytes[2] == (byte)'T' && bytes[3] == (byte)'F';

    private static ModelRoot ReadJson(byte[] bytes, ReadSettings settings, string assetName, Func<string, byte[]?>? resolveFile)
    {
        using var stream = new MemoryStream(bytes);
        var context = ReadContext.Create(uri =>
        {
            var found = resolveFile?.Invoke(uri);
            if (found is null) throw new InvalidDataException($"glTF '{assetName}' names the file '{uri}', which is not there");
            return new ArraySegment<byte>(found);
        });
        context.Validation = settings.Validation;
        return context.ReadSchema2(stream);
    }

    private static Model Convert(ModelRoot root, string assetName)
    {
        // The pictures decode side by side first (the slow part of a textured model); the materials then find
        // them shared. Held here so that none is collected before its material takes it.
        var pictures = new Engine.Assets.Texture2D?[root.LogicalTextures.Count];
        try
        {
            if (pictures.Length > 1) Parallel.For(0, pictures.Length, i => pictures[i] = GltfTextures.Get(root.LogicalTextures[i], assetName));
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
        var model = new Model { name = assetName };
        var index = new Dictionary<Node, int>();
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault() ?? throw new InvalidDataException($"glTF '{assetName}' has no scene");
        var meshIndex = new Dictionary<SharpGLTF.Schema2.Mesh, int>();
        var skinIndex = new Dictionary<Skin, int>();
        var materials = new Dictionary<SharpGLTF.Schema2.Material, Material>();

        void Visit(Node node, int parent)
        {
            var t = node.LocalTransform;
            var matrix = t.Matrix;
            Matrix4x4.Decompose(matrix, out var scale, out var rotation, out var translation);
            var mesh = -1;
            var meshCount = 0;
            if (node.Mesh is { } m)
            {
                if (!meshIndex.TryGetValue(m, out mesh))
                {
                    mesh = model.meshes.Count;
                    meshIndex[m] = mesh;
                    var names = GltfMeshes.TargetNames(m);
                    var weights = m.MorphWeights?.ToArray() ?? [];
                    foreach (var primitive in m.Primitives)
                    {
                        model.meshes.Add(GltfMeshes.Read(m, primitive, node.Skin, assetName, names));
                        var material = primitive.Material is { } pm
                            ? materials.TryGetValue(pm, out var known) ? known : materials[pm] = GltfMaterials.Create(pm, assetName)
                            : GltfMaterials.Create(null, assetName);
                        model.materials.Add(material);
                        model.meshColors.Add(material.color);
                        model.morphWeights.Add(weights);
                    }
                }
                meshCount = m.Primitives.Count;
            }
            var skin = -1;
            if (node.Skin is { } s && !skinIndex.TryGetValue(s, out skin))
            {
                skin = -2; // resolved once every node has its index
            }
            index[node] = model.nodes.Count;
            model.nodes.Add(new ModelNode(node.Name ?? $"node{node.LogicalIndex}", parent, Mirror(translation), Mirror(rotation), scale, mesh, skin, meshCount));
            var self = model.nodes.Count - 1;
            foreach (var child in node.VisualChildren) Visit(child, self);
        }

        foreach (var top in scene.VisualChildren) Visit(top, -1);

        // Skins name their joints by node, which every node now has an index for.
        for (var i = 0; i < model.nodes.Count; i++)
        {
            var n = model.nodes[i];
            if (n.Skin != -2) continue;
            var node = index.First(p => p.Value == i).Key;
            var skin = node.Skin!;
            if (!skinIndex.TryGetValue(skin, out var si))
            {
                si = model.skins.Count;
                skinIndex[skin] = si;
                var joints = new int[skin.JointsCount];
                var binds = new Matrix4x4[skin.JointsCount];
                for (var j = 0; j < skin.JointsCount; j++)
                {
                    var (joint, inverseBind) = skin.GetJoint(j);
                    joints[j] = index.TryGetValue(joint, out var ji) ? ji : throw new InvalidDataException($"glTF '{assetName}': joint '{joint.Name}' is outside the scene");
                    binds[j] = Mirror(inverseBind);
                }
                model.skins.Add(new ModelSkin(joints));
                for (var k = 0; k < n.MeshCount; k++) model.meshes[n.Mesh + k].bindposes = binds;
            }
            model.nodes[i] = n with { Skin = si };
        }
        foreach (var mesh in model.meshes)
        {
            if (mesh.Validate() is { } problem) throw new InvalidDataException($"glTF '{assetName}': {problem}");
        }

        foreach (var animation in root.LogicalAnimations) model.clips.Add(ReadClip(animation, index, model, assetName));
        GC.KeepAlive(pictures);
        return model;
    }

    private static AnimationClip ReadClip(SharpGLTF.Schema2.Animation animation, Dictionary<Node, int> index, Model model, string assetName)
    {
        var clip = new AnimationClip { name = animation.Name ?? $"clip{animation.LogicalIndex}" };
        foreach (var channel in animation.Channels)
        {
            if (channel.TargetNode is not { } node || !index.TryGetValue(node, out var ni)) continue;
            var path = model.PathOf(ni);
            switch (channel.TargetNodePath)
            {
                case PropertyPath.translation when channel.GetTranslationSampler() is { } s:
                    clip.tracks.Add(Track(path, TrackTarget.Position, s.InterpolationMode, s.GetLinearKeys().Select(k => (k.Key, Vec(Mirror(k.Value))))));
                    break;
                case PropertyPath.rotation when channel.GetRotationSampler() is { } s:
                    clip.tracks.Add(Track(path, TrackTarget.Rotation, s.InterpolationMode, s.GetLinearKeys().Select(k => (k.Key, Vec(Mirror(k.Value))))));
                    break;
                case PropertyPath.scale when channel.GetScaleSampler() is { } s:
                    clip.tracks.Add(Track(path, TrackTarget.Scale, s.InterpolationMode, s.GetLinearKeys().Select(k => (k.Key, Vec(k.Value)))));
                    break;
                case PropertyPath.weights when channel.GetMorphSampler() is { } s:
                    clip.morphTracks.Add(MorphWeights(path, s));
                    break;
            }
        }
        if (clip.tracks.Count == 0 && clip.morphTracks.Count == 0) throw new InvalidDataException($"glTF '{assetName}': animation '{clip.name}' drives no node");
        return clip;
    }

    private static TransformTrack Track(string path, TrackTarget target, AnimationInterpolationMode mode, IEnumerable<(float Time, Vector4 Value)> keys)
    {
        var list = keys.ToList();
        return new TransformTrack
        {
            path = path,
            target = target,
            interpolation = mode == AnimationInterpolationMode.STEP ? TrackInterpolation.Step : TrackInterpolation.Linear,
            times = list.Select(k => k.Time).ToArray(),
            values = list.Select(k => k.Value).ToArray(),
        };
    }

    private static MorphTrack MorphWeights(string path, IAnimationSampler<float[]> sampler)
    {
        var keys = sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
            ? sampler.GetCubicKeys().Select(k => (k.Key, k.Value.Value)).ToList()
            : sampler.GetLinearKeys().ToList();
        var count = keys.Count == 0 ? 0 : keys[0].Item2.Length;
        var values = new float[keys.Count * count];
        for (var i = 0; i < keys.Count; i++) keys[i].Item2.AsSpan(0, Math.Min(count, keys[i].Item2.Length)).CopyTo(values.AsSpan(i * count));
        return new MorphTrack
        {
            path = path,
            targetCount = count,
            interpolation = sampler.InterpolationMode == AnimationInterpolationMode.STEP ? TrackInterpolation.Step : TrackInterpolation.Linear,
            times = keys.Select(k => k.Item1).ToArray(),
            weights = values,
        };
    }

    private static Vector4 Vec(Vector3 v) => new(v, 0);

    private static Vector4 Vec(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    private static Matrix4x4 Mirror(Matrix4x4 m)
    {
        m.M12 = -m.M12; m.M13 = -m.M13; m.M14 = -m.M14;
        m.M21 = -m.M21; m.M31 = -m.M31; m.M41 = -m.M41;
        return m;
    }
}
