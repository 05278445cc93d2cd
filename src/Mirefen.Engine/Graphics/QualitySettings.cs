using System.Text.Json;

namespace Mirefen.Engine.Graphics;

public enum TextureFilter
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>One named set of graphics choices.</summary>
public sealed record QualityLevel(string name, int antiAliasing, TextureFilter textureFilter, int blendWeights, int targetFrameRate)
{
    /// <summary>The highest number of bones that move one vertex (1, 2 or 4).</summary>
    public int maximumBones => blendWeights;
}

/// <summary>
/// The graphics quality levels and the current one. Each level sets the scene's anti-aliasing
/// (supersampling factor of the 3-D pass: 1, 2 or 4), texture filtering, how many bones move a vertex,
/// and the frame-rate target. Levels come from the settings (<see cref="Configure"/>); switching applies
/// at the next frame.
/// </summary>
public static class QualitySettings
{
    private static readonly QualityLevel[] Defaults =
    [
        new("Low", 1, TextureFilter.Point, 1, 30),
        new("Medium", 2, TextureFilter.Bilinear, 2, 60),
        new("High", 4, TextureFilter.Trilinear, 4, 60),
    ];

    private static QualityLevel[] _levels = Defaults;
    private const int DefaultLevel = 1; // Medium: the highest level's supersampling is dear without a GPU

    private static int _current = DefaultLevel;

    public static IReadOnlyList<QualityLevel> levels => _levels;

    public static string[] names => _levels.Select(l => l.name).ToArray();

    public static QualityLevel current => _levels[_current];

    /// <summary>Moves each time the level changes, so backends reapply it.</summary>
    public static int version { get; private set; }

    public static int GetQualityLevelCount() => _levels.Length;

    public static int GetQualityLevel() => _current;

    /// <summary>Switches level; a level outside 0..count−1 is an error to the caller and changes nothing. Every change applies at the next frame, so <paramref name="applyExpensiveChanges"/> is accepted and ignored.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        if ((uint)index >= (uint)_levels.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"quality level {index} is out of range (0..{_levels.Length - 1})");
        if (index == _current) return;
        _current = index;
        version++;
    }

    public static int antiAliasing => current.antiAliasing;

    public static int blendWeights => current.blendWeights;

    public static TextureFilter textureFilter => current.textureFilter;

    public static int targetFrameRate => current.targetFrameRate;

    /// <summary>
    /// Reads the levels from settings JSON: {"levels":[{"name":"Low","antiAliasing":1,"textureFilter":"Point",
    /// "blendWeights":1,"targetFrameRate":30},…],"default":2}. A bad document is an error naming the field.
    /// </summary>
    public static void Configure(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var list = new List<QualityLevel>();
            foreach (var e in doc.RootElement.GetProperty("levels").EnumerateArray())
            {
                var aa = e.TryGetProperty("antiAliasing", out var a) ? a.GetInt32() : 1;
                var weights = e.TryGetProperty("blendWeights", out var w) ? w.GetInt32() : 4;
                if (aa is not (1 or 2 or 4)) throw new InvalidDataException($"antiAliasing must be 1, 2 or 4, not {aa}");
                if (weights is not (1 or 2 or 4)) throw new InvalidDataException($"blendWeights must be 1, 2 or 4, not {weights}");
                var filter = e.TryGetProperty("textureFilter", out var f) ? Enum.Parse<TextureFilter>(f.GetString()!, true) : TextureFilter.Bilinear;
                list.Add(new QualityLevel(e.GetProperty("name").GetString()!, aa, filter, weights,
                    e.TryGetProperty("targetFrameRate", out var r) ? r.GetInt32() : 60));
            }
            if (list.Count == 0) throw new InvalidDataException("no levels");
            var start = doc.RootElement.TryGetProperty("default", out var d) ? d.GetInt32() : list.Count - 1;
            if ((uint)start >= (uint)list.Count) throw new InvalidDataException($"default level {start} is out of range");
            _levels = [.. list];
            _current = start;
            version++;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException or InvalidDataException)
        {
            throw new InvalidDataException($"quality settings '{source}' are not valid: {e.Message}", e);
        }
    }

    public static void Reset()
    {
        _levels = Defaults;
        _current = DefaultLevel;
        version++;
    }
}
