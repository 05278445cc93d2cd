using System.Collections.Concurrent;
using System.Reflection;
using Mirefen.Lua;

namespace Mirefen.Host.Map;

/// <summary>The display label of an enumeration member, read back as <see cref="Description"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumDescriptionAttribute : Attribute
{
    public EnumDescriptionAttribute(string description) => Description = description;

    public string Description { get; }
}

/// <summary>Marks a field the editing tool shows but does not let the designer change. Carries no data.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ReadOnlyAttribute : Attribute
{
}

/// <summary>Marks a field the editing tool stores but does not show.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HideInEditorAttribute : Attribute
{
}

/// <summary>The caption the editing tool shows above a field.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class CaptionAttribute : Attribute
{
    public CaptionAttribute(string text) => Text = text;

    public string Text { get; }
}

/// <summary>The editing tool leaves a blank gap before this field.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class GapBeforeAttribute : Attribute
{
}

/// <summary>Values and labels of the map enumerations, for drop-down lists and the script layer.</summary>
[LuaExpose]
public static class EnumParser
{
    private static readonly ConcurrentDictionary<Type, (int[] values, string[] labels)> Members = new();

    /// <summary>The member values in ascending order.</summary>
    public static int[] GetEnumValues(Type enumeration) => (int[])Shape(enumeration).values.Clone();

    /// <summary>For each member in the order of <see cref="GetEnumValues"/>: its label, "(", its value, ")".</summary>
    public static string[] GetEnumDescriptions(Type enumeration)
    {
        var (values, labels) = Shape(enumeration);
        var result = new string[values.Length];
        for (var i = 0; i < values.Length; i++) result[i] = labels[i] + "(" + values[i].ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
        return result;
    }

    /// <summary>The label of the first member with this value; empty when none has it.</summary>
    public static string GetEnumValueDes(Type enumeration, int value)
    {
        var (values, labels) = Shape(enumeration);
        var i = Array.IndexOf(values, value);
        return i < 0 ? string.Empty : labels[i];
    }

    private static (int[] values, string[] labels) Shape(Type enumeration)
    {
        if (!enumeration.IsEnum) throw new ArgumentException($"{enumeration.Name} is not an enumeration", nameof(enumeration));
        return Members.GetOrAdd(enumeration, static type =>
        {
            var fields = type.GetFields(BindingFlags.Public | BindingFlags.Static)
                .Select(f => (value: Convert.ToInt32(f.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture), label: f.GetCustomAttribute<EnumDescriptionAttribute>()?.Description ?? f.Name))
                .OrderBy(m => m.value) // stable: members of equal value keep their declaration order
                .ToArray();
            return (fields.Select(f => f.value).ToArray(), fields.Select(f => f.label).ToArray());
        });
    }
}
