/*
 * Converts the JSON settings of UI components such as Button and Canvas into typed values. A
 * component creates one reader per description, calls a typed method for each key it knows, and
 * calls Finish last. Each typed method fetches its key through TryGet, checks the shape, and
 * either writes the caller's variable or records a problem through Wrong. Problems gather in one
 * list until Finish throws, by which time the valid settings have already been written.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Mirefen.Engine.Gui;

namespace Mirefen.Engine.UI;

/// <summary>
/// Reads a UI component's settings from its description. Every key is read on its own: a key with a
/// value of the wrong shape is noted and skipped, the others still apply, and <see cref="Finish"/> then
/// throws one message listing what was wrong (the scene loader logs it with the object's name).
/// </summary>
internal sealed class DescriptionReader
{
    private readonly JsonElement _data;
    private readonly string _component;
    /// <summary>
    /// Stays null until the first problem, which is how Finish tells a good description from a bad
    /// one.
    /// </summary>
    private List<string>? _problems;

    public DescriptionReader(JsonElement data, string component)
    {
        _data = data;
        _component = component;
        // Recorded once here; TryGet then finds no key, so the typed reads add no further
        // problems.
        if (data.ValueKind != JsonValueKind.Object) Problem($"settings must be an object, not {data.ValueKind}");
    }

    /// <summary>
    /// Returns true only when the target was written. False covers an absent key as well as a bad
    /// value, and both leave the caller's default in place. Callers with a property pass a local
    /// copy and assign it back on true, since a property cannot be passed by ref.
    /// </summary>
    public bool Float(string key, ref float target)
    {
        if (!TryGet(key, out var value)) return false;
        // The finite check matters because a number too large for a float, such as 1e39, can parse
        // successfully as infinity.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) && float.IsFinite(number))
        {
            target = number;
            return true;
        }
        return Wrong(key, "a number", value);
    }

    public bool Int(string key, ref int target)
    {
        if (!TryGet(key, out var value)) return false;
        // TryGetInt32 refuses fractions and values outside the int range, so 1.5 and 3000000000
        // are both reported.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number))
        {
            target = number;
            return true;
        }
        return Wrong(key, "a whole number", value);
    }

    public bool Bool(string key, ref bool target)
    {
        if (!TryGet(key, out var value)) return false;
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            target = value.GetBoolean();
            return true;
        }
        return Wrong(key, "true or false", value);
    }

    public bool String(string key, ref string target)
    {
        if (!TryGet(key, out var value)) return false;
        if (value.ValueKind == JsonValueKind.String)
        {
            target = value.GetString()!;
            return true;
        }
        return Wrong(key, "a string", value);
    }

    public bool Vector2(string key, ref Vector2 target)
    {
        if (!TryGet(key, out var value)) return false;
        // The order counts: GetArrayLength throws on anything but an array, and the length test
        // guarantees that n[0] and n[1] exist.
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2 && Numbers(value, out var n))
        {
            target = new Vector2(n[0], n[1]);
            return true;
        }
        return Wrong(key, "two numbers [x, y]", value);
    }

    public bool Vector4(string key, ref Vector4 target)
    {
        if (!TryGet(key, out var value)) return false;
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 4 && Numbers(value, out var n))
        {
            target = new Vector4(n[0], n[1], n[2], n[3]);
            return true;
        }
        return Wrong(key, "four numbers", value);
    }

    /// <summary>A colour as [r, g, b] or [r, g, b, a] with channels 0..255, or "#RRGGBB" / "#RRGGBBAA".</summary>
    public bool Color(string key, ref Rgba target)
    {
        if (!TryGet(key, out var value)) return false;
        // The range is checked before the byte casts, which would otherwise mangle values such as
        // 300. Fractions pass and are cut off, so 127.9 becomes 127.
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4 && Numbers(value, out var n) && n.All(c => c is >= 0 and <= 255))
        {
            target = new Rgba((byte)n[0], (byte)n[1], (byte)n[2], n.Length == 4 ? (byte)n[3] : (byte)255);
            return true;
        }
        if (value.ValueKind == JsonValueKind.String && ParseHex(value.GetString()!, out var color))
        {
            target = color;
            return true;
        }
        return Wrong(key, "a colour [r, g, b, a] (0..255) or \"#RRGGBBAA\"", value);
    }

    /// <summary>One of a fixed set of names (case-insensitive, '-' and '_' ignored).</summary>
    public bool Choice<T>(string key, ChoiceNames<T> names, ref T target)
    {
        if (!TryGet(key, out var value)) return false;
        // The input goes through the same Normalise as the stored names, so "Scale-With_Screen"
        // finds "scaleWithScreen".
        if (value.ValueKind == JsonValueKind.String && names.ByName.TryGetValue(Normalise(value.GetString()!), out var choice))
        {
            target = choice;
            return true;
        }
        return Wrong(key, "one of " + names.Listed, value);
    }

    /// <summary>
    /// Names that normalise to the same text, such as "fooBar" and "foo-bar", make ToDictionary
    /// throw, so each choice must stay distinct without case, '-' and '_'.
    /// </summary>
    public static ChoiceNames<T> Names<T>(params (string Name, T Value)[] choices) =>
        new(choices.ToDictionary(c => Normalise(c.Name), c => c.Value, StringComparer.Ordinal),
            string.Join(", ", choices.Select(c => $"\"{c.Name}\"")));

    /// <summary>
    /// Must come after all reads, since a problem found later would go unreported.
    /// </summary>
    public void Finish()
    {
        if (_problems is not null) throw new InvalidDataException($"{_component}: " + string.Join("; ", _problems));
    }

    private bool TryGet(string key, out JsonElement value)
    {
        value = default;
        // The object test comes first because TryGetProperty throws on other kinds. An explicit
        // null counts as absent, so it keeps the default without a problem.
        return _data.ValueKind == JsonValueKind.Object && _data.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null;
    }

    /// <summary>
    /// Returns false so that a typed method can report and fail in one statement. The raw JSON text
    /// keeps the quotes, which tells "5" from 5 in the message.
    /// </summary>
    private bool Wrong(string key, string expected, JsonElement value)
    {
        Problem($"'{key}' should be {expected}, not {value.GetRawText()}");
        return false;
    }

    private void Problem(string text) => (_problems ??= []).Add(text);

    /// <summary>
    /// A false result may leave the array partly filled, so callers use it only after true. Length
    /// is the caller's concern: an empty array succeeds.
    /// </summary>
    private static bool Numbers(JsonElement array, out float[] numbers)
    {
        numbers = new float[array.GetArrayLength()];
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out var n) || !float.IsFinite(n)) return false;
            numbers[i++] = n;
        }
        return true;
    }

    private static bool ParseHex(string text, out Rgba color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits get an opaque alpha in the low byte, so "#336699" becomes 0x336699FF and both
        // forms unpack alike.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Invariant lowercasing keeps lookups independent of the machine's culture.
    /// </summary>
    internal static string Normalise(string name) => name.Replace("-", "").Replace("_", "").ToLowerInvariant();
}

/// <summary>The names a setting accepts, normalised for lookup and listed as written for messages.</summary>
internal sealed record ChoiceNames<T>(Dictionary<string, T> ByName, string Listed);
