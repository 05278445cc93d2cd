using System.Text.Json;
using Mirefen.Engine.Running;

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
/// at the next frame. These are the current loop's (<see cref="QualityState"/>).
/// </summary>
public static class QualitySettings
{
    private static QualityState Now => RunState.Current.Part<QualityState>();

    public static IReadOnlyList<QualityLevel> levels => Now.levels;

    public static string[] names => Now.names;

    public static QualityLevel current => Now.current;

    /// <inheritdoc cref="QualityState.version"/>
    public static int version => Now.version;

    public static int GetQualityLevelCount() => Now.GetQualityLevelCount();

    public static int GetQualityLevel() => Now.GetQualityLevel();

    /// <inheritdoc cref="QualityState.SetQualityLevel"/>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) => Now.SetQualityLevel(index, applyExpensiveChanges);

    public static int antiAliasing => Now.current.antiAliasing;

    public static int blendWeights => Now.current.blendWeights;

    public static TextureFilter textureFilter => Now.current.textureFilter;

    public static int targetFrameRate => Now.current.targetFrameRate;

    /// <inheritdoc cref="QualityState.Configure"/>
    public static void Configure(string json, string source) => Now.Configure(json, source);

    public static void Reset() => Now.Reset();
}

/// <summary>One loop's quality levels and current level; a new loop starts with those of the loop before it.</summary>
public sealed class QualityState : IRunSetting
{
    private static readonly QualityLevel[] Defaults =
    [
        new("Low", 1, TextureFilter.Point, 1, 30),
        new("Medium", 2, TextureFilter.Bilinear, 2, 60),
        new("High", 4, TextureFilter.Trilinear, 4, 60),
    ];

    private QualityLevel[] _levels = Defaults;
    private const int DefaultLevel = 1; // Medium: the highest level's supersampling is dear without a GPU

    private int _current = DefaultLevel;

    public IReadOnlyList<QualityLevel> levels => _levels;

    public string[] names => _levels.Select(l => l.name).ToArray();

    public QualityLevel current => _levels[_current];

    /// <summary>Moves each time the level changes, so backends reapply it.</summary>
    public int version { get; private set; }

    public int GetQualityLevelCount() => _levels.Length;

    public int GetQualityLevel() => _current;

    /// <summary>Switches level; a level outside 0..count−1 is an error to the caller and changes nothing. Every change applies at the next frame, so <paramref name="applyExpensiveChanges"/> is accepted and ignored.</summary>
    public void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        if ((uint)index >= (uint)_levels.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"quality level {index} is out of range (0..{_levels.Length - 1})");
        if (index == _current) return;
        _current = index;
        version++;
    }

    /// <summary>
    /// Reads the levels from settings JSON: {"levels":[{"name":"Low","antiAliasing":1,"textureFilter":"Point",
    /// "blendWeights":1,"targetFrameRate":30},…],"default":2}. A bad document is an error naming the field.
    /// </summary>
    public void Configure(string json, string source)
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

    public void Reset()
    {
        _levels = Defaults;
        _current = DefaultLevel;
        version++;
    }

    object IRunSetting.CopyForNewRun() => MemberwiseClone();
}
