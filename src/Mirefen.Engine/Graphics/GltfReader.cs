using System.Numerics;
using Mirefen.Engine.Animation;
using Mirefen.Engine.Gui;
using SharpGLTF.Schema2;

namespace Mirefen.Engine.Graphics;

/// <summary>
/// Reads glTF 2.0 (binary .glb, or .gltf with embedded buffers) through SharpGLTF into a <see cref="Model"/>.
/// glTF is right-handed (+X to the model's left); the engine is left-handed with +X right, so every
/// position, rotation and matrix is mirrored in X; glTF's front faces keep their order and run
/// counter-clockwise on screen, as the engine's do. A file that cannot be read is an error naming it.
/// </summary>
public static class GltfReader
{
    public static Model Read(byte[] bytes, string assetName)
    {
        ModelRoot root;
        try
        {
            var settings = new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix };
            root = bytes.Length >= 4 && bytes[0] == (byte)'g' && bytes[1] == (byte)'l' && bytes[2] == (byte)'T' && bytes[3] == (byte)'F'
                ? ModelRoot.ParseGLB(bytes, settings)
                : ReadJson(bytes, settings);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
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

    private static ModelRoot ReadJson(byte[] bytes, ReadSettings settings)
    {
        using var stream = new MemoryStream(bytes);
        var context = ReadContext.Create(_ => throw new FileNotFoundException("only embedded buffers are supported"));
        context.Validation = settings.Validation;
        return context.ReadSchema2(stream);
    }

    private static Model Convert(ModelRoot root, string assetName)
    {
        var model = new Model { name = assetName };
        var index = new Dictionary<Node, int>();
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault() ?? throw new InvalidDataException($"glTF '{assetName}' has no scene");
        var meshIndex = new Dictionary<SharpGLTF.Schema2.Mesh, int>();
        var skinIndex = new Dictionary<Skin, int>();

        void Visit(Node node, int parent)
        {
            var t = node.LocalTransform;
            var matrix = t.Matrix;
            Matrix4x4.Decompose(matrix, out var scale, out var rotation, out var translation);
            var mesh = -1;
            if (node.Mesh is { } m)
            {
                if (!meshIndex.TryGetValue(m, out mesh))
                {
                    mesh = model.meshes.Count;
                    meshIndex[m] = mesh;
                    var (engineMesh, color) = ReadMesh(m, node.Skin, assetName);
                    model.meshes.Add(engineMesh);
                    model.meshColors.Add(color);
                }
            }
            var skin = -1;
            if (node.Skin is { } s && !skinIndex.TryGetValue(s, out skin))
            {
                skin = -2; // resolved once every node has its index
            }
            index[node] = model.nodes.Count;
            model.nodes.Add(new ModelNode(node.Name ?? $"node{node.LogicalIndex}", parent, Mirror(translation), Mirror(rotation), scale, mesh, skin));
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
                model.meshes[n.Mesh].bindposes = binds;
            }
            model.nodes[i] = n with { Skin = si };
        }
        foreach (var mesh in model.meshes)
        {
            if (mesh.Validate() is { } problem) throw new InvalidDataException($"glTF '{assetName}': {problem}");
        }

        foreach (var animation in root.LogicalAnimations) model.clips.Add(ReadClip(animation, index, model, assetName));
        return model;
    }

    private static (Mesh, Rgba) ReadMesh(SharpGLTF.Schema2.Mesh source, Skin? skin, string assetName)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var weights = new List<BoneWeight>();
        var triangles = new List<int>();
        var color = Rgba.White;
        foreach (var primitive in source.Primitives)
        {
            var start = positions.Count;
            var pos = primitive.GetVertexAccessor("POSITION")?.AsVector3Array() ?? throw new InvalidDataException($"glTF '{assetName}': mesh '{source.Name}' has no positions");
            positions.AddRange(pos.Select(Mirror));
            if (primitive.GetVertexAccessor("NORMAL") is { } n) normals.AddRange(n.AsVector3Array().Select(Mirror));
            if (primitive.GetVertexAccessor("TEXCOORD_0") is { } uv) uvs.AddRange(uv.AsVector2Array());
            if (skin is not null && primitive.GetVertexAccessor("JOINTS_0") is { } joints && primitive.GetVertexAccessor("WEIGHTS_0") is { } w)
            {
                var j = joints.AsVector4Array();
                var wt = w.AsVector4Array();
                for (var i = 0; i < j.Count; i++)
                {
                    weights.Add(new BoneWeight
                    {
                        boneIndex0 = (int)j[i].X, boneIndex1 = (int)j[i].Y, boneIndex2 = (int)j[i].Z, boneIndex3 = (int)j[i].W,
                        weight0 = wt[i].X, weight1 = wt[i].Y, weight2 = wt[i].Z, weight3 = wt[i].W,
                    });
                }
            }
            foreach (var (a, b, c) in primitive.GetTriangleIndices()) triangles.AddRange([start + a, start + b, start + c]);
            if (primitive.Material?.FindChannel("BaseColor") is { } channel)
            {
                var f = channel.Color;
                color = new Rgba((byte)(f.X * 255), (byte)(f.Y * 255), (byte)(f.Z * 255), (byte)(f.W * 255));
            }
        }
        var mesh = new Mesh
        {
            name = source.Name ?? $"mesh{source.LogicalIndex}",
            vertices = [.. positions],
            normals = normals.Count == positions.Count ? [.. normals] : [],
            uv = uvs.Count == positions.Count ? [.. uvs] : [],
            boneWeights = weights.Count == positions.Count ? [.. weights] : [],
            triangles = [.. triangles],
        };
        if (mesh.normals.Length == 0) mesh.RecalculateNormals();
        return (mesh, color);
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
            }
        }
        if (clip.tracks.Count == 0) throw new InvalidDataException($"glTF '{assetName}': animation '{clip.name}' drives no node");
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
