using System.Numerics;
using Mirefen.Engine.Animation;
using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Engine.Settings;
using Mirefen.Host.Presentation.Layout;
using Mirefen.Host.Presentation.Widgets;

namespace Mirefen.Host.Tests.Presentation.Graphics;

[Collection("frame loop")]
public class AdapterTests
{
    // screen width, height; the expected field of view (the design one at or above the reference 16:9)
    public static TheoryData<int, int, float> PerspectiveCases => new()
    {
        { 1280, 720, 60 },
        { 2520, 1080, 60 },                                                         // 21:9 is wider: untouched
        { 1024, 768, 2 * MathF.Atan(MathF.Tan(16f / 9 * 60 * 0.017453292f * 0.5f) / (4f / 3)) * 57.29578f },  // 4:3
        { 1000, 1000, 2 * MathF.Atan(MathF.Tan(16f / 9 * 60 * 0.017453292f * 0.5f) / 1f) * 57.29578f },
    };

    [Theory]
    [MemberData(nameof(PerspectiveCases))]
    public void CameraRatioExpand_keeps_the_designed_horizontal_view(int width, int height, float fieldOfView)
    {
        using var host = TestHost.Empty();
        var (camera, expand) = CameraWith<CameraRatioExpand>(width, height);
        expand.ReferenceWidth = 1280;
        expand.ReferenceHeight = 720;
        expand.DesignFieldOfView = 60;
        expand.enabled = true;
        Assert.Equal(fieldOfView, camera.fieldOfView, 3);
        Assert.Equal(width / (float)height, camera.aspect, 4);
    }

    public static TheoryData<int, int, float> OrthographicCases => new()
    {
        { 1280, 720, 5 }, { 2520, 1080, 5 }, { 1024, 768, 16f / 9 / (4f / 3) * 5 },
    };

    [Theory]
    [MemberData(nameof(OrthographicCases))]
    public void OrthoCameraRatioExpand_grows_the_size_on_narrower_screens(int width, int height, float size)
    {
        using var host = TestHost.Empty();
        var (camera, expand) = CameraWith<OrthoCameraRatioExpand>(width, height);
        camera.orthographic = true;
        expand.ReferenceSize = 5;
        expand.enabled = true;
        Assert.Equal(size, camera.orthographicSize, 4);
    }

    /// <summary>A camera on a screen of that size with the adapter added but not yet enabled (so the test configures it first).</summary>
    private static (Camera Camera, T Adapter) CameraWith<T>(int width, int height) where T : Component, new()
    {
        Screen.width = width;
        Screen.height = height;
        var cameraObject = new SceneObject("MainCamera");
        var camera = cameraObject.AddComponent<Camera>();
        var adapter = cameraObject.AddComponent<T>();
        adapter.enabled = false;
        return (camera, adapter);
    }

    [Fact]
    public void UVAnimator_scrolls_every_material_of_its_renderer_by_the_curves_modulo_their_lengths()
    {
        using var host = TestHost.Empty();
        var obj = new SceneObject("water");
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.mesh = Primitives.Get(PrimitiveType.Plane);
        var shared = new Material(Shader.Find(BuiltinShaders.UnlitName));
        renderer.sharedMaterials = [shared, new Material(Shader.Find(BuiltinShaders.UnlitName))];
        var uv = obj.AddComponent<UVAnimator>();
        uv.SetCurves(AnimationCurve.Linear(0, 0, 2, 1), AnimationCurve.Linear(0, 0, 0.5f, 1));
        host.Step(1, 0.25);
        host.Step(1, 0.25);
        host.Step(1, 0.2); // 0.7 s: u at 0.7 of 2 s, v at 0.7 mod 0.5 = 0.2 of 0.5 s
        Assert.Equal(0.35f, uv.offset.X, 3);
        Assert.Equal(0.4f, uv.offset.Y, 3);
        Assert.All(renderer.materials, m => Assert.Equal(uv.offset, m!.mainTextureOffset));
        Assert.Equal(Vector2.Zero, shared.mainTextureOffset); // the shared material is left alone
    }

