using Mirefen.Engine.Gui;
using Mirefen.Engine.UI;
using Mirefen.Host.Tests.Shared;
using Mirefen.Logging;

namespace Mirefen.Host.Tests.Sample.Screens;

/// <summary>The sample's feature screens open, stay inside the window at phone, laptop and tablet sizes, and log no error.</summary>
[Collection("frame loop")]
public class SampleScreenTests
{
    public static TheoryData<string, string, int, int> ScreensAndSizes()
    {
        var data = new TheoryData<string, string, int, int>();
        foreach (var (module, stage) in new[] { ("screens.chat", "ProcChat"), ("screens.heroes", "ProcHeroes"), ("screens.effects", "ProcEffects"), ("login.proclogin", "ProcLogin") })
        {
            foreach (var (w, h) in new[] { (2340, 1080), (1280, 720), (1024, 768) }) data.Add(module, stage, w, h);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreensAndSizes))]
    public void Every_element_of_a_screen_lies_inside_the_window(string module, string stage, int width, int height)
    {
        using var host = new SampleScreenHost(width, height);
        if (module == "login.proclogin") host.Preload("login.texts");
        host.Open(module, stage);
        host.Step(3);
        var window = new GuiRect(-0.5f, -0.5f, width + 1, height + 1);
        var outside = new List<string>();
        foreach (var command in host.Loop.World.Ui.DrawList.Commands)
        {
            if (command.Kind is UiCommandKind.ClipBegin or UiCommandKind.ClipEnd or UiCommandKind.Triangles) continue;
            var r = command.Rect;
            if (!window.Contains(new(r.X, r.Y)) || !window.Contains(new(r.X + r.Width - 1, r.Y + r.Height - 1))) outside.Add($"{command.Kind} {r}");
        }
        Assert.True(outside.Count == 0, $"{stage} at {width}x{height} draws outside the window: {string.Join("; ", outside.Take(5))}");
        Assert.DoesNotContain(host.LogLines, l => l.Level >= LogLevel.Warning);
        Assert.True(host.Loop.World.Ui.DrawList.Count > 6, "the screen drew almost nothing");
    }
}
