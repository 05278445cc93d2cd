using System.Numerics;
using Mirefen.Engine.Animation;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Time;
using Mirefen.Host.Presentation.Graphics;
using Mirefen.Host.Presentation.Layout;
using Mirefen.Host.Presentation.Widgets;
using Mirefen.Lua;
using EngineLightProbes = Mirefen.Engine.Graphics.LightProbes;

namespace Mirefen.Sample.Hall;

/// <summary>
/// The sample hall's 3-D scene: a perspective camera kept at its designed horizontal view, a floor, a
/// scrolling water strip, and a crowd of copies of one walking figure drawn either by GPU skinning (one
/// animated source, one palette) or by CPU skinning of every copy; two light-probe moods to switch between.
/// Built from the figure's model; scripts drive it through its methods.
/// </summary>
[LuaExpose]
public sealed class HallScene
{
    private readonly Model _model;
    private readonly SceneObject _root;
    private readonly SceneObject _crowd;
    private readonly LightProbeCtrl _probes;
    private SceneObject? _source;

    public HallScene(Model model, int copies, bool gpu, bool skinOnce = true)
    {
        this.skinOnce = skinOnce;
        _model = model;
        this.copies = copies;
        _root = new SceneObject("Hall");
        var cameraObject = new SceneObject("MainCamera", _root) { localPosition = new Vector3(0, 9, -24), localEulerAngles = new Vector3(18, 0, 0) };
        camera = cameraObject.AddComponent<Camera>();
        camera.farClipPlane = 200;
        camera.backgroundColor = new Rgba(27, 42, 65);
        var expand = cameraObject.AddComponent<CameraRatioExpand>();
        expand.DesignFieldOfView = 55;

        var floor = new SceneObject("Floor", _root) { localScale = new Vector3(5, 1, 5) };
        floor.AddComponent<MeshFilter>().sharedMesh = Primitives.Get(PrimitiveType.Plane);
        // The floor's shader comes from the "shaders" bundle when the screen has loaded it.
        var floorShader = Shader.IsKnown(FloorShader) ? Shader.Find(FloorShader) : Shader.Find(BuiltinShaders.LitName);
        floor.AddComponent<MeshRenderer>().sharedMaterial = new Material(floorShader) { name = "Floor", color = new Rgba(70, 82, 96) };

        var water = new SceneObject("Water", _root) { localPosition = new Vector3(27, 0.02f, 0), localScale = new Vector3(0.6f, 1, 5) };
        water.AddComponent<MeshFilter>().sharedMesh = Primitives.Get(PrimitiveType.Plane);
        var waterRenderer = water.AddComponent<MeshRenderer>();
        waterRenderer.sharedMaterial = new Material(Shader.Find(BuiltinShaders.UnlitName)) { name = "Water", mainTexture = WaterTexture(), mainTextureScale = new Vector2(1, 6) };
        var uv = water.AddComponent<UVAnimator>();
        uv.SetCurves(AnimationCurve.Linear(0, 0, 4, 1), AnimationCurve.Linear(0, 0, 2, 1));

        _probes = _root.AddComponent<LightProbeCtrl>();
        _probes.targetLightProbes = EngineLightProbes.Uniform("Warm hall", new Rgba(210, 150, 90));
        LightmapSettings.lightProbes = EngineLightProbes.Uniform("Cool hall", new Rgba(90, 110, 150));

        _crowd = new SceneObject("Crowd", _root);
        Build(gpu);
    }

    public const string FloorShader = "Hall/Floor";

    public Camera camera { get; }

    public int copies { get; private set; }

    public bool gpu { get; private set; }

    /// <summary>On the GPU path, whether the crowd's one shared pose is skinned once per frame (true) or by every copy's vertex stage.</summary>
    public bool skinOnce { get; }

    /// <summary>Whether the warm light probes are switched in.</summary>
    public bool warmLight => _probes.active;

    /// <summary>The frames per second, smoothed.</summary>
    public static float fps => GameTime.smoothDeltaTime > 0 ? 1 / GameTime.smoothDeltaTime : 0;

    public void SetGpu(bool on)
    {
        if (on == gpu) return;
        Build(on);
    }

    public void SetCopies(int count)
    {
        copies = count;
        Build(gpu);
    }

    public void ToggleLight() => _probes.active = !_probes.active;

    /// <summary>Sets a model (a prop: textured, animated, morphing) on the floor at (x, z), playing its first clip; returns its root.</summary>
    public SceneObject AddProp(Model prop, float x, float z, float scale = 1)
    {
        var root = prop.Instantiate(_root);
        root.localPosition = new Vector3(x, 0, z);
        root.localScale = new Vector3(scale);
        return root;
    }

    /// <summary>Moves to the next quality level (wrapping) and returns its name.</summary>
    public static string NextQuality()
    {
        var next = (QualitySettings.GetQualityLevel() + 1) % QualitySettings.GetQualityLevelCount();
        QualitySettings.SetQualityLevel(next);
        return QualitySettings.current.name;
    }

    public static string QualityName => QualitySettings.current.name;

    public void Destroy()
    {
        LightmapSettings.lightProbes = null;
        Objects.Destroy(_root);
    }

    private void Build(bool useGpu)
    {
        gpu = useGpu;
        foreach (var child in _crowd.children.ToArray()) Objects.Destroy(child);
        _source = null;
        var columns = (int)MathF.Ceiling(MathF.Sqrt(copies));
        if (useGpu)
        {
            _source = _model.Instantiate(_crowd);
            _source.name = "CrowdSource";
            _source.localPosition = new Vector3(0, -50, 0); // the source only animates; it is never seen
            _source.AddComponent<GpuAnimation>().skinOnce = skinOnce;
        }
        for (var i = 0; i < copies; i++)
        {
            var place = new Vector3((i % columns - columns / 2f) * 1.2f, 0, (i / columns) * 40f / columns - 20);
            SceneObject copy;
            if (useGpu)
            {
                copy = new SceneObject("Walker", _crowd);
                copy.AddComponent<GpuSkinning>().gpuAnimation = _source!.GetComponent<GpuAnimation>();
            }
            else
            {
                copy = _model.Instantiate(_crowd);
                copy.name = "Walker";
            }
            copy.localPosition = place;
            copy.AddComponent<CrowdWalker>();
        }
    }

    private static Texture2D WaterTexture()
    {
        var t = new Texture2D(32, 32) { name = "Water" };
        for (var y = 0; y < 32; y++)
        for (var x = 0; x < 32; x++)
        {
            var wave = MathF.Sin((x + y * 0.5f) * MathF.PI / 8) * 0.5f + 0.5f;
            t.SetPixel(x, y, new Rgba((byte)(30 + 30 * wave), (byte)(90 + 60 * wave), (byte)(150 + 80 * wave)));
        }
        t.Apply();
        return t;
    }
}
