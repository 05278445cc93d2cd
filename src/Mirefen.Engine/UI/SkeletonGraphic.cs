using System.Numerics;
using System.Text.Json;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Time;

namespace Mirefen.Engine.UI;

/// <summary>A bone of a 2-D skeleton: its place, turn (degrees, counter-clockwise) and scale under its parent.</summary>
public sealed record SkeletonBone(string Name, int Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY);

/// <summary>A slot: a coloured box, or a picture (<see cref="Sprite"/>, an asset name), carried by a bone, offset in the bone's space.</summary>
public sealed record SkeletonSlot(string Name, int Bone, float X, float Y, float Width, float Height, Rgba Color, string? Sprite);

/// <summary>Keys of one bone: time → angle (in x), time → (x, y) translation, time → (x, y) scale; linear between keys.</summary>
public sealed class SkeletonTimeline
{
    public int Bone;
    public (float Time, Vector2 Value)[] Rotate = [];
    public (float Time, Vector2 Value)[] Translate = [];
    public (float Time, Vector2 Value)[] Scale = [];
}

public sealed record SkeletonAnimation(string Name, float Duration, SkeletonTimeline[] Timelines);

/// <summary>
/// A 2-D skeleton read from JSON (docs/graphics.md, "skeleton format"): bones (parents before children),
/// slots drawn in list order, and animations keying bone rotation, translation and scale.
/// </summary>
public sealed class SkeletonData : Asset
{
    public List<SkeletonBone> bones { get; } = [];
    public List<SkeletonSlot> slots { get; } = [];
    public Dictionary<string, SkeletonAnimation> animations { get; } = new(StringComparer.Ordinal);

    public static SkeletonData Parse(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var data = new SkeletonData { name = source };
            var index = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var b in doc.RootElement.GetProperty("bones").EnumerateArray())
            {
                var name = b.GetProperty("name").GetString()!;
                var parent = b.TryGetProperty("parent", out var p) ? index.TryGetValue(p.GetString()!, out var pi) ? pi : throw new InvalidDataException($"bone '{name}' names parent '{p.GetString()}' before it is defined") : -1;
                index[name] = data.bones.Count;
                data.bones.Add(new SkeletonBone(name, parent, F(b, "x", 0), F(b, "y", 0), F(b, "rotation", 0), F(b, "scaleX", 1), F(b, "scaleY", 1)));
            }
            if (doc.RootElement.TryGetProperty("slots", out var slots))
            {
                foreach (var s in slots.EnumerateArray())
                {
                    var bone = s.GetProperty("bone").GetString()!;
                    if (!index.TryGetValue(bone, out var bi)) throw new InvalidDataException($"slot '{s.GetProperty("name").GetString()}' names unknown bone '{bone}'");
                    var color = s.TryGetProperty("color", out var c) ? ParseColor(c.GetString()!) : Rgba.White;
                    data.slots.Add(new SkeletonSlot(s.GetProperty("name").GetString()!, bi, F(s, "x", 0), F(s, "y", 0), F(s, "width", 10), F(s, "height", 10), color,
                        s.TryGetProperty("sprite", out var sp) ? sp.GetString() : null));
                }
            }
            if (doc.RootElement.TryGetProperty("animations", out var animations))
            {
                foreach (var a in animations.EnumerateObject())
                {
                    var timelines = new List<SkeletonTimeline>();
                    var duration = 0f;
                    foreach (var t in a.Value.GetProperty("bones").EnumerateObject())
                    {
                        if (!index.TryGetValue(t.Name, out var bi)) throw new InvalidDataException($"animation '{a.Name}' keys unknown bone '{t.Name}'");
                        var line = new SkeletonTimeline { Bone = bi };
                        if (t.Value.TryGetProperty("rotate", out var r)) line.Rotate = r.EnumerateArray().Select(k => (F(k, "time", 0), new Vector2(F(k, "angle", 0), 0))).ToArray();
                        if (t.Value.TryGetProperty("translate", out var tr)) line.Translate = tr.EnumerateArray().Select(k => (F(k, "time", 0), new Vector2(F(k, "x", 0), F(k, "y", 0)))).ToArray();
                        if (t.Value.TryGetProperty("scale", out var sc)) line.Scale = sc.EnumerateArray().Select(k => (F(k, "time", 0), new Vector2(F(k, "x", 1), F(k, "y", 1)))).ToArray();
                        foreach (var time in line.Rotate.Select(k => k.Time).Concat(line.Translate.Select(k => k.Time)).Concat(line.Scale.Select(k => k.Time))) duration = Math.Max(duration, time);
                        timelines.Add(line);
                    }
                    data.animations[a.Name] = new SkeletonAnimation(a.Name, duration, [.. timelines]);
                }
            }
            return data;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or InvalidDataException or FormatException)
        {
            throw new InvalidDataException($"skeleton '{source}' is not valid: {e.Message}", e);
        }
    }

    private static float F(JsonElement e, string name, float fallback) => e.TryGetProperty(name, out var v) ? v.GetSingle() : fallback;

    private static Rgba ParseColor(string hex)
    {
        var h = hex.TrimStart('#');
        var v = Convert.ToUInt32(h, 16);
        return h.Length == 8 ? new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v) : new Rgba((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}

/// <summary>One playing animation of a track.</summary>
public sealed class SkeletonTrackEntry
{
    public required SkeletonAnimation Animation { get; init; }
    public bool Loop { get; init; }
    public float Time { get; internal set; }
}

/// <summary>Numbered tracks, each playing at most one animation; higher tracks are applied over lower ones.</summary>
public sealed class SkeletonAnimationState
{
    private readonly SkeletonGraphic _owner;
    private readonly SortedDictionary<int, SkeletonTrackEntry> _tracks = [];

    internal SkeletonAnimationState(SkeletonGraphic owner) => _owner = owner;

    public IReadOnlyDictionary<int, SkeletonTrackEntry> Tracks => _tracks;

    /// <summary>Plays the named animation on a track from its start; an unknown name is an error naming it.</summary>
    public SkeletonTrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        if (_owner.skeletonData?.animations.TryGetValue(animationName, out var animation) != true)
            throw new ArgumentException($"skeleton '{_owner.skeletonData?.name}' has no animation '{animationName}'");
        var entry = new SkeletonTrackEntry { Animation = animation!, Loop = loop };
        _tracks[trackIndex] = entry;
        return entry;
    }

    public SkeletonTrackEntry? GetCurrent(int trackIndex) => _tracks.GetValueOrDefault(trackIndex);

    public void ClearTrack(int trackIndex) => _tracks.Remove(trackIndex);

    internal void Update(float seconds)
    {
        foreach (var entry in _tracks.Values) entry.Time += seconds;
    }
}

