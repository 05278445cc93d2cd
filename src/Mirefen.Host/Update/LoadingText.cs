using System.Text.Json;
using Mirefen.Engine.Scenes;
using Mirefen.Engine.UI;
using Mirefen.Host.Kernel;

namespace Mirefen.Host.Update;

/// <summary>
/// Labels the text element on its object from the host's own language table, for texts shown before any
/// script runs (the loading screen's button captions). The text as designed stays when the id has none.
/// </summary>
public class LoadingText : Base, IDescribedComponent
{
    public string textId = "";

    protected override void OnCreate()
    {
        if (textId.Length == 0 || GetComponent<Text>() is not { } label) return;
        var text = LanguageModel.Instance.GetTextByID(textId);
        if (text.Length > 0) label.text = text;
    }

    /// <summary>Keys: textId (the id as a string, as the language table keys it).</summary>
    public void ApplyDescription(JsonElement data)
    {
        if (data.ValueKind == JsonValueKind.Object && data.TryGetProperty("textId", out var value))
        {
            textId = value.ValueKind switch
            {
                JsonValueKind.String => value.GetString()!,
                JsonValueKind.Number => value.GetRawText(),
                _ => throw new InvalidDataException($"LoadingText: 'textId' should be a string, not {value.GetRawText()}"),
            };
        }
    }
}
