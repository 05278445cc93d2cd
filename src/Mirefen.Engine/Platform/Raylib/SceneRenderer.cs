/*
 * Turns the scene's cameras and draws into raylib calls while sending OpenGL as little as it can.
 * Draw walks the cameras; DrawCamera sets up the view, culls with Seen and splits what is left
 * into instanced runs, batches and single draws, which DrawOne issues. DrawOne refills one shared
 * _material and compares against the ProgramState of its GL program to skip unchanged uniforms, so
 * a uniform set behind that state's back would go stale. Engine matrices are for row vectors and
 * are transposed on their way to raylib. The GL context must live from the constructor to Dispose.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Mirefen.Engine.Graphics;
using Mirefen.Engine.Settings;
using Raylib_cs;
using EngineMesh = Mirefen.Engine.Graphics.Mesh;
using EngineShader = Mirefen.Engine.Graphics.Shader;
using Material = Raylib_cs.Material;
using RaylibApi = Raylib_cs.Raylib;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Mirefen.Engine.Platform.Raylib;

/// <summary>
/// Draws a frame's 3-D scene with raylib: for each camera in depth order its clear, then every draw of
/// the scene with the draw's shader, material values, property block and lighting constants. Meshes and
/// programs are uploaded on first use (meshes again when their version moves). With a quality level's
/// anti-aliasing above 1 the scene is drawn into a larger picture and filtered down.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>
    /// Handed in by the creator and not released by Dispose.
    /// </summary>
    private readonly GpuTextures _textures;
    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = [];
    private readonly Dictionary<(EngineShader Shader, Variant Variant), Raylib_cs.Shader> _shaders = [];
    /// <summary>
    /// Uniform locations by GL program id and property id; -1 is kept too, so a missing uniform is
    /// looked up only once.
    /// </summary>
    private readonly Dictionary<(uint Program, int Property), int> _locations = [];
    private readonly Vector4[] _ambient = new Vector4[7];
    /// <summary>
    /// One raylib material reused for all draws: whatever the last draw left in it must be
    /// overwritten or cleared by the next.
    /// </summary>
    private Material _material;
    private RenderTexture2D _target;
    private bool _hasTarget;

    /// <summary>What a program was last given, so unchanged uniforms are not sent again (they stay in the program).</summary>
    private sealed class ProgramState
    {
        /// <summary>
        /// Set back to null by DrawOne when a property block overwrote some of this material's
        /// values, which forces them to be sent again.
        /// </summary>
        public Graphics.Material? Material;
        public int MaterialVersion = -1;
        /// <summary>
        /// NaN differs from everything, itself included, so the first comparison fails and the
        /// value is sent once whatever it is.
        /// </summary>
        public Vector4 MainTexScaleOffset = new(float.NaN);
        /// <summary>
        /// _pass is raised before a camera's first draw, so -1 matches no pass and a new program
        /// gets its light.
        /// </summary>
        public int Pass = -1;
        public readonly Vector4[] Ambient = new Vector4[7];
        /// <summary>
        /// Needed because the zeros of a new array would otherwise pass for an ambient light
        /// already sent.
        /// </summary>
        public bool AmbientSet;
        public float LightMapOn = -1;
        public float AlphaCutoff = float.NaN;
        public Vector4 Emission = new(float.NaN);
        public Vector4 MapsOn = new(float.NaN);
    }

    /// <summary>
    /// Keyed by GL program id, so the plain and instanced forms of one shader, and its variants,
    /// each remember their own uniforms.
    /// </summary>
    private readonly Dictionary<uint, ProgramState> _states = [];
    private int _pass;

    /// <summary>
    /// A mesh's raylib buffers with the version and vertex count they were filled from; Upload
    /// compares both to choose between reusing, updating and rebuilding them.
    /// </summary>
    private sealed class GpuMesh
    {
        public Raylib_cs.Mesh Mesh;
        public int Version;
        public int VertexCount;
    }

    public SceneRenderer(GpuTextures textures)
    {
        _textures = textures;
        _material = RaylibApi.LoadMaterialDefault();
    }

    /// <summary>
    /// Called directly because raylib's own clear wipes colour and depth together, while a
    /// depth-only camera must keep the colours.
    /// </summary>
    [LibraryImport("libGL.so.1")]
    private static partial void glClear(uint mask);

    private const uint DepthBufferBit = 0x100;

    public void Draw(SceneGraphics scene)
    {
        // Without cameras the frame counter stands still too, so idle batches do not age.
        if (scene.Cameras.Count == 0) return;
        _frame++;
        // Reset once per frame, not per camera: each camera takes the batches after the last
        // one's, and a run that comes at the same place next frame finds its old buffers and can
        // keep their static part.
        _batchesUsed = 0;
        // Factor per side: at level 2 an 800 × 600 window is drawn at 1200 × 900, at 4 or more at
        // 1600 × 1200. Other values draw straight to the window.
        var scale = QualitySettings.antiAliasing switch { >= 4 => 2f, 2 => 1.5f, _ => 1f };
        var width = Screen.width;
        var height = Screen.height;
        if (scale > 1) BeginTarget((int)(width * scale), (int)(height * scale));
        foreach (var camera in scene.Cameras)
        {
            if (!camera.isActiveAndEnabled) continue;
            DrawCamera(scene, camera, scale);
        }
        if (scale > 1) EndTarget(width, height);
        // Must follow the last camera, since only then does _batchesUsed separate the batches of
        // this frame from the idle ones.
        ReleaseIdleBatches();
    }

    /// <summary>
    /// Counts drawn frames; batches are stamped with it, and their age in frames decides when they
    /// are released.
    /// </summary>
    private int _frame;

    private void BeginTarget(int width, int height)
    {
        // The target is kept from frame to frame and made anew only when the scaled size changes.
        if (!_hasTarget || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_hasTarget) RaylibApi.UnloadRenderTexture(_target);
            _target = RaylibApi.LoadRenderTexture(width, height);
            // Bilinear filtering blends neighbouring pixels when EndTarget shrinks the picture,
            // which is what smooths the edges.
            RaylibApi.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _hasTarget = true;
        }
        RaylibApi.BeginTextureMode(_target);
        // Cleared to full transparency, so parts that no camera covers do not hide what the window
        // already shows.
        RaylibApi.ClearBackground(new Color(0, 0, 0, 0));
    }

    private void EndTarget(int width, int height)
    {
        RaylibApi.EndTextureMode();
        var t = _target.Texture;
        // The negative source height flips the picture: OpenGL keeps a render texture's rows
        // bottom up, while raylib's 2-D drawing runs top down.
        RaylibApi.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
    }

    private void DrawCamera(SceneGraphics scene, Camera camera, float scale)
    {
        var fullW = (int)(Screen.width * scale);
        var fullH = (int)(Screen.height * scale);
        var (rx, ry, rw, rh) = camera.rect;
        // The camera's rectangle is in fractions of the picture: (0.5, 0, 0.5, 1) on 1200 × 900
        // gives x 600, y 0, w 600, h 900. As passed to OpenGL, y counts from the bottom. Width and
        // height stay at least one pixel.
        int x = (int)(rx * fullW), y = (int)(ry * fullH), w = Math.Max(1, (int)(rw * fullW)), h = Math.Max(1, (int)(rh * fullH));
        // raylib queues 2-D drawing; what is waiting must go out now or it would be drawn with
        // this camera's viewport and matrices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        if (camera.clearFlags == CameraClearFlags.SolidColor)
        {
            // A clear ignores the viewport, so the scissor keeps it inside this camera's rectangle
            // and off the other cameras' pictures.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            var c = camera.backgroundColor;
            RaylibApi.ClearBackground(new Color(c.R, c.G, c.B, c.A));
            Rlgl.DisableScissorTest();
        }
        else if (camera.clearFlags == CameraClearFlags.Depth)
        {
            // Depth only: the colours of earlier cameras stay and this camera draws over them.
            // With clear flags other than these two nothing is cleared.
            glClear(DepthBufferBit);
        }
        var view = camera.worldToCameraMatrix;
        var projection = camera.projectionMatrix;
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the projection used for 2-D drawing; the pop after the draws brings it back.
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        // The two flags must match the GL state set just above, or SetFaces would skip a change
        // that is needed.
        _cullingOff = false;
        _depthWriteOff = false;
        // A new number makes every program's state out of date for the pass, so each gets the
        // light again on its first draw.
        _pass++;
        var sun = Vector3.Normalize(RenderSettings.sunDirection);
        var sunColor = Colors.ToVector(RenderSettings.sunColor);
        // Returns one shared list that the next camera refills, so it must not be kept beyond this
        // loop.
        var draws = Seen(scene.Draws, camera, view * projection);
        // No step here: the body moves i past the whole run it has drawn.
        for (var i = 0; i < draws.Count;)
        {
            // Instancing where the shader places each copy itself; else small meshes with one material as one batch.
            var run = InstancedRun(draws, i);
            // Batching is tried only where instancing is refused, so a draw never counts in both.
            var batched = run == 0 ? BatchRun(draws, i) : 0;
            // A batch of one would copy vertices for nothing, so it is passed as 0 and drawn
            // singly.
            DrawOne(draws, i, run, sun, sunColor, batched >= 2 ? batched : 0);
            // An instanced run of 5 moves on by 5, a batch of 3 by 3; when both are 0 the single
            // draw still moves on by 1, which keeps the loop from hanging.
            i += Math.Max(1, Math.Max(run, batched));
        }
        Rlgl.DrawRenderBatchActive();
        // Turns depth writes back on if a blended material was last: OpenGL's depth clear obeys
        // the depth mask, so the next camera's clear would otherwise do nothing.
        SetFaces(doubleSided: false, writeDepth: true);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        // The target may be left over from a higher quality level, so its being valid is not
        // enough: the scale must also say it is in use.
        var target = RaylibApi.IsRenderTextureValid(_target) && scale > 1;
        Rlgl.Viewport(0, 0, target ? fullW : Screen.width, target ? fullH : Screen.height);
    }

    /// <summary>
    /// How many draws from <paramref name="start"/> on can go as one instanced draw: same mesh, same material
    /// of a program that places vertices through "_WorldTransform", each renderer's block holding only that
    /// matrix. 0 when the draw at <paramref name="start"/> cannot be instanced.
    /// </summary>
    private int InstancedRun(IReadOnlyList<SceneDraw> draws, int start)
    {
        var first = draws[start];
        // Only the first draw's program is looked up; the loop below then demands the same mesh
        // and material, and Instanceable keeps light-mapped draws out.
        if (!Instanceable(first) || InstancedProgram(first.Material.shader!, VariantFor(first)) is null) return 0;
        var end = start + 1;
        var layer = first.Renderer.sceneObject.layer;
        while (end < draws.Count && ReferenceEquals(draws[end].Mesh, first.Mesh) && ReferenceEquals(draws[end].Material, first.Material)
               && draws[end].Renderer.sceneObject.layer == layer && Instanceable(draws[end])) end++;
        return end - start;
    }

    /// <summary>
    /// Guarantees that the block's first and only property is the placing matrix, which DrawOne
    /// later reads from properties[0] without checking.
    /// </summary>
    private static bool Instanceable(in SceneDraw draw)
    {
        if (draw.IsError || draw.Material.shader is not { placesItself: true, error: null }) return false;
        // A light-mapped copy has its own place in its light map: it goes on its own.
        if (LightMapped(draw.Renderer)) return false;
        var block = draw.Renderer.Block.properties;
        return block.Count == 1 && block[0].id == WorldTransformId && block[0].kind == ShaderPropertyKind.Matrix;
    }

    private static readonly int WorldTransformId = ShaderIds.PropertyToID(LightingIds.WorldTransform);
    /// <summary>
    /// A stored null means the form was tried and is not to be had, so it is not compiled again on
    /// each frame.
    /// </summary>
    private readonly Dictionary<(EngineShader Shader, Variant Variant), Raylib_cs.Shader?> _instancedPrograms = [];
    /// <summary>
    /// Scratch space for one instanced draw, grown when needed and never shrunk.
    /// </summary>
    private Matrix4x4[] _instanceTransforms = new Matrix4x4[256];

    /// <summary>
    /// The instanced form of a program that declares "uniform mat4 _WorldTransform;": the matrix comes per
    /// instance from the attribute "instanceTransform" instead. Null when the program has no such line or
    /// the form does not compile (its draws then go one by one).
    /// </summary>
    private Raylib_cs.Shader? InstancedProgram(EngineShader shader, Variant variant)
    {
        // Flags the source does not test for are dropped first, so draws differing only in those
        // share one compiled program.
        variant = Supported(shader, variant);
        if (_instancedPrograms.TryGetValue((shader, variant), out var program)) return program;
        const string Uniform = "uniform mat4 _WorldTransform;";
        program = null;
        if (shader.vertexSource.Contains(Uniform, StringComparison.Ordinal))
        {
            // The match is on the exact text, spacing included. The define lets the rest of the
            // source go on saying _WorldTransform while it reads the attribute.
            var source = shader.vertexSource.Replace(Uniform, "in mat4 instanceTransform;\n#define _WorldTransform instanceTransform", StringComparison.Ordinal);
            var compiled = RaylibApi.LoadShaderFromMemory(WithDefines(source, variant), WithDefines(shader.fragmentSource, variant));
            // raylib hands back its default shader when compiling fails, so a valid program is not
            // proof of success: the id is compared as well.
            if (RaylibApi.IsShaderValid(compiled) && compiled.Id != Rlgl.GetShaderIdDefault())
            {
                // DrawMeshInstanced feeds its per-instance matrices to the attribute stored in the
                // model matrix's location slot.
                compiled.Locs[(int)ShaderLocationIndex.MatrixModel] = RaylibApi.GetShaderLocationAttrib(compiled, "instanceTransform");
                program = compiled;
            }
        }
        _instancedPrograms[(shader, variant)] = program;
        return program;
    }

    /// <summary>
    /// Draws draws[index]; with <paramref name="instances"/> above 0 that many from it as one instanced draw,
    /// with <paramref name="batched"/> above 0 that many as one batch.
    /// </summary>
    private void DrawOne(IReadOnlyList<SceneDraw> draws, int index, int instances, Vector3 sun, Vector4 sunColor, int batched)
    {
        var draw = draws[index];
        var source = draw.Material;
        var renderer = draw.Renderer;
        var lightmaps = LightmapSettings.lightmaps;
        var lit = LightMapped(renderer);
        var variant = VariantFor(draw);
        Raylib_cs.Shader shader;
        if (instances > 0)
        {
            // Not null here: instances is above 0 only when InstancedRun found this same shader
            // and variant in the cache.
            shader = InstancedProgram(source.shader!, variant)!.Value;
        }
        else
        {
            shader = Program(source.shader ?? EngineShader.ErrorShader, variant, out var usable);
            if (!usable)
            {
                // The source changes to the error material as well, so the colour, textures and
                // values below belong to the shader that is really used.
                source = Graphics.Material.error;
                shader = Program(EngineShader.ErrorShader, Variant.None, out _);
            }
        }
        // FillBatch gives vertices already in world space, Upload the mesh's own; the matrix at
        // the end of this method must agree with that choice.
        var mesh = batched > 0 ? FillBatch(draws, index, batched) : Upload(draw.Mesh);
        _material.Shader = shader;
        var map = _material.Maps;
        var c = source.color;
        map[(int)MaterialMapIndex.Albedo].Color = new Color(c.R, c.G, c.B, c.A);
        // Without a loaded texture raylib's one-pixel white one stands in, so the material's
        // colour shows unchanged.
        map[(int)MaterialMapIndex.Albedo].Texture = source.mainTexture is { isUnloaded: false } texture
            ? _textures.Get(texture)
            : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var program = shader.Id;
        if (!_states.TryGetValue(program, out var state)) _states[program] = state = new ProgramState();
        if (state.Pass != _pass)
        {
            // Once per camera pass and program: the light and the quality level's bone count.
            state.Pass = _pass;
            SetVector(shader, program, LightDirectionId, new Vector4(sun, 0), 3);
            SetVector(shader, program, LightColorId, sunColor);
            SetVector(shader, program, SkinWeightsId, new Vector4(QualitySettings.blendWeights, 0, 0, 0), 1);
        }
        var scaleOffset = new Vector4(source.mainTextureScale.X, source.mainTextureScale.Y, source.mainTextureOffset.X, source.mainTextureOffset.Y);
        if (scaleOffset != state.MainTexScaleOffset)
        {
            state.MainTexScaleOffset = scaleOffset;
            SetVector(shader, program, MainTexScaleOffsetId, scaleOffset);
        }
        var ambient = renderer.Ambient;
        if (!state.AmbientSet || !ambient.AsSpan().SequenceEqual(state.Ambient))
        {
            state.AmbientSet = true;
            // The values are copied, not the array reference, so a later change made inside the
            // renderer's array is still noticed.
            ambient.CopyTo(state.Ambient, 0);
            for (var i = 0; i < 7; i++) SetVector(shader, program, LightingIds.Ambient[i], ambient[i]);
        }
        if (state.LightMapOn != (lit ? 1 : 0))
        {
            state.LightMapOn = lit ? 1 : 0;
            SetVector(shader, program, LightMapOnId, new Vector4(state.LightMapOn, 0, 0, 0), 1);
        }
        // Textures besides the main one go through the material's map slots: raylib binds those for the draw.
        _nextSlot = 1;
        // raylib binds each map whose texture id is not 0; without this a draw would carry the
        // textures of the one before.
        for (var slot = 1; slot < MapSlots; slot++) map[slot].Texture = default;
        // Slots are handed out in call order: surface maps, light map, the material's textures,
        // then the block's. With all three surface maps and a light map bound, 2 of the 6 slots
        // are left.
        ApplySurface(shader, program, state, draw.IsError ? Graphics.Material.error : source);
        if (lit)
        {
            // Sent on each light-mapped draw, as every renderer has its own place in the light
            // map.
            SetVector(shader, program, LightMapScaleOffsetId, renderer.lightmapScaleOffset);
            Bind(shader, Location(shader, program, LightMapId), lightmaps[renderer.lightmapIndex].lightmapColor!);
        }
        if (!draw.IsError)
        {
            // The version catches values edited in the same material, the reference a change of
            // material within one program.
            if (!ReferenceEquals(state.Material, source) || state.MaterialVersion != source.values.version)
            {
                // A material's own values (a shared palette, say) go up once for all the draws that use it.
                state.Material = source;
                state.MaterialVersion = source.values.version;
                Apply(shader, program, source.values);
            }
            // Textures are bound for each draw, even with an unchanged material, because the slots
            // were emptied above.
            BindTextures(shader, program, source.values);
            // After the material's, so that when both name one sampler the block's later slot is
            // the one raylib sets last.
            if (!renderer.Block.isEmpty) BindTextures(shader, program, renderer.Block);
            if (batched > 0 && source.shader!.placesItself)
            {
                // The batch's vertices are placed already.
                var loc = Location(shader, program, WorldTransformId);
                // A placing matrix left in the program by an earlier single draw would move the
                // batch a second time.
                if (loc >= 0) RaylibApi.SetShaderValueMatrix(shader, loc, Matrix4x4.Identity);
            }
            else if (!renderer.Block.isEmpty && instances == 0)
            {
                Apply(shader, program, renderer.Block);
                // A block may have overwritten material values: send them again at the next material draw.
                if (BlockOverlaps(renderer.Block, source.values)) state.Material = null;
            }
        }
        if (instances > 0)
        {
            // At least doubles, to avoid growing at every slightly longer run: 300 instances turn
            // 256 entries into 512, 600 turn them into 600.
            if (_instanceTransforms.Length < instances) _instanceTransforms = new Matrix4x4[Math.Max(instances, _instanceTransforms.Length * 2)];
            for (var k = 0; k < instances; k++) _instanceTransforms[k] = Matrix4x4.Transpose(draws[index + k].Renderer.Block.properties[0].matrix);
            RaylibApi.DrawMeshInstanced(mesh, _material, _instanceTransforms, instances);
            return;
        }
        if (batched > 0)
        {
            RaylibApi.DrawMesh(mesh, _material, Matrix4x4.Identity);
            return;
        }
        // A shader that places itself gets its matrix from the block, and a mesh in world space
        // needs none. An error draw uses its own world matrix, since its block is not applied.
        var world = (source.shader is { placesItself: true } && !draw.IsError) || draw.MeshInWorld ? Matrix4x4.Identity : draw.World;
        RaylibApi.DrawMesh(mesh, _material, Matrix4x4.Transpose(world));
    }

    /// <summary>
    /// These mirror the GL state, so within a pass culling and depth writes must be changed through
    /// SetFaces only.
    /// </summary>
    private bool _cullingOff;
    private bool _depthWriteOff;

    /// <summary>Back-face culling and depth writes as a material wants them (changed only when they differ).</summary>
    private void SetFaces(bool doubleSided, bool writeDepth)
    {
        if (doubleSided != _cullingOff)
        {
            if (doubleSided) Rlgl.DisableBackfaceCulling();
            else Rlgl.EnableBackfaceCulling();
            _cullingOff = doubleSided;
        }
        // The flag is stored inverted, so equal values mean a change: writes wanted (true) while
        // they are off (true) turns them on and stores false.
        if (writeDepth == _depthWriteOff)
        {
            if (writeDepth) Rlgl.EnableDepthMask();
            else Rlgl.DisableDepthMask();
            _depthWriteOff = !writeDepth;
        }
    }

    /// <summary>
    /// The material's surface: cut-out, emission, the normal, occlusion and emission maps, faces and depth
    /// writes. Uniforms go up only when they differ from what the program holds.
    /// </summary>
    private void ApplySurface(Raylib_cs.Shader shader, uint program, ProgramState state, Graphics.Material source)
    {
        // Blended surfaces write no depth, so that what is drawn later behind them is not rejected
        // by the depth test.
        SetFaces(source.doubleSided, source.alphaMode != AlphaMode.Blend);
        // Other modes send 0, which replaces a cutoff left in the program by a masked material.
        var cutoff = source.alphaMode == AlphaMode.Mask ? source.alphaCutoff : 0f;
        if (cutoff != state.AlphaCutoff)
        {
            state.AlphaCutoff = cutoff;
            SetVector(shader, program, AlphaCutoffId, new Vector4(cutoff, 0, 0, 0), 1);
        }
        // Packed into one uniform: emission in x, y and z, occlusion strength in w.
        var emission = new Vector4(source.emissionColor, source.occlusionStrength);
        if (emission != state.Emission)
        {
            state.Emission = emission;
            SetVector(shader, program, EmissionColorId, emission);
        }
        // A map counts only when it is loaded and the program has a sampler for it; otherwise its
        // flag stays 0 and it takes no slot.
        var normal = source.normalMap is { isUnloaded: false } && Location(shader, program, NormalMapId) >= 0;
        var occlusion = source.occlusionMap is { isUnloaded: false } && Location(shader, program, OcclusionMapId) >= 0;
        var glow = source.emissionMap is { isUnloaded: false } && Location(shader, program, EmissionMapId) >= 0;
        // A normal map alone with scale 1 gives (1, 0, 0, 1): three switches, then the normal
        // scale.
        var mapsOn = new Vector4(normal ? 1 : 0, occlusion ? 1 : 0, glow ? 1 : 0, source.normalScale);
        if (mapsOn != state.MapsOn)
        {
            state.MapsOn = mapsOn;
            SetVector(shader, program, MapsOnId, mapsOn);
        }
        if (normal) Bind(shader, Location(shader, program, NormalMapId), source.normalMap!);
        if (occlusion) Bind(shader, Location(shader, program, OcclusionMapId), source.occlusionMap!);
        if (glow) Bind(shader, Location(shader, program, EmissionMapId), source.emissionMap!);
    }

    private static readonly int AlphaCutoffId = ShaderIds.PropertyToID(LightingIds.AlphaCutoff);
    private static readonly int EmissionColorId = ShaderIds.PropertyToID(LightingIds.EmissionColor);
    private static readonly int MapsOnId = ShaderIds.PropertyToID(LightingIds.MapsOn);
    private static readonly int NormalMapId = ShaderIds.PropertyToID(LightingIds.NormalMap);
    private static readonly int OcclusionMapId = ShaderIds.PropertyToID(LightingIds.OcclusionMap);
    private static readonly int EmissionMapId = ShaderIds.PropertyToID(LightingIds.EmissionMap);
    private static readonly int MainTexScaleOffsetId = ShaderIds.PropertyToID(LightingIds.MainTexScaleOffset);
    private static readonly int LightDirectionId = ShaderIds.PropertyToID(LightingIds.LightDirection);
    private static readonly int LightColorId = ShaderIds.PropertyToID(LightingIds.LightColor);
    private static readonly int SkinWeightsId = ShaderIds.PropertyToID(LightingIds.SkinWeights);
    private static readonly int LightMapOnId = ShaderIds.PropertyToID(LightingIds.LightMapOn);
    private static readonly int LightMapScaleOffsetId = ShaderIds.PropertyToID(LightingIds.LightMapScaleOffset);
    private static readonly int LightMapId = ShaderIds.PropertyToID(LightingIds.LightMap);

    /// <summary>
    /// True when the block and the material share a property id, meaning the block has replaced a
    /// value the material had put in the program.
    /// </summary>
    private static bool BlockOverlaps(ShaderPropertySet block, ShaderPropertySet material)
    {
        var list = block.properties;
        for (var i = 0; i < list.Count; i++)
        {
            if (material.Find(list[i].id) is not null) return true;
        }
        return false;
    }

    /// <summary>
    /// Sends numbers and matrices only; textures need a map slot and go through BindTextures. It
    /// does not update ProgramState, so the caller must do that.
    /// </summary>
    private void Apply(Raylib_cs.Shader shader, uint program, ShaderPropertySet values)
    {
        var list = values.properties;
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i];
            var loc = Location(shader, program, p.id);
            // The program does not use this property, or the compiler dropped it: nothing to send.
            if (loc < 0) continue;
            switch (p.kind)
            {
                case ShaderPropertyKind.Float:
                    var f = p.vector.X;
                    RaylibApi.SetShaderValue(shader, loc, &f, ShaderUniformDataType.Float);
                    break;
                case ShaderPropertyKind.Vector:
                    var v = p.vector;
                    RaylibApi.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec4);
                    break;
                case ShaderPropertyKind.VectorArray when p.arrayLength > 0:
                    // Pinned so the garbage collector cannot move the array during the call;
                    // arrayLength, not the array's own length, says how much is sent. A length of
                    // 0 matches no case.
                    fixed (Vector4* a = p.array) RaylibApi.SetShaderValueV(shader, loc, a, ShaderUniformDataType.Vec4, p.arrayLength);
                    break;
                case ShaderPropertyKind.Matrix:
                    RaylibApi.SetShaderValueMatrix(shader, loc, Matrix4x4.Transpose(p.matrix));
                    break;
            }
        }
    }

    /// <summary>Map slots 1 to 6 carry extra textures (7 is raylib's cube map, 8 onwards unused).</summary>
    private const int MapSlots = 7;
    /// <summary>
    /// Set back to 1 at each draw; slot 0 belongs to the main texture.
    /// </summary>
    private int _nextSlot;

    private void BindTextures(Raylib_cs.Shader shader, uint program, ShaderPropertySet values)
    {
        var list = values.properties;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is { kind: ShaderPropertyKind.Texture, texture: { isUnloaded: false } t } p) Bind(shader, Location(shader, program, p.id), t);
        }
    }

    /// <summary>Puts a texture in the next free map slot and points the slot's sampler location at <paramref name="loc"/>.</summary>
    private void Bind(Raylib_cs.Shader shader, int loc, Engine.Assets.Texture2D texture)
    {
        // A texture without a sampler takes no slot, and once slots 1 to 6 are taken further ones
        // are dropped without a message, so the order of the calls decides which stay.
        if (loc < 0 || _nextSlot >= MapSlots) return;
        var slot = _nextSlot++;
        // Locs points to memory shared by all copies of this shader value, so the entry outlasts
        // the draw; every later use of the slot writes it again.
        shader.Locs[(int)ShaderLocationIndex.MapAlbedo + slot] = loc;
        _material.Maps[slot].Texture = _textures.Get(texture);
    }

    private void SetVector(Raylib_cs.Shader shader, uint program, int id, Vector4 value, int components = 4)
    {
        var loc = Location(shader, program, id);
        if (loc < 0) return;
        // The type must match the uniform's declaration: 1 sends x alone, 3 sends x, y and z,
        // anything else the whole vector.
        var type = components switch { 1 => ShaderUniformDataType.Float, 3 => ShaderUniformDataType.Vec3, _ => ShaderUniformDataType.Vec4 };
        RaylibApi.SetShaderValue(shader, loc, &value, type);
    }

    private int Location(Raylib_cs.Shader shader, uint program, int id)
    {
        if (_locations.TryGetValue((program, id), out var loc)) return loc;
        var name = ShaderIds.NameOf(id);
        loc = RaylibApi.GetShaderLocation(shader, name);
        // Array uniforms may be known only by their first element, so that name is tried before
        // giving up.
        if (loc < 0) loc = RaylibApi.GetShaderLocation(shader, name + "[0]");
        _locations[(program, id)] = loc;
        return loc;
    }

    private Raylib_cs.Mesh Upload(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Version != mesh.version)
            {
                // With the same vertex count the buffers still fit, so only positions and normals
                // are rewritten in place, at 12 bytes (three floats) a vertex.
                if (gpu.VertexCount == mesh.vertexCount)
                {
                    fixed (Vector3* v = mesh.vertices) RaylibApi.UpdateMeshBuffer(gpu.Mesh, 0, v, mesh.vertexCount * 12, 0);
                    if (mesh.normals.Length == mesh.vertexCount)
                        // Buffer 2 holds the normals (raylib's fixed attribute slots).
                        fixed (Vector3* n = mesh.normals) RaylibApi.UpdateMeshBuffer(gpu.Mesh, 2, n, mesh.vertexCount * 12, 0);
                    gpu.Version = mesh.version;
                    return gpu.Mesh;
                }
                // GL buffers keep the size they were made with, so a different vertex count means
                // freeing them and building anew below.
                RaylibApi.UnloadMesh(gpu.Mesh);
                _meshes.Remove(mesh);
            }
            else
            {
                return gpu.Mesh;
            }
        }
        gpu = new GpuMesh { Mesh = Build(mesh), Version = mesh.version, VertexCount = mesh.vertexCount };
        _meshes[mesh] = gpu;
        return gpu.Mesh;
    }

    /// <summary>Copies the mesh into raylib's buffers (freed by raylib on unload) and uploads it.</summary>
    private static Raylib_cs.Mesh Build(EngineMesh source)
    {
        var n = source.vertexCount;
        var m = new Raylib_cs.Mesh(n, source.triangles.Length / 3);
        m.AllocVertices();
        var vertices = new Span<Vector3>(m.Vertices, n);
        source.vertices.CopyTo(vertices);
        // Every attribute the shaders name gets a buffer: raylib binds them whether or not the mesh has them.
        m.AllocNormals();
        var normals = new Span<Vector3>(m.Normals, n);
        // An attribute is used only when it has one entry per vertex; without such normals every
        // vertex points up.
        if (source.normals.Length == n) source.normals.CopyTo(normals);
        else normals.Fill(Vector3.UnitY);
        m.AllocTexCoords();
        var uv = new Span<Vector2>(m.TexCoords, n);
        if (source.uv.Length == n) source.uv.CopyTo(uv);
        else uv.Clear();
        // Allocated by hand at 8 bytes (two floats) a vertex. It is filled from the second
        // coordinates, else from the first, else left at zero.
        m.TexCoords2 = (float*)NativeMemory.AllocZeroed((nuint)(n * 8));
        (source.uv2.Length == n ? source.uv2 : source.uv.Length == n ? source.uv : []).CopyTo(new Span<Vector2>(m.TexCoords2, n));
        // The same length test as in VariantFor, so a mesh without colours gets no buffer here and
        // asks for the variant that does not read them.
        if (source.colors.Length == n)
        {
            m.AllocColors();
            var colors = new Span<byte>(m.Colors, n * 4);
            for (var i = 0; i < n; i++)
            {
                var c = source.colors[i];
                colors[i * 4] = c.R;
                colors[i * 4 + 1] = c.G;
                colors[i * 4 + 2] = c.B;
                colors[i * 4 + 3] = c.A;
            }
        }
        m.AllocIndices();
        // raylib's indices are 16 bits wide, so vertex numbers must lie between 0 and 65535.
        var indices = new Span<ushort>(m.Indices, source.triangles.Length);
        // The engine's front faces run counter-clockwise on screen, as OpenGL wants them: the order stays.
        for (var t = 0; t < source.triangles.Length; t++) indices[t] = (ushort)source.triangles[t];
        if (source.HasBoneWeights)
        {
            // Four bones a vertex, one byte for each number and one float for each weight: vertex
            // 2 fills entries 8 to 11 of both arrays. Bone numbers must therefore fit in 0 to 255.
            m.BoneIds = (byte*)NativeMemory.AllocZeroed((nuint)(n * 4));
            m.BoneWeights = (float*)NativeMemory.AllocZeroed((nuint)(n * 16));
            for (var i = 0; i < n; i++)
            {
                var w = source.boneWeights[i];
                m.BoneIds[i * 4] = (byte)w.boneIndex0;
                m.BoneIds[i * 4 + 1] = (byte)w.boneIndex1;
                m.BoneIds[i * 4 + 2] = (byte)w.boneIndex2;
                m.BoneIds[i * 4 + 3] = (byte)w.boneIndex3;
                m.BoneWeights[i * 4] = w.weight0;
                m.BoneWeights[i * 4 + 1] = w.weight1;
                m.BoneWeights[i * 4 + 2] = w.weight2;
                m.BoneWeights[i * 4 + 3] = w.weight3;
            }
        }
        // Uploaded as dynamic because Upload may rewrite positions and normals later; passed by
        // reference because raylib fills in the buffer ids.
        RaylibApi.UploadMesh(ref m, true);
        return m;
    }

    public void Dispose()
    {
        DisposeBatches();
        foreach (var gpu in _meshes.Values) RaylibApi.UnloadMesh(gpu.Mesh);
        _meshes.Clear();
        foreach (var program in _shaders.Values)
        {
            // A shader that failed to compile may hold raylib's default program, which belongs to
            // raylib and is not freed here.
            if (program.Id != Rlgl.GetShaderIdDefault()) RaylibApi.UnloadShader(program);
        }
        _shaders.Clear();
        foreach (var program in _instancedPrograms.Values)
        {
            // Null entries are forms that never compiled, so there is nothing to free.
            if (program is { } p) RaylibApi.UnloadShader(p);
        }
        _instancedPrograms.Clear();
        if (_hasTarget) RaylibApi.UnloadRenderTexture(_target);
    }
}
