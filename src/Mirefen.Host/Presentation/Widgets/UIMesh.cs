using Mirefen.Engine.Core;
using Mirefen.Engine.UI;

namespace Mirefen.Host.Presentation.Widgets;

/// <summary>Draws a mesh with materials in the UI through the canvas renderer of its object; disabling it clears the renderer.</summary>
public sealed class UIMesh : Component
{
    public CanvasMesh? m_Mesh;
    public UiMaterial[]? m_Materials;
    public CanvasRenderer? m_Renderer;

    public CanvasMesh? mesh
    {
        get => m_Mesh;
        set
        {
            m_Mesh = value;
            Refresh();
        }
    }

    public UiMaterial? material
    {
        get => m_Materials is { Length: > 0 } m ? m[0] : null;
        set
        {
            m_Materials = value is null ? null : [value];
            Refresh();
        }
    }

    public UiMaterial[]? materials
    {
        get => m_Materials;
        set
        {
            m_Materials = value;
            Refresh();
        }
    }

    public void Refresh()
    {
        m_Renderer = GetComponent<CanvasRenderer>();
        if (m_Renderer is null) return;
        if (!isActiveAndEnabled)
        {
            m_Renderer.Clear();
            return;
        }
        m_Renderer.SetMesh(m_Mesh);
        if (m_Materials is null || m_Materials.Length == 0)
        {
            m_Renderer.materialCount = 0;
            return;
        }
        m_Renderer.materialCount = m_Materials.Length;
        for (var i = 0; i < m_Materials.Length; i++) m_Renderer.SetMaterial(m_Materials[i], i);
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Refresh();
}
