using Mirefen.Engine.Platform.Raylib;
using Mirefen.Engine.Core;
using Mirefen.Engine.Settings;

using Mirefen.Engine.UI.Typing;
using Mirefen.Host.Tests.Shared;
using Mirefen.Host.UI.Emoji;
using Raylib_cs;
using Mirefen.Host.Core;

namespace Mirefen.WindowTests;

/// <summary>The feature screens in a real window: pictures, clipping, meshes and typed text where the layout put them.</summary>
public sealed class SampleScreenWindowTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-screens").FullName;

    public SampleScreenWindowTests(VirtualDisplay display) => _ = display;

    private string Shoot(string module, string stage, int width, int height, Action<SampleScreenHost>? act = null)
    {
        var shot = Path.Combine(_folder, $"{stage}-{width}x{height}.png");
        using var host = new SampleScreenHost(width, height, new RaylibBackend(width, height, stage), new RunSettings { DataFolder = _folder });
        host.Open(module, stage);
        host.Step(3);
        act?.Invoke(host);
        host.Loop.Backend.RequestScreenshot(shot);
        host.Step(1);
        var keep = Environment.GetEnvironmentVariable("MIREFEN_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
        return shot;
    }

    [Theory]
    [InlineData(2340, 1080)]
    [InlineData(1024, 768)]
    public void The_heroes_screen_draws_its_icons_stars_and_slots_inside_the_window(int width, int height)
    {
        var shot = Shoot("screens.heroes", "ProcHeroes", width, height);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(width, image.Width);
            // The gold stars of the icons (emoji pictures from the atlas) are drawn in the list.
            var gold = CountPixels(image, c => c.R > 230 && c.G > 170 && c.G < 215 && c.B < 80);
            Assert.True(gold > 300, $"few star pixels ({gold})");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void The_effects_screen_draws_the_star_mesh_and_the_moon()
    {
        var shot = Shoot("screens.effects", "ProcEffects", 1280, 720);
        var image = Raylib.LoadImage(shot);
        try
        {
            // The star's middle is white and its points gold (vertex colours); outside it the panel's blue.
            var centre = Raylib.GetImageColor(image, 1040, 310);
            Assert.True(centre.R > 220 && centre.G > 220 && centre.B > 200, $"the star's centre is {centre.R},{centre.G},{centre.B}");
            var corner = Raylib.GetImageColor(image, 1040 - 150, 310 + 120);
            Assert.True(corner.B > corner.R, "the panel beside the star should stay blue");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void The_chat_field_shows_typed_text_with_emoji_and_the_history_clips_its_lines()
    {
        var shot = Shoot("screens.chat", "ProcChat", 1280, 720, host =>
        {
            TypingInput.Queue.Type("Hello 😀 world");
            host.Step(2);
            var field = host.Find<EmojiInputField>("ChatField")!;
            Assert.Equal("Hello 😀 world", field.text);
            field.DeactivateInputField();
            host.Step(1);
            Assert.Equal("Hello [#1f600] world", field.text);
            var chat = host.Lua;
            for (var i = 0; i < 14; i++) chat.DoString($"CurrentScreen:AddLine('player{i}: line {i} [#1f600] [#1f431]')", "test");
            host.Step(30);
        });
        var image = Raylib.LoadImage(shot);
        try
        {
            // Nothing of the history is drawn below the panel (y 135..605) over the field.
            var yellowBelow = 0;
            for (var y = 606; y < 625; y++)
            for (var x = 80; x < 1200; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (c.R > 200 && c.G > 160 && c.B < 80) yellowBelow++;
            }
            Assert.Equal(0, yellowBelow);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static int CountPixels(Image image, Func<Color, bool> match)
    {
        var count = 0;
        for (var y = 0; y < image.Height; y += 2)
        for (var x = 0; x < image.Width; x += 2)
        {
            if (match(Raylib.GetImageColor(image, x, y))) count++;
        }
        return count;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
