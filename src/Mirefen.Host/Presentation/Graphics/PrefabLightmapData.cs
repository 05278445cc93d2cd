using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Graphics;

/// <summary>Reapplies baked light-map indices and scale-offsets to the renderers of an object made from a template.</summary>
[LuaExpose]
public sealed class PrefabLightmapData : Component
{
    public RendererInfo[]? m_RendererInfo;

    protected override void OnStart() => Apply();

    /// <summary>What the editing tool's reset does: apply again.</summary>
    public void Reset() => Apply();

    private void Apply()
    {
        if (m_RendererInfo is not { Length: > 0 } infos) return;
        foreach (var info in infos)
        {
            if (info.renderer is null) continue;
            info.renderer.lightmapIndex = info.lightmapIndex;
            info.renderer.lightmapScaleOffset = info.lightmapOffsetScale;
        }
    }

    /// <summary>Adds a record (scripts and tools build the list this way).</summary>
    public void Add(Renderer renderer, int lightmapIndex, float scaleX, float scaleY, float offsetX, float offsetY)
    {
        m_RendererInfo = [.. m_RendererInfo ?? [], new RendererInfo { renderer = renderer, lightmapIndex = lightmapIndex, lightmapOffsetScale = new Vector4(scaleX, scaleY, offsetX, offsetY) }];
    }
}
