using System.Numerics;
using System.Text;
using Mirefen.Engine.Animation;
using Mirefen.Engine.Graphics;
using Mirefen.Engine.Graphics.Gltf;
using Mirefen.Engine.Gui;

namespace Mirefen.Engine.Tests.Graphics;

/// <summary>The tool-made models (tools/make_models.py) read in every layout, with their materials, morph targets and errors.</summary>
public class GltfLayoutTests
{
    private static string Models => Path.Combine(Mirefen.Tests.Shared.RepositoryFolders.Content(), "models");

    private static Model Read(string file) => GltfReader.ReadFile(Path.Combine(Models, file));

    private static readonly Rgba Red = new(230, 30, 30);

    public static TheoryData<string> TexturedQuads => new() { "textured_quad.glb", "emblem.gltf" };

    [Theory]
    [MemberData(nameof(TexturedQuads))]
    public void A_textured_quad_reads_its_picture_and_sampler_from_a_glb_and_from_data_uris(string file)
    {
        using var world = new TestWorld();
        var model = Read(file);
        var material = Assert.Single(model.materials);
        var texture = Assert.IsType<Engine.Assets.Texture2D>(material.mainTexture);
        Assert.Equal((16, 16), (texture.width, texture.height));
        Assert.Equal(Red, texture.GetPixel(0, 0));
        Assert.Equal(new Rgba(240, 220, 30), texture.GetPixel(15, 15));
        Assert.True(texture.pointFilter);
        Assert.Equal(Engine.Assets.TextureWrapMode.Repeat, texture.wrapMode);
        Assert.Equal(4, model.meshes[0].uv.Length);
        Assert.Equal(AlphaMode.Opaque, material.alphaMode);
    }

    [Fact]
    public void Models_carrying_the_same_picture_share_one_texture()
    {
        using var world = new TestWorld();
        Assert.Same(Read("textured_quad.glb").materials[0].mainTexture, Read("emblem.gltf").materials[0].mainTexture);
    }

    [Fact]
    public void Alpha_modes_double_sidedness_vertex_colours_and_emission_come_through()
    {
        using var world = new TestWorld();
        var leaf = Read("masked_quad.glb").materials[0];
        Assert.Equal((AlphaMode.Mask, 0.5f, true, 2450), (leaf.alphaMode, leaf.alphaCutoff, leaf.doubleSided, leaf.renderQueue));
        var glass = Read("glass_panes.glb");
        Assert.Equal(3, glass.materials.Count);
        Assert.All(glass.materials, m => Assert.Equal((AlphaMode.Blend, 3000), (m.alphaMode, m.renderQueue)));
        Assert.Equal(new Rgba(230, 51, 51, 128), glass.materials[0].color);
        var cube = Read("morph_cube.glb");
        Assert.Equal(24, cube.meshes[0].colors.Length);
        Assert.Equal(new Vector3(0.15f, 0.05f, 0.2f), cube.materials[0].emissionColor);
    }

    [Fact]
    public void A_gltf_with_files_beside_it_reads_from_disk_and_packs_into_one_self_contained_entry()
    {
        using var world = new TestWorld();
        var direct = Read("crate.gltf");
        var folder = Models;
        var packed = GltfBinary.SelfContained(File.ReadAllBytes(Path.Combine(folder, "crate.gltf")), "crate.gltf", n => GltfReader.ReadBeside(folder, n));
        Assert.True(GltfReader.IsBinary(packed));
        var fromBundle = GltfReader.Read(packed, "crate.gltf");
        Assert.Equal(direct.meshes[0].vertices, fromBundle.meshes[0].vertices);
        Assert.Equal(32, fromBundle.materials[0].mainTexture!.width);
        Assert.True(fromBundle.materials[0].mainTexture!.mipmaps);
    }

