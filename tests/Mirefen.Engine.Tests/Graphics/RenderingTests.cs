using System.Numerics;
using Mirefen.Engine.Animation;
using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Engine.Graphics.Gltf;
using Mirefen.Engine.Gui;
using Mirefen.Logging;

namespace Mirefen.Engine.Tests.Graphics;

public class RenderingTests
{
    private static Model Walker() => GltfReader.Read(File.ReadAllBytes(Path.Combine(Mirefen.Tests.Shared.RepositoryFolders.Content(), "models", "walker.glb")), "walker");

    [Fact]
    public void The_packed_figure_reads_as_a_skinned_mesh_with_two_clips()
    {
        var model = Walker();
        var mesh = Assert.Single(model.meshes);
        Assert.True(mesh.HasBoneWeights);
        Assert.Equal(11, mesh.bindposes.Length);
        Assert.Null(mesh.Validate());
        Assert.Equal(["walk", "idle"], model.clips.Select(c => c.name));
        Assert.Equal(1, model.clips[0].length, 3);
    }

    [Fact]
    public void Cpu_skinning_of_the_rest_pose_leaves_the_mesh_as_it_is_and_a_turned_bone_moves_its_vertices()
    {
        using var world = new TestWorld();
        var model = Walker();
        var root = model.Instantiate();
        root.GetComponent<Animator>()!.enabled = false;
        world.Step();
        var skinned = FindSkinned(root);
        var mesh = skinned.BakedMesh()!;
        for (var i = 0; i < mesh.vertexCount; i++) Assert.True(Vector3.Distance(mesh.vertices[i], skinned.sharedMesh!.vertices[i]) < 1e-4f);
        root.FindChild("Walker/Hips/UpperLeg.L")!.localEulerAngles = new Vector3(60, 0, 0);
        world.Step();
        var moved = skinned.BakedMesh()!;
        var changed = Enumerable.Range(0, moved.vertexCount).Count(i => Vector3.Distance(moved.vertices[i], skinned.sharedMesh!.vertices[i]) > 0.01f);
        Assert.InRange(changed, 20, moved.vertexCount / 2);
    }

    [Fact]
    public void Many_cpu_skinned_copies_skinned_side_by_side_each_draw_their_own_pose_in_the_world_and_a_squashed_one_keeps_its_matrix()
    {
        using var world = new TestWorld();
        var model = Walker();
        var walk = model.FindClip("walk")!;
        // Enough copies for the vertex loops to be shared out among the frame workers.
        var copies = new List<SceneObject>();
        for (var i = 0; i < 40; i++)
        {
            var copy = model.Instantiate();
            copy.GetComponent<Animator>()!.enabled = false;
            walk.SampleAnimation(copy, i * 0.025f);
            copy.localPosition = new Vector3(i * 1.5f, 0, i % 3);
            copy.localEulerAngles = new Vector3(0, i * 17, 0);
            copy.localScale = i == 7 ? new Vector3(1, 2, 1) : new Vector3(0.5f + i * 0.05f);
            copies.Add(copy);
        }
        world.Step();
        for (var i = 0; i < copies.Count; i++)
        {
            var skinned = FindSkinned(copies[i]);
            var draw = world.Loop.World.Graphics.Draws.Single(d => d.Renderer == skinned);
            // The local bake, made here on this thread, placed by the renderer's matrix: what the draw must show.
            var local = skinned.BakedMesh()!;
            var toWorld = skinned.sceneObject.localToWorldMatrix;
            Assert.Equal(i != 7, draw.MeshInWorld);
            Assert.Equal(toWorld, draw.World);
            for (var v = 0; v < local.vertexCount; v++)
            {
                var expected = draw.MeshInWorld ? Vector3.Transform(local.vertices[v], toWorld) : local.vertices[v];
                Assert.True(Vector3.Distance(expected, draw.Mesh.vertices[v]) < 1e-3f, $"copy {i}, vertex {v}: {draw.Mesh.vertices[v]} instead of {expected}");
            }
        }
    }

