using System.Text.Json;
using Mirefen.Engine.Scenes;
using Mirefen.Engine.UI;
using Mirefen.Host.Kernel;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation;

/// <summary>Labels the text element on its object by text id, through the script layer's "LanModel.GetTextByID".</summary>
[LuaExpose]
public class UITextIdToString : Base, IDescribedComponent
{
    public const string ScriptTextFunction = "LanModel.GetTextByID";

    /// <summary>0 means none: the text is left as designed.</summary>
    public int textId;

    protected override void OnCreate() => SetText();

    public void SetText()
    {
        if (textId == 0) return;
        var label = GetComponent<Text>();
        if (label is null)
        {
            Log.Warning($"UITextIdToString on '{name}': no Text on the object to label with {textId}");
            return;
        }
        if (Facade.Get<IScriptHost>(ManagerName.Lua)?.lua is not { IsDisposed: false } lua)
        {
            Log.Warning($"UITextIdToString on '{name}': no running Lua state to ask for text {textId}");
            return;
        }
        // The lookup reports a missing function (a script layer without its language model) instead of blanking the label.
        if (lua.Invoke<string>(ScriptTextFunction, true, textId) is { } text) label.text = text;
    }

    /// <summary>Keys: textId (a whole number).</summary>
    public void ApplyDescription(JsonElement data)
    {
        if (data.ValueKind == JsonValueKind.Object && data.TryGetProperty("textId", out var value))
        {
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var id)) textId = id;
            else throw new InvalidDataException($"UITextIdToString: 'textId' should be a whole number, not {value.GetRawText()}");
        }
    }
}