    [Fact]
    public void A_missing_file_is_named_when_read_and_when_packed()
    {
        using var world = new TestWorld();
        var folder = Directory.CreateTempSubdirectory("mirefen-gltf").FullName;
        File.Copy(Path.Combine(Models, "crate.gltf"), Path.Combine(folder, "crate.gltf"));
        File.Copy(Path.Combine(Models, "crate.png"), Path.Combine(folder, "crate.png"));
        var read = Assert.Throws<InvalidDataException>(() => GltfReader.ReadFile(Path.Combine(folder, "crate.gltf")));
        Assert.Contains("'crate.bin'", read.Message);
        var pack = Assert.Throws<InvalidDataException>(() => GltfBinary.SelfContained(File.ReadAllBytes(Path.Combine(folder, "crate.gltf")), "crate.gltf", n => GltfReader.ReadBeside(folder, n)));
        Assert.Contains("'crate.bin'", pack.Message);
        // A name that climbs out of the model's folder is not looked for.
        Assert.Null(GltfReader.ReadBeside(folder, "../../etc/passwd"));
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_required_extension_the_engine_lacks_is_named_and_an_optional_one_is_ignored()
    {
        using var world = new TestWorld();
        var text = File.ReadAllText(Path.Combine(Models, "emblem.gltf"));
        var required = Encoding.UTF8.GetBytes(text.Replace("\"asset\"", "\"extensionsUsed\":[\"EXT_meshopt_compression\"],\"extensionsRequired\":[\"EXT_meshopt_compression\"],\"asset\""));
        var error = Assert.Throws<InvalidDataException>(() => GltfReader.Read(required, "models/packed.gltf"));
        Assert.Contains("requires extension 'EXT_meshopt_compression'", error.Message);
        Assert.Contains("'models/packed.gltf'", error.Message);
        var optional = Encoding.UTF8.GetBytes(text.Replace("\"asset\"", "\"extensionsUsed\":[\"EXT_lights_image_based\"],\"asset\""));
        Assert.Single(GltfReader.Read(optional, "models/optional.gltf").meshes);
        Assert.Single(world.LogLines, l => l.Text.Contains("EXT_lights_image_based") && l.Text.Contains("ignored"));
    }

    [Fact]
    public void A_model_whose_only_animation_drives_morph_weights_plays_and_moves_its_vertices()
    {
        using var world = new TestWorld();
        var model = Read("morph_cube.glb");
        var mesh = model.meshes[0];
        var shape = Assert.Single(mesh.blendShapes);
        Assert.Equal("Stretch", shape.name);
        // The sparse accessor lifts only the twelve top corners.
        Assert.Equal(12, shape.deltaVertices.Count(d => d == Vector3.UnitY));
        Assert.Equal(12, shape.deltaVertices.Count(d => d == Vector3.Zero));
        var clip = Assert.Single(model.clips);
        Assert.Equal(("Pulse", 2f), (clip.name, clip.length));
        var root = model.Instantiate();
        world.Step(60, 1.0 / 60); // one second in: the weight is at its peak
        var renderer = root.FindChild("MorphCube")!.GetComponent<MeshRenderer>()!;
        Assert.InRange(renderer.GetBlendShapeWeight(0), 0.9f, 1f);
        var draw = world.Loop.World.Graphics.Draws.Single(d => d.Renderer == renderer);
        Assert.InRange(draw.Mesh.vertices.Max(v => v.Y), 1.9f, 2f);
        // Set from a script: the weight holds once the animator stops.
        root.GetComponent<Animator>()!.enabled = false;
        renderer.SetBlendShapeWeight(0, 0);
        world.Step();
        Assert.Equal(1f, world.Loop.World.Graphics.Draws.Single(d => d.Renderer == renderer).Mesh.vertices.Max(v => v.Y), 3);
    }

    [Fact]
    public void Morph_targets_bend_before_the_bones_on_a_skinned_mesh()
    {
        using var world = new TestWorld();
        var walker = GltfReader.ReadFile(Path.Combine(Models, "walker.glb"));
        var mesh = walker.meshes[0];
        mesh.blendShapes.Add(new BlendShape("Up", Enumerable.Repeat(new Vector3(0, 0.5f, 0), mesh.vertexCount).ToArray(), []));
        var root = walker.Instantiate();
        root.GetComponent<Animator>()!.enabled = false;
        var skinned = root.FindChild("Walker/Body")!.GetComponent<SkinnedMeshRenderer>()!;
        world.Step();
        var rest = skinned.BakedMesh()!.vertices.ToArray();
        skinned.SetBlendShapeWeight(0, 1);
        world.Step();
        var lifted = skinned.BakedMesh()!.vertices;
        for (var i = 0; i < rest.Length; i++) Assert.True(Vector3.Distance(rest[i] + new Vector3(0, 0.5f, 0), lifted[i]) < 1e-4f);
    }

    [Fact]
    public void Wide_cpu_skinning_matches_the_plain_matrix_blend()
    {
        var random = new Random(7);
        var bones = Enumerable.Range(0, 8).Select(_ => Matrix4x4.CreateFromYawPitchRoll(random.NextSingle(), random.NextSingle(), random.NextSingle()) * Matrix4x4.CreateTranslation(random.NextSingle(), 1, 2)).ToArray();
        var n = 50;
        var positions = Enumerable.Range(0, n).Select(_ => new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle())).ToArray();
        var normals = positions.Select(Vector3.Normalize).ToArray();
        var weights = Enumerable.Range(0, n).Select(i => new BoneWeight { boneIndex0 = i % 8, boneIndex1 = (i + 3) % 8, boneIndex2 = (i + 5) % 8, weight0 = 0.5f, weight1 = 0.3f, weight2 = 0.2f }).ToArray();
        foreach (var quality in new[] { 1, 2, 4 })
        {
            var p = new Vector3[n];
            var q = new Vector3[n];
            Skinning.Skin(positions, normals, weights, bones, quality, p, q);
            for (var i = 0; i < n; i++)
            {
                var w = weights[i];
                var m = quality == 1 ? bones[w.boneIndex0]
                    : quality == 2 ? (bones[w.boneIndex0] * w.weight0 + bones[w.boneIndex1] * w.weight1) * (1 / (w.weight0 + w.weight1))
                    : bones[w.boneIndex0] * w.weight0 + bones[w.boneIndex1] * w.weight1 + bones[w.boneIndex2] * w.weight2;
                Assert.True(Vector3.Distance(Vector3.Transform(positions[i], m), p[i]) < 1e-4f, $"quality {quality}, vertex {i}");
                Assert.True(Vector3.Distance(Vector3.Normalize(Vector3.TransformNormal(normals[i], m)), q[i]) < 1e-4f, $"quality {quality}, normal {i}");
            }
        }
    }
}
