using System.Numerics;
using System.Text;
using Mirefen.Engine;
using Mirefen.Engine.Core;
using Mirefen.Engine.Platform.Raylib;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;
using Mirefen.Engine.UI;
using Mirefen.Engine.UI.Typesetting;
using Mirefen.Host.Core;
using Mirefen.Host.Presentation.Emoji;
using Mirefen.Packer;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Mirefen.Bench;

/// <summary>
/// Text in every script: a screen of 2,000 words of ten scripts drawn each frame through the UI's texts (shaped
/// once, drawn from the glyph atlas) against raylib's DrawTextEx of the same code points with the same font
/// files (unshaped: the floor), the bytes a frame allocates, and the shaping of the 10 KB chat text of the
/// emoji benchmark from an empty word cache.
/// </summary>
public sealed class TextBench : IBench
{
    private const int Words = 2000;
    private const int WordsPerLine = 40;
    private const int Frames = 300;
    private const float Size = 13;
    private const float LineHeight = 14;

    private static readonly string[][] Scripts =
    [
        ["hello", "world", "quest", "guild", "sword", "ready", "attack", "boss"],
        ["привет", "мир", "герой", "битва", "готов", "друг", "замок", "меч"],
        ["γειά", "κόσμε", "ήρωας", "μάχη", "φίλος", "σπαθί", "νίκη", "δράκος"],
        ["مرحبا", "عالم", "بطل", "معركة", "صديق", "سيف", "نصر", "تنين"],
        ["שלום", "עולם", "גיבור", "קרב", "חבר", "חרב", "ניצחון", "דרקון"],
        ["नमस्ते", "दुनिया", "योद्धा", "युद्ध", "मित्र", "तलवार", "विजय", "किला"],
        ["สวัสดี", "โลก", "วีรบุรุษ", "การต่อสู้", "เพื่อน", "ดาบ", "ชัยชนะ", "มังกร"],
        ["你好", "世界", "英雄", "战斗", "朋友", "宝剑", "胜利", "巨龙"],
        ["こんにちは", "世界", "勇者", "たたかい", "なかま", "つるぎ", "しょうり", "ドラゴン"],
        ["안녕하세요", "세계", "영웅", "전투", "친구", "검", "승리", "용"],
    ];

    public string Name => "text";

    public string Description => "2,000 words of ten scripts drawn each frame vs raylib DrawTextEx; bytes per frame; shaping the 10 KB chat text";