/// <summary>
/// Draws a 2-D skeleton in its UI rectangle (skeleton units are pixels of the designed canvas, origin at
/// the rectangle's bottom centre, y up): each slot a box or its picture at its bone's posed place. Slots do not turn with
/// their bones (the UI draws upright boxes); bones' turns move their children.
/// </summary>
public sealed class SkeletonGraphic : UiElement
{
    private SkeletonData? _data;
    private Vector2[] _positions = [];
    private Matrix3x2[] _world = [];
    private readonly Dictionary<string, Texture2D> _slotTextures = new(StringComparer.Ordinal);

    public SkeletonGraphic() => AnimationState = new SkeletonAnimationState(this);

    public SkeletonAnimationState AnimationState { get; }

    public SkeletonData? skeletonData
    {
        get => _data;
        set
        {
            _data = value;
            _world = new Matrix3x2[value?.bones.Count ?? 0];
            _positions = new Vector2[_world.Length];
        }
    }

    /// <summary>The picture a slot shows (its data names it in "sprite"; the caller loads it); null shows the slot's colour.</summary>
    public void SetSlotTexture(string slotName, Texture2D? texture)
    {
        if (texture is null) _slotTextures.Remove(slotName);
        else _slotTextures[slotName] = texture;
    }

    public Texture2D? GetSlotTexture(string slotName) => _slotTextures.GetValueOrDefault(slotName);

    /// <summary>Bone places after this frame's pose, in skeleton units.</summary>
    public IReadOnlyList<Vector2> BonePositions => _positions;

    protected internal override void OnFrame()
    {
        AnimationState.Update(GameTime.deltaTime);
        Pose();
    }

    /// <summary>Poses every bone from the setup pose and the tracks.</summary>
    public void Pose()
    {
        if (_data is null) return;
        Span<float> rotation = stackalloc float[_data.bones.Count];
        Span<Vector2> translation = stackalloc Vector2[_data.bones.Count];
        Span<Vector2> scale = stackalloc Vector2[_data.bones.Count];
        for (var i = 0; i < _data.bones.Count; i++)
        {
            var b = _data.bones[i];
            rotation[i] = b.Rotation;
            translation[i] = new Vector2(b.X, b.Y);
            scale[i] = new Vector2(b.ScaleX, b.ScaleY);
        }
        foreach (var entry in AnimationState.Tracks.Values)
        {
            var a = entry.Animation;
            var t = a.Duration <= 0 ? 0 : entry.Loop ? entry.Time % a.Duration : Math.Min(entry.Time, a.Duration);
            foreach (var line in a.Timelines)
            {
                var b = _data.bones[line.Bone];
                if (line.Rotate.Length > 0) rotation[line.Bone] = b.Rotation + Sample(line.Rotate, t).X;
                if (line.Translate.Length > 0) translation[line.Bone] = new Vector2(b.X, b.Y) + Sample(line.Translate, t);
                if (line.Scale.Length > 0) scale[line.Bone] = new Vector2(b.ScaleX, b.ScaleY) * Sample(line.Scale, t);
            }
        }
        for (var i = 0; i < _data.bones.Count; i++)
        {
            var local = Matrix3x2.CreateScale(scale[i]) * Matrix3x2.CreateRotation(rotation[i] * MathF.PI / 180) * Matrix3x2.CreateTranslation(translation[i]);
            var parent = _data.bones[i].Parent;
            _world[i] = parent >= 0 ? local * _world[parent] : local;
            _positions[i] = _world[i].Translation;
        }
    }

    protected internal override void Draw(UiDrawList list, RectLayout layout)
    {
        if (_data is null) return;
        var rect = layout.rect;
        var s = layout.pixelScale;
        var origin = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height);
        foreach (var slot in _data.slots)
        {
            var centre = Vector2.Transform(new Vector2(slot.X, slot.Y), _world[slot.Bone]);
            var w = slot.Width * s.X;
            var h = slot.Height * s.Y;
            var box = new GuiRect(origin.X + centre.X * s.X - w / 2, origin.Y - centre.Y * s.Y - h / 2, w, h);
            if (_slotTextures.TryGetValue(slot.Name, out var texture) && !texture.isUnloaded)
                list.AddQuad(box, texture, new GuiRect(0, 0, texture.width, texture.height), drawColor);
            else
                list.AddRect(box, Multiply(slot.Color, drawColor));
        }
    }

    private static Vector2 Sample((float Time, Vector2 Value)[] keys, float t)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var f = (t - keys[i - 1].Time) / Math.Max(1e-6f, keys[i].Time - keys[i - 1].Time);
                return Vector2.Lerp(keys[i - 1].Value, keys[i].Value, f);
            }
        }
        return keys[^1].Value;
    }
}
