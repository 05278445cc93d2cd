using System.Text.Json;
using System.Text.Json.Nodes;
using Mirefen.Engine.Settings;
using Mirefen.Host.Kernel;
using Mirefen.Host.Platform;
using Mirefen.Host.Resources;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Host.Update;

/// <summary>
/// The host's own texts (the loading screen's), by text id, in the player's language: the one chosen in
/// the preferences ("select_lan"), else the device's. The language is fixed when the model is first used.
/// </summary>
[LuaExpose]
public class LanguageModel : Singleton<LanguageModel>
{
    public const string SelectedLanguageKey = "select_lan";
    public const string LanguageTablePath = "Res/Internal/Language/Language.txt";
    public const string FallbackShortName = "En";

    public enum Language
    {
        None = 0,
        EN = 1,
        ZHTW = 2,
        DE = 3,
        Fr = 4,
        ZH = 5,
        Ko = 6,
        Ru = 7,
        Es = 8,
        Vi = 9,
        JPN = 10,
    }

    public Language curLan;

    /// <summary>Text id → { short name → text }; empty when the table is missing or unreadable.</summary>
    public JsonObject languageJson;

    public LanguageModel()
    {
        curLan = (Language)Preferences.GetInt(SelectedLanguageKey, 0);
        if (curLan == Language.None) curLan = GetLocalDefaultLan();
        languageJson = LoadTable();
    }

    /// <summary>The text in the current language, else its "En" text, else the empty string.</summary>
    public string GetTextByID(string id)
    {
        if (string.IsNullOrEmpty(id) || languageJson[id] is not JsonObject entry) return "";
        return TextOf(entry, GetLanShortName(curLan)) ?? TextOf(entry, FallbackShortName) ?? "";
    }

    public string GetLanShortName(Language language) => language switch
    {
        Language.ZHTW => "Zhtw",
        Language.DE => "De",
        Language.Fr => "Fr",
        Language.ZH => "Zh",
        Language.Ko => "Ko",
        Language.Ru => "Ru",
        Language.Es => "Es",
        Language.Vi => "Vi",
        Language.JPN => "Jpn",
        _ => FallbackShortName,
    };

    /// <summary>The language for the device's system language; English for any the table has no column for.</summary>
    public Language GetLocalDefaultLan() => PlatformUtilsSharp.GetSystemLanguage() switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => Language.ZH,
        SystemLanguage.ChineseTraditional => Language.ZHTW,
        SystemLanguage.French => Language.Fr,
        SystemLanguage.German => Language.DE,
        SystemLanguage.Korean => Language.Ko,
        SystemLanguage.Russian => Language.Ru,
        SystemLanguage.Spanish => Language.Es,
        SystemLanguage.Vietnamese => Language.Vi,
        SystemLanguage.Japanese => Language.JPN,
        _ => Language.EN,
    };

    /// <summary>Forgets the model; the next use reads the preference and the table again.</summary>
    internal static void Reset() => ResetInstance();

    private static string? TextOf(JsonObject entry, string shortName) =>
        entry[shortName] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;

    /// <summary>A missing or broken table leaves every text empty; the loading screen still works, so it is logged, not thrown.</summary>
    private static JsonObject LoadTable()
    {
        string text;
        try
        {
            text = Facade.Get<ResourceManager>(ManagerName.Resource)?.LoadText(LanguageTablePath) ?? LoadManager.LoadText(LanguageTablePath);
        }
        catch (Exception e)
        {
            Log.Error("Language table " + LanguageTablePath + " could not be read: " + e.Message);
            return [];
        }
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Warning("Language table " + LanguageTablePath + " is missing or empty; texts show empty");
            return [];
        }
        try
        {
            if (JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true }) is JsonObject table) return table;
            Log.Error("Language table " + LanguageTablePath + " is not a JSON object; texts show empty");
        }
        catch (JsonException e)
        {
            Log.Error("Language table " + LanguageTablePath + " is not valid JSON (" + e.Message + "); texts show empty");
        }
        return [];
    }
}
