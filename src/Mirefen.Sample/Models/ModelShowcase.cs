using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Engine.Gui;
using Mirefen.Lua;

namespace Mirefen.Sample.Models;

/// <summary>
/// The sample's "models" screen scene: a row of models on turntables under a camera, each playing its first
/// clip; scripts add the models, ask where each one's caption goes, and set morph weights.
/// </summary>
[LuaExpose]
public sealed class ModelShowcase
{
    private const float Spacing = 1.85f;
    private readonly SceneObject _root = new("Showcase");
    private readonly List<SceneObject> _models = [];
    private readonly Camera _camera;

    public ModelShowcase()
    {
        var cameraObject = new SceneObject("MainCamera", _root) { localPosition = new Vector3(0, 2.4f, -10), localEulerAngles = new Vector3(8, 0, 0) };
        _camera = cameraObject.AddComponent<Camera>();
        _camera.backgroundColor = new Rgba(30, 36, 52);
        _camera.fieldOfView = 45;
        var floor = new SceneObject("Floor", _root) { localScale = new Vector3(3, 1, 1) };
        floor.AddComponent<MeshFilter>().sharedMesh = Primitives.Get(PrimitiveType.Plane);
        floor.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find(BuiltinShaders.LitName)) { name = "Floor", color = new Rgba(60, 70, 86) };
    }

    public static ModelShowcase New() => new();

    public int count => _models.Count;

    /// <summary>
    /// Adds a model at the end of the row (re-centring the row), turning unless <paramref name="turn"/> is false,
    /// or facing the camera and swinging <paramref name="swing"/> degrees either way when that is above 0 (for a
    /// one-sided model); returns its index.
    /// </summary>
    public int Add(Model model, float scale = 1, bool turn = true, float swing = 0)
    {
        var stand = new SceneObject(model.name, _root);
        // Each a little further round than the last, so the row shows several sides at once.
        var shown = model.Instantiate(stand);
        shown.localScale = new Vector3(scale);
        // Stood on the floor: the lowest corner of its meshes' boxes at height 0.
        shown.localPosition = new Vector3(0, -Lowest(shown), 0);
        stand.localEulerAngles = new Vector3(0, swing > 0 ? 0 : 35 * _models.Count, 0);
        if (turn || swing > 0) stand.AddComponent<Turntable>().swingDegrees = swing;
        _models.Add(stand);
        for (var i = 0; i < _models.Count; i++) _models[i].localPosition = new Vector3((i - (_models.Count - 1) / 2f) * Spacing, 0.01f, 0);
        return _models.Count - 1;
    }

    /// <summary>The window point (pixels from the top left) below model <paramref name="index"/>, where its caption goes.</summary>
    public Vector3 CaptionPoint(int index)
    {
        if ((uint)index >= (uint)_models.Count) throw new ArgumentOutOfRangeException(nameof(index), $"the showcase has no model {index}");
        return _camera.WorldToScreenPoint(_models[index].position + new Vector3(0, -0.4f, 0));
    }

    public float CaptionX(int index) => CaptionPoint(index).X;

    public float CaptionY(int index) => CaptionPoint(index).Y;

    /// <summary>Sets morph target <paramref name="target"/> of every renderer of model <paramref name="index"/>; returns how many renderers have it.</summary>
    public int SetBlendShapeWeight(int index, int target, float weight)
    {
        if ((uint)index >= (uint)_models.Count) throw new ArgumentOutOfRangeException(nameof(index), $"the showcase has no model {index}");
        var found = 0;
        Visit(_models[index], r =>
        {
            if (r.DrawnMesh?.blendShapeCount > target)
            {
                r.SetBlendShapeWeight(target, weight);
                found++;
            }
        });
        return found;
    }

    /// <summary>Stops or restarts every model's animator (a held morph weight then stays as set).</summary>
    public void SetAnimating(bool on)
    {
        foreach (var model in _models) Animate(model, on);
    }

    public void Destroy() => Objects.Destroy(_root);

    private static float Lowest(SceneObject shown)
    {
        var lowest = float.MaxValue;
        Visit(shown, r =>
        {
            if (r.DrawnMesh is not { vertexCount: > 0 } mesh) return;
            var (min, max) = mesh.bounds;
            var m = r.sceneObject.localToWorldMatrix;
            for (var c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
                lowest = Math.Min(lowest, Vector3.Transform(corner, m).Y);
            }
        });
        return lowest == float.MaxValue ? 0 : lowest - shown.position.Y;
    }

    private static void Animate(SceneObject obj, bool on)
    {
        if (obj.GetComponent<Engine.Animation.Animator>() is { } animator) animator.enabled = on;
        foreach (var child in obj.children) Animate(child, on);
    }

    private static void Visit(SceneObject obj, Action<Renderer> action)
    {
        foreach (var component in obj.components)
        {
            if (component is Renderer r && !r.IsDestroyed) action(r);
        }
        foreach (var child in obj.children) Visit(child, action);
    }
}