    public static TheoryData<string, Action<SceneObject>, string> BadInputCases => new()
    {
        { "no mesh", o => o.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find(BuiltinShaders.LitName)), "has no mesh" },
        { "no material", o => o.AddComponent<MeshRenderer>().mesh = Primitives.Get(PrimitiveType.Cube), "has no material" },
        { "a skinning shader on a mesh without weights", o =>
            {
                var r = o.AddComponent<MeshRenderer>();
                r.mesh = Primitives.Get(PrimitiveType.Cube);
                r.sharedMaterial = new Material(Shader.Find(BuiltinShaders.SkinnedGpuName));
            }, "has no bone weights" },
        { "a skinned renderer without weights", o =>
            {
                var r = o.AddComponent<SkinnedMeshRenderer>();
                r.sharedMesh = Primitives.Get(PrimitiveType.Cube);
                r.sharedMaterial = new Material(Shader.Find(BuiltinShaders.LitName));
            }, "has no bone weights" },
        { "a broken mesh", o =>
            {
                var r = o.AddComponent<MeshRenderer>();
                r.mesh = new Mesh { name = "broken", vertices = [Vector3.Zero], triangles = [0, 1, 2] };
                r.sharedMaterial = new Material(Shader.Find(BuiltinShaders.LitName));
            }, "'broken' has a triangle index 1" },
    };

    [Theory]
    [MemberData(nameof(BadInputCases))]
    public void What_cannot_be_drawn_logs_once_and_draws_the_error_material(string what, Action<SceneObject> build, string message)
    {
        using var world = new TestWorld();
        build(new SceneObject(what));
        world.Step(3);
        var draw = Assert.Single(world.Loop.World.Graphics.Draws);
        Assert.True(draw.IsError);
        Assert.Same(Material.error, draw.Material);
        Assert.Single(world.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void Too_many_bones_for_the_palette_is_an_error_naming_the_mesh()
    {
        using var world = new TestWorld();
        var bones = BuiltinShaders.SkinnedGpuBones + 1;
        var mesh = new Mesh
        {
            name = "centipede",
            vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY],
            triangles = [0, 1, 2],
            boneWeights = [new BoneWeight { weight0 = 1 }, new BoneWeight { weight0 = 1 }, new BoneWeight { boneIndex0 = bones - 1, weight0 = 1 }],
            bindposes = Enumerable.Repeat(Matrix4x4.Identity, bones).ToArray(),
        };
        var renderer = new SceneObject("c").AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.sharedMaterial = new Material(Shader.Find(BuiltinShaders.SkinnedGpuName));
        world.Step();
        Assert.True(Assert.Single(world.Loop.World.Graphics.Draws).IsError);
        Assert.Contains(world.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("'centipede' has 65 bones, more than the 64", StringComparison.Ordinal));
    }

    [Fact]
    public void Malformed_gltf_and_shader_files_are_errors_naming_them()
    {
        var gltf = Assert.Throws<InvalidDataException>(() => GltfReader.Read("glTF\u0002garbage"u8.ToArray(), "models/bad.glb"));
        Assert.Contains("'models/bad.glb'", gltf.Message);
        var json = Assert.Throws<InvalidDataException>(() => GltfReader.Read("{\"asset\":"u8.ToArray(), "models/cut.gltf"));
        Assert.Contains("'models/cut.gltf'", json.Message);
        var shader = Assert.Throws<InvalidDataException>(() => Shader.Parse("#pragma vertex\nvoid main(){}\n", "water"));
        Assert.Contains("shader 'water'", shader.Message);
        Assert.Null(Shader.Find("No/Such/Shader"));
    }

    [Fact]
    public void Bundled_figures_and_shaders_decode_by_their_file_names_and_shaders_become_known_by_name()
    {
        // Decoding without a frame loop: the 3-D scene's decoders are installed by hand.
        EngineParts.Register();
        var glb = File.ReadAllBytes(Path.Combine(Mirefen.Tests.Shared.RepositoryFolders.Content(), "models", "walker.glb"));
        Assert.Equal(Engine.Assets.AssetKind.Model, Engine.Assets.BundleFormat.KindOf("walker.glb"));
        var model = Assert.IsType<Model>(Engine.Assets.AssetDecoders.Decode(new Engine.Assets.BundleEntry("walker.glb", Engine.Assets.AssetKind.Model, 0, glb.Length), glb, typeof(Model)));
        Assert.Equal("walker.glb", model.name);
        var source = "#pragma shader Test/Tint\n#pragma vertex\n#version 330\nvoid main(){}\n#pragma fragment\n#version 330\nvoid main(){}\n"u8.ToArray();
        Assert.Equal(Engine.Assets.AssetKind.Shader, Engine.Assets.BundleFormat.KindOf("tint.glsl"));
        var shader = Assert.IsType<Shader>(Engine.Assets.AssetDecoders.Decode(new Engine.Assets.BundleEntry("tint.glsl", Engine.Assets.AssetKind.Shader, 0, source.Length), source, typeof(Shader)));
        Assert.Equal("Test/Tint", shader.name);
        Assert.Same(shader, Shader.Find("Test/Tint"));
    }

    [Fact]
    public void Draws_follow_sorting_layer_then_order_and_disabled_renderers_drop_out()
    {
        using var world = new TestWorld();
        SortingLayer.Define("Front");
        MeshRenderer Make(string name, string layer, int order)
        {
            var r = new SceneObject(name).AddComponent<MeshRenderer>();
            r.mesh = Primitives.Get(PrimitiveType.Quad);
            r.sharedMaterial = new Material(Shader.Find(BuiltinShaders.UnlitName));
            r.sortingLayerName = layer;
            r.sortingOrder = order;
            return r;
        }
        Make("a", "Front", 0);
        Make("b", "Default", 5);
        var c = Make("c", "Default", -2);
        Make("d", "Front", -1);
        world.Step();
        Assert.Equal(["c", "b", "d", "a"], world.Loop.World.Graphics.Draws.Select(d => d.Renderer.name));
        c.enabled = false;
        world.Step();
        Assert.Equal(["b", "d", "a"], world.Loop.World.Graphics.Draws.Select(d => d.Renderer.name));
    }

    [Fact]
    public void Property_blocks_and_material_instances_belong_to_one_renderer()
    {
        using var world = new TestWorld();
        var shared = new Material(Shader.Find(BuiltinShaders.LitName)) { color = Rgba.White };
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.sharedMaterial = b.sharedMaterial = shared;
        a.material!.color = new Rgba(255, 0, 0);
        Assert.Equal(Rgba.White, b.sharedMaterial!.color);
        Assert.NotSame(shared, a.sharedMaterial);
        var block = new MaterialPropertyBlock();
        block.SetVectorArray("Rows", [Vector4.One, Vector4.UnitX]);
        block.SetMatrix("_WorldTransform", Matrix4x4.CreateTranslation(1, 2, 3));
        a.SetPropertyBlock(block);
        block.Clear();
        var read = new MaterialPropertyBlock();
        a.GetPropertyBlock(read);
        Assert.Equal([Vector4.One, Vector4.UnitX], read.GetVectorArray("Rows"));
        Assert.Equal(new Vector3(1, 2, 3), read.GetMatrix("_WorldTransform").Translation);
        Assert.False(b.HasPropertyBlock());
    }

    [Fact]
    public void Even_ambient_light_evaluates_to_its_colour_in_every_direction()
    {
        var sh = new SphericalHarmonicsL2();
        sh.AddAmbientLight(new Rgba(51, 102, 204));
        Span<Vector4> c = stackalloc Vector4[7];
        sh.ToShaderConstants(c);
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitY, Vector3.Normalize(new Vector3(1, 1, 1)) })
        {
            var n1 = new Vector4(n, 1);
            var q = new Vector4(n.X * n.Y, n.Y * n.Z, n.Z * n.Z, n.Z * n.X);
            var r = Vector4.Dot(c[0], n1) + Vector4.Dot(c[3], q) + c[6].X * (n.X * n.X - n.Y * n.Y);
            var b = Vector4.Dot(c[2], n1) + Vector4.Dot(c[5], q) + c[6].Z * (n.X * n.X - n.Y * n.Y);
            Assert.Equal(0.2f, r, 2);
            Assert.Equal(0.8f, b, 2);
        }
    }

    [Fact]
    public void Quality_levels_switch_and_refuse_a_level_out_of_range()
    {
        using var run = new TestRun();
        QualitySettings.Configure("""{"levels":[{"name":"Phone","antiAliasing":1,"blendWeights":2,"targetFrameRate":30},{"name":"Desk","antiAliasing":4}],"default":0}""", "quality.json");
        Assert.Equal(2, QualitySettings.GetQualityLevelCount());
        Assert.Equal(2, QualitySettings.blendWeights);
        QualitySettings.SetQualityLevel(1);
        Assert.Equal(4, QualitySettings.antiAliasing);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => QualitySettings.SetQualityLevel(2));
        Assert.Contains("out of range (0..1)", error.Message);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.Throws<InvalidDataException>(() => QualitySettings.Configure("""{"levels":[{"name":"x","blendWeights":3}]}""", "bad.json"));
        Assert.Equal(2, QualitySettings.GetQualityLevelCount());
    }

    private static SkinnedMeshRenderer FindSkinned(SceneObject root) =>
        root.GetComponent<SkinnedMeshRenderer>() ?? root.children.Select(FindSkinned).First(r => r is not null);
}