    [Fact]
    public void UIAnchor_without_a_matching_marker_goes_to_the_screen_origin_moved_by_its_offset()
    {
        using var host = TestHost.Booted();
        host.Step(3);
        Screen.width = 1280;
        Screen.height = 720;
        var camera = new SceneObject("Shooter") { localPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        var anchor = new SceneObject("Anchored").AddComponent<UIAnchor>();
        anchor.shootingCamera = camera;
        anchor.identifier = "nobody";
        anchor.zOffset = 2;
        host.Step();
        var expected = camera.ScreenToWorldPoint(Vector3.Zero) + 2 * Vector3.UnitZ;
        Assert.True(Vector3.Distance(expected, anchor.sceneObject.position) < 1e-4f, $"expected {expected}, got {anchor.sceneObject.position}");
    }

    [Fact]
    public void UIAnchor_places_its_object_where_the_marker_of_its_identifier_shows()
    {
        using var host = TestHost.Empty();
        Screen.width = 1280;
        Screen.height = 720;
        var canvas = new SceneObject("Canvas").AddComponent<Engine.UI.Canvas>();
        foreach (var (id, x) in new[] { ("left", 100f), ("right", 1000f) })
        {
            var layout = Engine.UI.RectLayout.Create(id, canvas.sceneObject);
            layout.anchorMin = layout.anchorMax = layout.pivot = Vector2.Zero;
            layout.anchoredPosition = new Vector2(x, 200);
            layout.size = new Vector2(80, 40);
            layout.AddComponent<UIAnchorTarget>().identifier = id;
        }
        var camera = new SceneObject("Shooter") { localPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        camera.orthographic = true;
        host.Step(); // lays out the canvas
        var anchor = new SceneObject("Anchored").AddComponent<UIAnchor>();
        anchor.shootingCamera = camera;
        anchor.identifier = "right";
        anchor.zOffset = 3;
        host.Step();
        var marker = SceneObject.Find("right")!.GetComponent<Engine.UI.RectLayout>()!.rect;
        var onScreen = camera.WorldToScreenPoint(anchor.sceneObject.position);
        Assert.Equal(marker.X + marker.Width / 2, onScreen.X, 2);
        Assert.Equal(marker.Y + marker.Height / 2, onScreen.Y, 2);
        Assert.Equal(3, onScreen.Z, 3); // depth 0 moved 3 along the camera's forward
    }

    public static TheoryData<int, int, float> StretchCases => new() { { 1024, 768, 1 }, { 1280, 720, 1280f / 720 / (16f / 9) }, { 2560, 1080, 2560f / 1080 / (16f / 9) } };

    [Theory]
    [MemberData(nameof(StretchCases))]
    public void SpineStretch_widens_only_beyond_its_target_ratio(int width, int height, float factor)
    {
        using var host = TestHost.Empty();
        Screen.width = width;
        Screen.height = height;
        var obj = new SceneObject("hero") { localScale = new Vector3(2, 3, 1) };
        obj.AddComponent<SpineStretch>().TargetWidthHeightRatio = 16f / 9;
        host.Step();
        if (width * 9 < height * 16) Assert.Equal(new Vector3(2, 3, 1), obj.localScale); // narrower: untouched
        else
        {
            Assert.Equal(2 * factor, obj.localScale.X, 4);
            Assert.Equal(3 * factor, obj.localScale.Y, 4);
            Assert.Equal(0, obj.localScale.Z);
        }
    }

    [Fact]
    public void UIEffect_and_UIDepth_set_the_order_of_renderers_on_active_objects_below()
    {
        using var host = TestHost.Empty();
        var root = new SceneObject("fx");
        var near = new SceneObject("near", root).AddComponent<MeshRenderer>();
        var hidden = new SceneObject("hidden", root);
        var far = hidden.AddComponent<MeshRenderer>();
        hidden.SetActive(false);
        var effect = root.AddComponent<UIEffect>();
        effect.enabled = false;
        effect.order = 7;
        effect.enabled = true;
        Assert.Equal(7, near.sortingOrder);
        Assert.Equal(0, far.sortingOrder);
        var depth = root.AddComponent<UIDepth>();
        depth.order = 12;
        host.Step();
        Assert.Equal(12, near.sortingOrder);
    }
}
