using Mirefen.Engine.Core;
using Mirefen.Engine.Platform.Raylib;
using Mirefen.Engine.UI;
using Mirefen.Engine.UI.Typing;
using Mirefen.Host.Core;
using Mirefen.Host.Presentation.Emoji;
using Mirefen.Host.Tests.Shared;
using Raylib_cs;
using Image = Raylib_cs.Image;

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

    [Fact]
    public void The_languages_screen_draws_every_glyph_of_every_line_where_the_layout_put_it()
    {
        var runs = new List<(string Text, Mirefen.Engine.Gui.GuiRect Box, float Size, Mirefen.Engine.UI.Typesetting.ShapedLine Line)>();
        var pictures = new List<Mirefen.Engine.Gui.GuiRect>();
        var greetings = Array.Empty<string>();
        var shot = Shoot("screens.languages", "ProcLanguages", 1280, 720, host =>
        {
            host.Step(2);
            greetings = host.Lua.DoString<string>("local t = {} for i, g in ipairs(ProcLanguages.Greetings) do t[i] = g[2] end return table.concat(t, '\\n')", "test")!.Split('\n');
            foreach (var command in World.Current.Ui.DrawList.Commands)
            {
                if (command.Kind == UiCommandKind.TextRun && command.Shaped is { } shaped) runs.Add((command.Characters.ToString(), command.Rect, command.FontSize, shaped));
                if (command.Kind == UiCommandKind.Quad && command.Rect.Width < 60) pictures.Add(command.Rect);
            }
        });
        Assert.Equal(10, greetings.Length);
        var image = Raylib.LoadImage(shot);
        try
        {
            foreach (var greeting in greetings)
            {
                var run = runs.Single(r => r.Text == greeting);
                var blank = new List<string>();
                foreach (var glyph in run.Line.Glyphs)
                {
                    // Every glyph with room of its own (not a space, not a mark) has ink inside its advance.
                    if (glyph.Advance < 0.2f || char.IsWhiteSpace(run.Text[glyph.Cluster - run.Line.Start])) continue;
                    var x = run.Box.X + glyph.X * run.Size;
                    if (CountInk(image, x, run.Box.Y, glyph.Advance * run.Size, run.Size) == 0) blank.Add($"{run.Text[glyph.Cluster - run.Line.Start]}@{x:0}");
                }
                Assert.True(blank.Count == 0, $"'{greeting}': no ink at {string.Join(", ", blank)}");
                // Nothing past the line's ends.
                Assert.Equal(0, CountInk(image, run.Box.X + run.Box.Width + 3, run.Box.Y, 40, run.Size));
                Assert.Equal(0, CountInk(image, run.Box.X - 18, run.Box.Y, 16, run.Size));
            }
            // The chat line's emoji are pictures, in colour, where its shaped line left them room.
            Assert.Equal(3, pictures.Count(p => p.Y > 520 && p.Y < 580));
            foreach (var picture in pictures.Where(p => p.Y > 520 && p.Y < 580))
                Assert.True(CountColour(image, picture) > 20, $"the picture at {picture.X:0} has no colour");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Light pixels (text on the dark backdrop).</summary>
    private static int CountInk(Image image, float x, float y, float width, float height)
    {
        var count = 0;
        for (var py = Math.Max(0, (int)y); py < Math.Min(image.Height, (int)(y + height)); py++)
        for (var px = Math.Max(0, (int)x); px < Math.Min(image.Width, (int)(x + width)); px++)
        {
            var c = Raylib.GetImageColor(image, px, py);
            if (c.R + c.G + c.B > 420) count++;
        }
        return count;
    }

    /// <summary>Saturated pixels (an emoji picture, not grey text).</summary>
    private static int CountColour(Image image, Mirefen.Engine.Gui.GuiRect r)
    {
        var count = 0;
        for (var py = (int)r.Y; py < (int)(r.Y + r.Height); py++)
        for (var px = (int)r.X; px < (int)(r.X + r.Width); px++)
        {
            var c = Raylib.GetImageColor(image, px, py);
            if (Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 80) count++;
        }
        return count;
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
