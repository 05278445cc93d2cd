using Mirefen.Engine.Settings;
using Mirefen.Host.Update;
using Mirefen.Logging;
using Message = Mirefen.Host.Update.VersionManager.Message;

namespace Mirefen.Host.Tests.Update;

[Collection("frame loop")]
public class LanguageModelTests
{
    private const string Table = """
        {
          "100": { "En": "Hello", "De": "Hallo", "Fr": "Bonjour", "Zh": "你好", "Zhtw": "妳好", "Jpn": "こんにちは", "Ko": "안녕", "Ru": "Привет", "Es": "Hola", "Vi": "Xin chào" },
          "200": { "En": "English only" },
          "300": { "De": "Nur Deutsch" },
          "400": { "En": 5, "Zh": null },
          "500": "not an entry"
        }
        """;

    private static LanguageModel ModelWith(TestHost host, string? table, int? selected, string system)
    {
        if (table is not null) host.WriteData("res/internal/language/language.txt", table);
        if (selected is { } lan) Preferences.SetInt(LanguageModel.SelectedLanguageKey, lan);
        Device.systemLanguage = system;
        try
        {
            return new LanguageModel();
        }
        finally
        {
            Device.systemLanguage = "English";
        }
    }

    [Theory]
    [InlineData(3, "Japanese", "Hallo")] // a stored choice wins over the system language
    [InlineData(5, "English", "你好")]
    [InlineData(10, "German", "こんにちは")]
    [InlineData(null, "Japanese", "こんにちは")]
    [InlineData(null, "ChineseSimplified", "你好")]
    [InlineData(null, "Chinese", "你好")]
    [InlineData(null, "ChineseTraditional", "妳好")]
    [InlineData(null, "French", "Bonjour")]
    [InlineData(null, "German", "Hallo")]
    [InlineData(null, "Korean", "안녕")]
    [InlineData(null, "Russian", "Привет")]
    [InlineData(null, "Spanish", "Hola")]
    [InlineData(null, "Vietnamese", "Xin chào")]
    [InlineData(null, "Dutch", "Hello")]
    [InlineData(null, "no such language", "Hello")]
    [InlineData(0, "German", "Hallo")] // 0 stored means no choice
    [InlineData(99, "German", "Hello")] // a number naming no language reads the English texts
    public void The_language_comes_from_select_lan_then_from_the_system_language(int? selected, string system, string expected)
    {
        using var host = TestHost.Empty();
        var model = ModelWith(host, Table, selected, system);
        Assert.Equal(expected, model.GetTextByID("100"));
    }

    [Theory]
    [InlineData(LanguageModel.Language.DE, "200", "English only")] // no text in the language: its English one
    [InlineData(LanguageModel.Language.EN, "300", "")] // neither: empty
    [InlineData(LanguageModel.Language.ZH, "400", "")] // texts that are not strings count as absent
    [InlineData(LanguageModel.Language.EN, "500", "")]
    [InlineData(LanguageModel.Language.EN, "999", "")] // an id the table lacks
    [InlineData(LanguageModel.Language.EN, "", "")]
    public void A_missing_text_falls_back_to_English_then_to_empty(LanguageModel.Language language, string id, string expected)
    {
        using var host = TestHost.Empty();
        var model = ModelWith(host, Table, (int)language, "English");
        Assert.Equal(expected, model.GetTextByID(id));
    }

    [Theory]
    [InlineData("{ \"100\": { \"En\": ", LogLevel.Error)]
    [InlineData("[1, 2, 3]", LogLevel.Error)]
    [InlineData("   ", LogLevel.Warning)]
    [InlineData(null, LogLevel.Warning)]
    public void A_missing_or_malformed_table_is_logged_and_leaves_texts_empty(string? table, LogLevel level)
    {
        using var host = TestHost.Empty();
        var model = ModelWith(host, table, null, "English");
        Assert.Equal("", model.GetTextByID("100"));
        Assert.Contains(host.LogLines, l => l.Level == level && l.Text.Contains(LanguageModel.LanguageTablePath));
    }

    [Fact]
    public void A_malformed_table_never_stops_the_loading_screen_or_the_frame_loop()
    {
        using var screen = LoadingScreenFixture.WithTable("{ this is not json");
        screen.Send(Message.Download, 0.5f, 0f, 10L);
        screen.Host.Step(2);
        Assert.Equal(":50.00%", screen.Status);
        Assert.Equal(0.5f, screen.Slider.value);
        Assert.Single(screen.Host.Errors, e => e.Contains(LanguageModel.LanguageTablePath));
    }

    [Fact]
    public void The_sample_table_has_English_and_Simplified_Chinese_for_every_text_of_the_screen()
    {
        using var host = TestHost.Empty();
        var table = File.ReadAllText(Path.Combine(LoadingScreenFixture.ContentDir(), "res/internal/language/Language.txt"));
        var english = ModelWith(host, table, (int)LanguageModel.Language.EN, "English");
        var chinese = ModelWith(host, table, (int)LanguageModel.Language.ZH, "English");
        foreach (var id in LoadingScreenFixture.ScreenTextIds)
        {
            Assert.NotEqual("", english.GetTextByID(id));
            Assert.NotEqual("", chinese.GetTextByID(id));
            Assert.NotEqual(english.GetTextByID(id), chinese.GetTextByID(id));
        }
        Assert.DoesNotContain(host.LogLines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_shared_model_keeps_the_language_chosen_when_it_was_first_used()
    {
        using var host = TestHost.Empty();
        host.WriteData("res/internal/language/language.txt", Table);
        LanguageModel.Reset();
        Preferences.SetInt(LanguageModel.SelectedLanguageKey, (int)LanguageModel.Language.DE);
        Assert.Equal("Hallo", LanguageModel.Instance.GetTextByID("100"));
        Preferences.SetInt(LanguageModel.SelectedLanguageKey, (int)LanguageModel.Language.Fr);
        Assert.Equal("Hallo", LanguageModel.Instance.GetTextByID("100"));
        LanguageModel.Reset();
    }
}
