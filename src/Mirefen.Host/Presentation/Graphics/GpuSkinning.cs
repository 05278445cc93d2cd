using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Graphics;

/// <summary>
/// One copy of a GPU-skinned crowd: draws the source's mesh with the source's shared material, placed
/// by its own "_WorldTransform", so one pose is drawn many times without skinning each copy.
/// </summary>
[LuaExpose]
public sealed class GpuSkinning : Component
{
    public GpuAnimation? gpuAnimation;
    public MeshRenderer? meshRenderer;
    public MaterialPropertyBlock? props;

    protected override void OnStart()
    {
        meshRenderer = sceneObject.AddComponent<MeshRenderer>();
        var source = gpuAnimation is null ? null : GpuAnimation.FirstSkinned(gpuAnimation.sceneObject);
        meshRenderer.mesh = source?.sharedMesh;
        meshRenderer.sharedMaterial = gpuAnimation?.material;
        if (gpuAnimation is null) Mirefen.Logging.Log.Error($"GpuSkinning on '{name}' has no GpuAnimation to follow");
        props = new MaterialPropertyBlock();
        if (FirstSkinned(sceneObject) is { } own) own.enabled = false;
    }

    protected override void OnFrame()
    {
        if (meshRenderer is null || props is null) return;
        if (gpuAnimation is not null && !ReferenceEquals(meshRenderer.sharedMaterial, gpuAnimation.material)) meshRenderer.sharedMaterial = gpuAnimation.material;
        if (gpuAnimation?.mesh is { } shape && !ReferenceEquals(meshRenderer.mesh, shape)) meshRenderer.mesh = shape;
        props.SetMatrix(WorldTransformId, sceneObject.localToWorldMatrix);
        meshRenderer.SetPropertyBlock(props);
    }

    private static readonly int WorldTransformId = Shader.PropertyToID(LightingIds.WorldTransform);

    private static SkinnedMeshRenderer? FirstSkinned(SceneObject root) => GpuAnimation.FirstSkinned(root);
}
