using System.Numerics;
using Mirefen.Engine.Graphics;

namespace Mirefen.Host.Presentation.Graphics;

/// <summary>One renderer's place in the scene's light maps.</summary>
public sealed class RendererInfo
{
    public Renderer? renderer;
    public int lightmapIndex;
    public Vector4 lightmapOffsetScale = new(1, 1, 0, 0);
}
