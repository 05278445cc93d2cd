using System.Numerics;
using Mirefen.Engine.Rendering;
using Mirefen.Engine.TileMaps;
using Raylib_cs;
using GpuTexture = Raylib_cs.Texture2D;
using RaylibApi = Raylib_cs.Raylib;

namespace Mirefen.Engine.Platform.Raylib;

/// <summary>
/// The world beneath the UI: sprites as textured quads, tile-map layers as cached meshes (one per layer
/// and texture, rebuilt only when the layer changes, so a map of thousands of cells is a few draw calls),
/// and the sprite mask applied per pixel by a shader that keeps or drops what lies inside it.
/// </summary>
public sealed partial class RaylibBackend
{
    private const string MaskFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec4 maskRect;
        uniform float screenHeight;
        uniform float keepOutside;
        uniform float cutoff;
        out vec4 finalColor;
        void main()
        {
            vec4 color = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 p = vec2(gl_FragCoord.x, screenHeight - gl_FragCoord.y);
            vec2 uv = (p - maskRect.xy) / maskRect.zw;
            float a = (uv.x < 0.0 || uv.y < 0.0 || uv.x > 1.0 || uv.y > 1.0) ? 0.0 : texture(texture1, uv).a;
            bool inside = a >= cutoff;
            if (inside == (keepOutside > 0.5)) discard;
            finalColor = color;
        }
        """;

    private readonly Dictionary<Tilemap, TilemapBatches> _batches = new();
    private Shader _maskShader;
    private bool _maskShaderLoaded;
    private int _maskRectLoc, _screenHeightLoc, _keepOutsideLoc, _cutoffLoc, _maskTextureLoc;
    private Material _material;
    private bool _materialLoaded;

    /// <summary>Draw calls used by the last frame's tile-map layers (tests and the benchmark).</summary>
    public int TilemapDrawCalls { get; private set; }

    private void DrawScene(SceneDrawList scene)
    {
        TilemapDrawCalls = 0;
        var mask = scene.Mask;
        foreach (var command in scene.Commands)
        {
            var masked = command.Mask != SpriteMaskInteraction.None;
            if (masked && !BeginMask(mask, command.Mask)) continue;
            switch (command.Kind)
            {
                case SceneCommandKind.Sprite when command.Sprite is { } sprite:
                    var r = command.Rect;
                    var s = sprite.rect;
                    var c = command.Color;
                    RaylibApi.DrawTexturePro(_textures.Get(sprite.texture), new Rectangle(s.X, s.Y, command.FlipX ? -s.Width : s.Width, s.Height),
                        new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, new Color(c.R, c.G, c.B, c.A));
                    break;
                case SceneCommandKind.Tilemap when command.Tilemap is Tilemap tilemap:
                    DrawTilemap(tilemap, masked ? _maskShader : (Shader?)null);
                    break;
            }
            if (masked) RaylibApi.EndShaderMode();
        }
        ReleaseGoneTilemaps();
    }

    private bool BeginMask(SpriteMask? mask, SpriteMaskInteraction interaction)
    {
        if (mask?.sprite is not { } sprite) return interaction == SpriteMaskInteraction.VisibleOutsideMask && BeginMaskShader(null, default, interaction, 0);
        return BeginMaskShader(_textures.Get(sprite.texture), mask.ScreenRect, interaction, mask.alphaCutoff);
    }

    private bool BeginMaskShader(GpuTexture? maskTexture, Gui.GuiRect rect, SpriteMaskInteraction interaction, float cutoff)
    {
        if (!_maskShaderLoaded)
        {
            _maskShader = RaylibApi.LoadShaderFromMemory(null, MaskFragmentShader);
            _maskShaderLoaded = true;
            _maskRectLoc = RaylibApi.GetShaderLocation(_maskShader, "maskRect");
            _screenHeightLoc = RaylibApi.GetShaderLocation(_maskShader, "screenHeight");
            _keepOutsideLoc = RaylibApi.GetShaderLocation(_maskShader, "keepOutside");
            _cutoffLoc = RaylibApi.GetShaderLocation(_maskShader, "cutoff");
            _maskTextureLoc = RaylibApi.GetShaderLocation(_maskShader, "texture1");
        }
        RaylibApi.BeginShaderMode(_maskShader);
        // No mask at all: everything is outside it.
        var maskRect = maskTexture is null ? new Vector4(-10, -10, 1, 1) : new Vector4(rect.X, rect.Y, rect.Width, rect.Height);
        RaylibApi.SetShaderValue(_maskShader, _maskRectLoc, maskRect, ShaderUniformDataType.Vec4);
        RaylibApi.SetShaderValue(_maskShader, _screenHeightLoc, (float)RaylibApi.GetRenderHeight(), ShaderUniformDataType.Float);
        RaylibApi.SetShaderValue(_maskShader, _keepOutsideLoc, interaction == SpriteMaskInteraction.VisibleOutsideMask ? 1f : 0f, ShaderUniformDataType.Float);
        RaylibApi.SetShaderValue(_maskShader, _cutoffLoc, cutoff, ShaderUniformDataType.Float);
        if (maskTexture is { } t) RaylibApi.SetShaderValueTexture(_maskShader, _maskTextureLoc, t);
        _currentMaskTexture = maskTexture;
        return true;
    }

    private GpuTexture? _currentMaskTexture;

    private unsafe void DrawTilemap(Tilemap tilemap, Shader? shader)
    {
        if (!_batches.TryGetValue(tilemap, out var batches))
        {
            batches = new TilemapBatches();
            _batches[tilemap] = batches;
        }
        var origin = tilemap.sceneObject.position;
        var scale = tilemap.sceneObject.lossyScale;
        if (batches.Version != tilemap.version || batches.Origin != origin || batches.Scale != scale) batches.Rebuild(tilemap);
        batches.LastFrame = _frameCount;
        if (batches.Meshes.Count == 0) return;
        if (!_materialLoaded)
        {
            _material = RaylibApi.LoadMaterialDefault();
            _materialLoaded = true;
        }
        // The render batch holds earlier sprites: draw them first, so order is kept.
        Rlgl.DrawRenderBatchActive();
        var ppu = SceneView.pixelsPerUnit;
        var toScreen = Raymath.MatrixMultiply(Raymath.MatrixScale(ppu, -ppu, 1),
            Raymath.MatrixTranslate(Settings.Screen.width / 2f - SceneView.center.X * ppu, Settings.Screen.height / 2f + SceneView.center.Y * ppu, 0));
        var material = _material;
        var defaultShader = material.Shader;
        var tint = tilemap.color;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(tint.R, tint.G, tint.B, tint.A);
        if (shader is { } s)
        {
            material.Shader = s;
            if (_currentMaskTexture is { } maskTexture) material.Maps[(int)MaterialMapIndex.Metalness].Texture = maskTexture;
        }
        // Only the chunks that reach into the window are drawn.
        var low = SceneView.ScreenToWorld(new Vector2(0, Settings.Screen.height));
        var high = SceneView.ScreenToWorld(new Vector2(Settings.Screen.width, 0));
        _visible.Clear();
        var quads = 0;
        foreach (var (texture, mesh, b) in batches.Meshes)
        {
            if (b.Z < low.X || b.X > high.X || b.W < low.Y || b.Y > high.Y) continue;
            _visible.Add((texture, mesh));
            quads += mesh.VertexCount / 4;
        }
        // Masked layers are always drawn from their meshes: the mask is applied as they are drawn.
        if (quads < CachedLayerQuads || shader is not null)
        {
            DrawMeshes(ref material, toScreen);
            material.Shader = defaultShader;
            return;
        }
        // A layer with thousands of cells in view is drawn once into a picture of the window, and that
        // picture is drawn while neither the layer nor the view changes. While they change from frame to
        // frame, the meshes are drawn directly; the picture is made in the first frame that repeats the last.
        material.Shader = defaultShader;
        var key = (tilemap.version, SceneView.center, ppu, Settings.Screen.width, Settings.Screen.height, origin, scale, tilemap.color);
        if (batches.CacheKey != key)
        {
            batches.CacheKey = key;
            batches.CacheValid = false;
            DrawMeshes(ref material, toScreen);
            material.Shader = defaultShader;
            return;
        }
        if (!batches.CacheValid)
        {
            if (batches.HasCache && (batches.Cache.Texture.Width != Settings.Screen.width || batches.Cache.Texture.Height != Settings.Screen.height))
            {
                RaylibApi.UnloadRenderTexture(batches.Cache);
                batches.HasCache = false;
            }
            if (!batches.HasCache) batches.Cache = RaylibApi.LoadRenderTexture(Settings.Screen.width, Settings.Screen.height);
            batches.HasCache = true;
            batches.CacheValid = true;
            RaylibApi.BeginTextureMode(batches.Cache);
            RaylibApi.ClearBackground(new Color(0, 0, 0, 0));
            DrawMeshes(ref material, toScreen);
            RaylibApi.EndTextureMode();
        }
        var t = batches.Cache.Texture;
        RaylibApi.DrawTextureRec(t, new Rectangle(0, 0, t.Width, -t.Height), Vector2.Zero, Color.White);
        TilemapDrawCalls++;
    }

    /// <summary>Layers with at least this many cells in view are drawn through a cached picture.</summary>
    public const int CachedLayerQuads = 4096;

    private readonly List<(Assets.Texture2D texture, Mesh mesh)> _visible = new();

    private unsafe void DrawMeshes(ref Material material, Matrix4x4 toScreen)
    {
        Rlgl.DisableBackfaceCulling();
        foreach (var (texture, mesh) in _visible)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Get(texture);
            RaylibApi.DrawMesh(mesh, material, toScreen);
            TilemapDrawCalls++;
        }
        Rlgl.EnableBackfaceCulling();
    }


    private int _frameCount;

    // Reused so that the periodic sweep allocates nothing in a steady frame.
    private readonly List<Tilemap> _goneTilemaps = new();

    private void ReleaseGoneTilemaps()
    {
        _frameCount++;
        if (_frameCount % 120 != 0) return;
        foreach (var (tilemap, batches) in _batches)
            if (tilemap.IsDestroyed || _frameCount - batches.LastFrame >= 600) _goneTilemaps.Add(tilemap);
        foreach (var tilemap in _goneTilemaps)
        {
            _batches[tilemap].Dispose();
            _batches.Remove(tilemap);
        }
        _goneTilemaps.Clear();
    }

    private void DisposeScene()
    {
        foreach (var batches in _batches.Values) batches.Dispose();
        _batches.Clear();
        if (_maskShaderLoaded) RaylibApi.UnloadShader(_maskShader);
    }

    /// <summary>One layer's meshes, one per texture, in world units.</summary>
    private sealed class TilemapBatches : IDisposable
    {
        public readonly List<(Assets.Texture2D texture, Mesh mesh, Vector4 bounds)> Meshes = new();
        public int Version = -1;
        public Vector3 Origin;
        public Vector3 Scale;
        public int LastFrame;
        public RenderTexture2D Cache;
        public bool HasCache;
        public bool CacheValid;
        public (int, Vector2, float, int, int, Vector3, Vector3, Gui.Rgba) CacheKey;
        private Vector4 _bounds; // of the mesh being written: min x, min y, max x, max y in world units

        public unsafe void Rebuild(Tilemap tilemap)
        {
            Dispose();
            Version = tilemap.version;
            Origin = tilemap.sceneObject.position;
            Scale = tilemap.sceneObject.lossyScale;
            // One mesh per texture and chunk of 16 x 16 cells, so that a large map draws only what the window shows.
            var groups = new Dictionary<(Assets.Texture2D, int, int), List<(Vector3 cell, Assets.Sprite sprite, Matrix4x4 m, Gui.Rgba c)>>();
            var frame = 0;
            tilemap.ForEachTile((cell, tile, matrix, color) =>
            {
                if (tile.SpriteAt(cell, frame) is not { } sprite || sprite.texture.isUnloaded) return;
                var key = (sprite.texture, cell.x >> 4, cell.y >> 4);
                if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
                list.Add((tilemap.CellToLocal(cell), sprite, matrix, Multiply(color, tile.color)));
            });
            foreach (var ((texture, _, _), cells) in groups)
            {
                // 16-bit indices: at most 16,384 quads per mesh (a chunk holds 256 cells unless cells share one).
                for (var start = 0; start < cells.Count; start += 16384)
                {
                    var count = Math.Min(16384, cells.Count - start);
                    _bounds = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
                    var mesh = new Mesh(count * 4, count * 2);
                    mesh.AllocVertices();
                    mesh.AllocTexCoords();
                    mesh.AllocColors();
                    mesh.AllocIndices();
                    for (var q = 0; q < count; q++) WriteQuad(ref mesh, q, cells[start + q], texture);
                    RaylibApi.UploadMesh(ref mesh, false);
                    Meshes.Add((texture, mesh, _bounds));
                }
            }
        }

        private unsafe void WriteQuad(ref Mesh mesh, int q, (Vector3 cell, Assets.Sprite sprite, Matrix4x4 m, Gui.Rgba c) item, Assets.Texture2D texture)
        {
            var (local, sprite, m, c) = item;
            float w = sprite.rect.Width / sprite.pixelsPerUnit, h = sprite.rect.Height / sprite.pixelsPerUnit;
            float left = -sprite.pivot.X * w, bottom = -sprite.pivot.Y * h;
            Span<Vector2> corners = [new(left, bottom), new(left + w, bottom), new(left + w, bottom + h), new(left, bottom + h)];
            float u0 = sprite.rect.X / texture.width, u1 = (sprite.rect.X + sprite.rect.Width) / texture.width;
            float v0 = sprite.rect.Y / texture.height, v1 = (sprite.rect.Y + sprite.rect.Height) / texture.height;
            Span<Vector2> uvs = [new(u0, v1), new(u1, v1), new(u1, v0), new(u0, v0)];
            for (var k = 0; k < 4; k++)
            {
                var p = Vector3.Transform(new Vector3(corners[k], 0), m) + local;
                var world = Origin + p * Scale;
                _bounds = new Vector4(Math.Min(_bounds.X, world.X), Math.Min(_bounds.Y, world.Y), Math.Max(_bounds.Z, world.X), Math.Max(_bounds.W, world.Y));
                var v = q * 4 + k;
                mesh.Vertices[v * 3] = world.X;
                mesh.Vertices[v * 3 + 1] = world.Y;
                mesh.Vertices[v * 3 + 2] = 0;
                mesh.TexCoords[v * 2] = uvs[k].X;
                mesh.TexCoords[v * 2 + 1] = uvs[k].Y;
                mesh.Colors[v * 4] = c.R;
                mesh.Colors[v * 4 + 1] = c.G;
                mesh.Colors[v * 4 + 2] = c.B;
                mesh.Colors[v * 4 + 3] = c.A;
            }
            var i = q * 6;
            var b = (ushort)(q * 4);
            mesh.Indices[i] = b;
            mesh.Indices[i + 1] = (ushort)(b + 1);
            mesh.Indices[i + 2] = (ushort)(b + 2);
            mesh.Indices[i + 3] = b;
            mesh.Indices[i + 4] = (ushort)(b + 2);
            mesh.Indices[i + 5] = (ushort)(b + 3);
        }

        private static Gui.Rgba Multiply(Gui.Rgba a, Gui.Rgba b) =>
            new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

        public void Dispose()
        {
            foreach (var (_, mesh, _) in Meshes) RaylibApi.UnloadMesh(mesh);
            Meshes.Clear();
            if (HasCache) RaylibApi.UnloadRenderTexture(Cache);
            HasCache = false;
            CacheValid = false;
        }
    }
}