    public int Run(string[] args)
    {
        var fonts = FontSet.Default;
        if (!fonts.HasRealMetrics)
        {
            Console.Error.WriteLine("text: no font files are installed (./mirefen deps)");
            return 1;
        }
        var lines = MakeLines();
        var shaping = MeasureShaping(fonts);

        new RunSettings { DataFolder = Directory.CreateTempSubdirectory("mirefen-bench-text").FullName }.Apply();
        Screen.width = 1280;
        Screen.height = 720;
        double ours, floor, bytes;
        using (var backend = new RaylibBackend(1280, 720, "text bench", targetFps: 0))
        {
            var loop = new FrameLoop(backend, new RealClock());
            Build(lines);
            // Warm up: glyphs rendered into the atlas, arrays grown, and the frame's code recompiled by the
            // runtime's tiers (the first run of recompiled input code allocates once).
            var warmUp = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < 60 || warmUp.Elapsed < Measure.TierWarmUp; i++) loop.RunFrame();
            bytes = Measure.AllocatedBytes(() =>
            {
                for (var i = 0; i < 1000; i++) loop.RunFrame();
            }) / 1000.0;
            ours = Measure.BestSeconds(3, () =>
            {
                for (var i = 0; i < Frames; i++) loop.RunFrame();
            }) / Frames;
            loop.End();
            floor = MeasureFloor(fonts, lines);
        }
        var glyphs = lines.Sum(l => l.EnumerateRunes().Count(r => r.Value != ' '));
        Console.WriteLine($"words on screen             {Words,10} ({lines.Length} lines, {glyphs} characters, 10 scripts)");
        Console.WriteLine($"our frame (shaping cached)  {ours * 1e6,10:0.0} us");
        Console.WriteLine($"raylib DrawTextEx (floor)   {floor * 1e6,10:0.0} us");
        Console.WriteLine($"ratio (ours / floor)        {Measure.Ratio(ours, floor),10}   (goal <= 1.3)");
        Console.WriteLine($"allocated per frame         {bytes,10:0.0} bytes (goal 0)");
        if (shaping is { } s)
        {
            Console.WriteLine($"chat text shaped            {s.Length,10} UTF-16 units, {s.Lines} lines, {s.Words} distinct words");
            Console.WriteLine($"first shaping in a process  {s.First * 1e3,10:0.00} ms   (fonts opened, code compiled)");
            Console.WriteLine($"shaping it once (cold)      {s.ColdCode * 1e3,10:0.00} ms   (goal <= 2; word cache emptied, code at its first tier)");
            Console.WriteLine($"shaping it once (cold)      {s.Cold * 1e3,10:0.00} ms   (goal <= 2; word cache emptied, code warm)");
            Console.WriteLine($"laying it out again (warm)  {s.Warm * 1e3,10:0.00} ms");
        }
        return 0;
    }

    /// <summary>2,000 words drawn from the ten scripts with a fixed seed, forty to a line.</summary>
    private static string[] MakeLines()
    {
        var random = new Random(25);
        var lines = new List<string>();
        var line = new StringBuilder();
        for (var i = 0; i < Words; i++)
        {
            var script = Scripts[random.Next(Scripts.Length)];
            if (line.Length > 0) line.Append(' ');
            line.Append(script[random.Next(script.Length)]);
            if ((i + 1) % WordsPerLine != 0) continue;
            lines.Add(line.ToString());
            line.Clear();
        }
        return lines.ToArray();
    }

    private static void Build(string[] lines)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        for (var i = 0; i < lines.Length; i++)
        {
            var layout = RectLayout.Create("Line", canvas.sceneObject);
            layout.anchorMin = layout.anchorMax = layout.pivot = Vector2.Zero;
            layout.anchoredPosition = new Vector2(8, 4 + i * LineHeight);
            layout.size = new Vector2(1264, LineHeight);
            var text = layout.AddComponent<Text>();
            text.text = lines[i];
            text.fontSize = Size;
            text.wrap = false;
            text.raycastTarget = false;
        }
    }

    /// <summary>The same words with raylib: each word in one DrawTextEx call with the font file our fonts chose for it.</summary>
    private static unsafe double MeasureFloor(FontSet fonts, string[] lines)
    {
        var words = lines.Select(l => l.Split(' ')).ToArray();
        var fileOf = new Dictionary<string, string>();
        foreach (var word in words.SelectMany(w => w).Distinct())
        {
            var face = fonts.Face(fonts.FontOfCluster(word.AsSpan(0, char.IsHighSurrogate(word[0]) ? 2 : 1)));
            // raylib reads single fonts, not collections: a word of a collection takes the CJK fallback file.
            fileOf[word] = face is { Index: 0 } && !face.File.EndsWith(".ttc", StringComparison.Ordinal) ? face.File : FontSet.FallbackFile!;
        }
        var raylibFonts = new Dictionary<string, Font>();
        foreach (var group in fileOf.GroupBy(p => p.Value))
        {
            var codepoints = group.SelectMany(p => p.Key.EnumerateRunes()).Select(r => r.Value).Append(' ').Distinct().ToArray();
            var font = RaylibApi.LoadFontEx(group.Key, (int)Size, codepoints, codepoints.Length);
            RaylibApi.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            raylibFonts[group.Key] = font;
        }
        var spaceWidth = fonts.Measure(" ", Size);
        var placed = new List<(byte[] Utf8, Font Font, Vector2 At)>();
        for (var row = 0; row < words.Length; row++)
        {
            var x = 8f;
            foreach (var word in words[row])
            {
                placed.Add((Encoding.UTF8.GetBytes(word + "\0"), raylibFonts[fileOf[word]], new Vector2(x, 4 + row * LineHeight)));
                x += fonts.Measure(word, Size) + spaceWidth;
            }
        }
        var handles = placed.Select(p => System.Runtime.InteropServices.GCHandle.Alloc(p.Utf8, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        var pointers = handles.Select(h => (nint)h.AddrOfPinnedObject()).ToArray();
        void Frame()
        {
            RaylibApi.BeginDrawing();
            RaylibApi.ClearBackground(new Color(24, 26, 33, 255));
            for (var i = 0; i < placed.Count; i++) RaylibApi.DrawTextEx(placed[i].Font, (sbyte*)pointers[i], placed[i].At, Size, 0, Color.White);
            RaylibApi.EndDrawing();
        }
        for (var i = 0; i < 60; i++) Frame();
        var seconds = Measure.BestSeconds(3, () =>
        {
            for (var i = 0; i < Frames; i++) Frame();
        }) / Frames;
        foreach (var handle in handles) handle.Free();
        foreach (var font in raylibFonts.Values) RaylibApi.UnloadFont(font);
        return seconds;
    }

    /// <summary>The emoji benchmark's chat text laid out as a chat history (1,120 units wide, size 30), from an empty word cache.</summary>
    private static (int Length, int Lines, int Words, double First, double ColdCode, double Cold, double Warm)? MeasureShaping(FontSet fonts)
    {
        var folder = EmojiAtlasBuilder.DefaultFolder();
        if (folder is null)
        {
            Console.Error.WriteLine("text: ruby-gemojione is not installed, so the chat text cannot be made (./mirefen deps)");
            return null;
        }
        var (table, _) = EmojiAtlasBuilder.Build(folder);
        EmojiTranslate.Reset();
        EmojiTranslate.ReadTable = _ => Encoding.ASCII.GetString(table);
        var text = EmojiBench.ChatText(EmojiTranslate.Table.Keys.ToArray(), 10 * 1024);
        var layout = new TextLayout();
        // As a game's first chat screen meets it: the fonts the text needs are opened and the code compiled on
        // the way; then once more from an empty word cache before the runtime has recompiled the code.
        var first = Measure.BestSeconds(1, () => layout.Run(text, 30, 1120, fonts));
        var coldCode = Measure.BestSeconds(1, () =>
        {
            fonts.Shaper.ClearCache();
            layout.Run(text, 30, 1120, fonts);
        });
        // Untimed next: each character's font is found and the code is compiled to its optimised tier as a
        // running game's would be (the runtime's tiers wait on time as well as on calls, as in the frame benches).
        var warmUp = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < 300 || warmUp.Elapsed < Measure.TierWarmUp; i++)
        {
            if (i % 3 == 0) fonts.Shaper.ClearCache();
            layout.Run(text, 30, 1120, fonts);
        }
        var cold = Measure.BestSeconds(5, () =>
        {
            fonts.Shaper.ClearCache();
            layout.Run(text, 30, 1120, fonts);
        });
        var words = fonts.Shaper.CachedWords;
        var warm = Measure.BestSeconds(5, () => layout.Run(text, 30, 1120, fonts));
        return (text.Length, layout.LineCount, words, first, coldCode, cold, warm);
    }
}
