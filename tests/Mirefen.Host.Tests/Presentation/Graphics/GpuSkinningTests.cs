using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Host.Presentation.Graphics;

namespace Mirefen.Host.Tests.Presentation.Graphics;

[Collection("frame loop")]
public class GpuSkinningTests
{
    /// <summary>A chain of <paramref name="bones"/> bones one unit apart along +Y, one triangle per bone.</summary>
    private static (SceneObject Root, SceneObject[] Bones) Chain(int bones)
    {
        var root = new SceneObject("Source") { localPosition = new Vector3(3, 0, 0) };
        var chain = new SceneObject[bones];
        var vertices = new List<Vector3>();
        var weights = new List<BoneWeight>();
        var binds = new Matrix4x4[bones];
        for (var i = 0; i < bones; i++)
        {
            chain[i] = new SceneObject($"b{i}", i == 0 ? root : chain[i - 1]) { localPosition = i == 0 ? Vector3.Zero : Vector3.UnitY };
            binds[i] = Matrix4x4.CreateTranslation(0, -i, 0);
            vertices.AddRange([new Vector3(0, i, 0), new Vector3(1, i, 0), new Vector3(0, i + 0.5f, 0)]);
            for (var k = 0; k < 3; k++) weights.Add(new BoneWeight { boneIndex0 = i, weight0 = 1 });
        }
        var skinned = root.AddComponent<SkinnedMeshRenderer>();
        skinned.sharedMesh = new Mesh
        {
            name = "chain",
            vertices = [.. vertices],
            triangles = Enumerable.Range(0, vertices.Count).ToArray(),
            boneWeights = [.. weights],
            bindposes = binds,
        };
        skinned.bones = chain;
        skinned.sharedMaterial = new Material(Shader.Find(BuiltinShaders.LitName));
        return (root, chain);
    }

    [Fact]
    public void Twenty_bones_publish_sixty_vectors_of_the_pose_in_the_source_space()
    {
        using var host = TestHost.Empty();
        var (root, bones) = Chain(20);
        var source = root.AddComponent<GpuAnimation>();
        host.Step(2);
        var palette = source.material!.GetVectorArray("BonePalette");
        Assert.Equal(60, palette.Length);
        Assert.False(root.GetComponent<SkinnedMeshRenderer>()!.enabled, "the source draws nothing itself");
        // At rest every bone matrix is the identity: rows (1,0,0,0), (0,1,0,0), (0,0,1,0).
        Assert.Equal(new Vector4(1, 0, 0, 0), palette[30]);
        Assert.Equal(new Vector4(0, 1, 0, 0), palette[31]);
        Assert.Equal(new Vector4(0, 0, 1, 0), palette[32]);
        // Turning bone 10 by 90° about Z swings its vertex (1, 10, 0) to (0, 11, 0) in the source's space, wherever the source stands.
        bones[10].localEulerAngles = new Vector3(0, 0, 90);
        host.Step();
        palette = source.material!.GetVectorArray("BonePalette");
        var p = new Vector4(1, 10, 0, 1);
        var moved = new Vector3(Vector4.Dot(palette[30], p), Vector4.Dot(palette[31], p), Vector4.Dot(palette[32], p));
        Assert.True(Vector3.Distance(new Vector3(0, 11, 0), moved) < 1e-4f, $"got {moved}");
    }

    [Fact]
    public void Copies_draw_the_source_mesh_with_the_shared_material_placed_by_their_own_world_matrix()
    {
        using var host = TestHost.Empty();
        var (root, _) = Chain(3);
        var source = root.AddComponent<GpuAnimation>();
        var copies = new List<GpuSkinning>();
        for (var i = 0; i < 3; i++)
        {
            var copy = new SceneObject($"copy{i}") { localPosition = new Vector3(i * 2, 0, 5) }.AddComponent<GpuSkinning>();
            copy.gpuAnimation = source;
            copies.Add(copy);
        }
        host.Step(2);
        var draws = host.Loop.World.Graphics.Draws;
        Assert.Equal(3, draws.Count);
        foreach (var copy in copies)
        {
            var block = new MaterialPropertyBlock();
            copy.meshRenderer!.GetPropertyBlock(block);
            Assert.Equal(copy.sceneObject.position, block.GetMatrix("_WorldTransform").Translation);
            Assert.Same(source.material, copy.meshRenderer.sharedMaterial);
        }
        Assert.All(draws, d => Assert.False(d.IsError));
    }

    [Fact]
    public void More_bones_than_the_palette_holds_is_an_error_and_the_copies_draw_the_error_material()
    {
        using var host = TestHost.Empty();
        var (root, _) = Chain(BuiltinShaders.SkinnedGpuBones + 1);
        var source = root.AddComponent<GpuAnimation>();
        new SceneObject("copy").AddComponent<GpuSkinning>().gpuAnimation = source;
        host.Step(2);
        Assert.Contains(host.Errors, e => e.Contains("has 65 bones, more than the 64", StringComparison.Ordinal));
        Assert.True(Assert.Single(host.Loop.World.Graphics.Draws).IsError);
    }

    [Fact]
    public void Computing_the_palette_allocates_nothing()
    {
        using var host = TestHost.Empty();
        var (root, _) = Chain(20);
        var source = root.AddComponent<GpuAnimation>();
        host.Step(2);
        source.ComputePalette();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) source.ComputePalette();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
