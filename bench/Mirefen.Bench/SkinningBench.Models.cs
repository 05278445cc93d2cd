using System.Buffers.Binary;
using System.Text;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Graphics.Gltf;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Mirefen.Bench;

/// <summary>
/// The "models" rows: loading each tool-made model (and a 5 MB textured .glb made here) from its bytes into a
/// drawable model, beside the floor under it: reading the file's bytes and decoding its pictures alone.
/// Shared pictures are forgotten before every load, so each one decodes its pictures anew.
/// </summary>
public sealed partial class SkinningBench
{
    private static readonly string[] ToolModels = ["textured_quad.glb", "masked_quad.glb", "glass_panes.glb", "crate.gltf", "emblem.gltf", "morph_cube.glb", "walker.glb"];

    private static void ModelLoads()
    {
        Console.WriteLine();
        Console.WriteLine("models: loading from bytes into a drawable model vs reading the bytes and decoding the pictures alone");
        Console.WriteLine($"{"model",-22} {"bytes",10} {"load",12} {"bytes+pictures",16} {"ratio",7}");
        var folder = Path.Combine(FindContent(), "models");
        foreach (var name in ToolModels)
        {
            var path = Path.Combine(folder, name);
            var bytes = GltfBinary.SelfContained(File.ReadAllBytes(path), name, n => GltfReader.ReadBeside(folder, n));
            Row(name, bytes, 200);
        }
        var big = Path.Combine(Path.GetTempPath(), "mirefen-bench-textured.glb");
        File.WriteAllBytes(big, BigTexturedGlb());
        Row("textured (made here)", File.ReadAllBytes(big), 5);
        File.Delete(big);
    }

    private static void Row(string name, byte[] bytes, int rounds)
    {
        var pictures = PicturesOf(bytes);
        var load = Measure.BestSeconds(rounds, () =>
        {
            GltfTextures.Clear();
            GltfReader.Read(bytes, name);
        });
        var floor = Measure.BestSeconds(rounds, () =>
        {
            _ = bytes.AsSpan().ToArray();
            foreach (var picture in pictures) AssetDecoders.DecodePng(picture, name);
        });
        Console.WriteLine($"{name,-22} {bytes.Length,10} {load * 1e3,9:0.000} ms {floor * 1e3,13:0.000} ms {Measure.Ratio(load, floor),7}");
    }

    /// <summary>The picture files inside a binary glTF (its images' buffer views).</summary>
    private static List<byte[]> PicturesOf(byte[] glb)
    {
        if (!GltfReader.IsBinary(glb))
        {
            // A .gltf of data URIs: its pictures are the base64 of those URIs.
            using var json = System.Text.Json.JsonDocument.Parse(glb);
            var found = new List<byte[]>();
            if (json.RootElement.TryGetProperty("images", out var uris))
            {
                foreach (var image in uris.EnumerateArray())
                {
                    if (image.TryGetProperty("uri", out var uri) && uri.GetString() is { } u && u.StartsWith("data:", StringComparison.Ordinal))
                        found.Add(Convert.FromBase64String(u[(u.IndexOf(',') + 1)..]));
                }
            }
            return found;
        }
        var jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        var bin = 20 + jsonLength + 8;
        using var doc = System.Text.Json.JsonDocument.Parse(glb.AsMemory(20, jsonLength));
        var list = new List<byte[]>();
        if (!doc.RootElement.TryGetProperty("images", out var images)) return list;
        var views = doc.RootElement.GetProperty("bufferViews");
        foreach (var image in images.EnumerateArray())
        {
            if (!image.TryGetProperty("bufferView", out var v)) continue;
            var view = views[v.GetInt32()];
            var offset = view.TryGetProperty("byteOffset", out var o) ? o.GetInt32() : 0;
            list.Add(glb.AsSpan(bin + offset, view.GetProperty("byteLength").GetInt32()).ToArray());
        }
        return list;
    }

    /// <summary>A 5 MB binary glTF: a textured box of 6,000 vertices with a 1024² and a 768² noisy picture (PNG barely compresses noise).</summary>
    private static unsafe byte[] BigTexturedGlb()
    {
        var random = new Random(3);
        byte[] Picture(int size)
        {
            var image = RaylibApi.GenImageColor(size, size, Color.White);
            var pixels = (byte*)image.Data;
            for (var i = 0; i < size * size * 4; i++) pixels[i] = (i & 3) == 3 ? (byte)255 : (byte)random.Next(256);
            var length = 0;
            var ext = ".png\0"u8;
            byte* data;
            fixed (byte* e = ext) data = RaylibApi.ExportImageToMemory(image, (sbyte*)e, &length);
            var bytes = new ReadOnlySpan<byte>(data, length).ToArray();
            RaylibApi.MemFree(data);
            RaylibApi.UnloadImage(image);
            return bytes;
        }
        var pictures = new[] { Picture(1024), Picture(768) };
        const int vertices = 6000;
        var bin = new MemoryStream();
        var writer = new BinaryWriter(bin);
        for (var i = 0; i < vertices; i++)
        {
            writer.Write(random.NextSingle());
            writer.Write(random.NextSingle());
            writer.Write(random.NextSingle());
        }
        for (var i = 0; i < vertices; i++)
        {
            writer.Write(random.NextSingle());
            writer.Write(random.NextSingle());
        }
        for (var i = 0; i < vertices; i++) writer.Write((ushort)i);
        var views = new List<string>
        {
            $$"""{"buffer":0,"byteOffset":0,"byteLength":{{vertices * 12}}}""",
            $$"""{"buffer":0,"byteOffset":{{vertices * 12}},"byteLength":{{vertices * 8}}}""",
            $$"""{"buffer":0,"byteOffset":{{vertices * 20}},"byteLength":{{vertices * 2}}}""",
        };
        foreach (var picture in pictures)
        {
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            views.Add($$"""{"buffer":0,"byteOffset":{{bin.Length}},"byteLength":{{picture.Length}}}""");
            bin.Write(picture);
        }
        while (bin.Length % 4 != 0) bin.WriteByte(0);
        var json = """
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0,1]}],
             "nodes":[{"mesh":0},{"mesh":1}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0,"TEXCOORD_0":1},"indices":2,"material":0}]},{"primitives":[{"attributes":{"POSITION":0,"TEXCOORD_0":1},"indices":2,"material":1}]}],
             "materials":[{"pbrMetallicRoughness":{"baseColorTexture":{"index":0}}},{"pbrMetallicRoughness":{"baseColorTexture":{"index":1}}}],
             "textures":[{"source":0},{"source":1}],
             "images":[{"bufferView":3,"mimeType":"image/png"},{"bufferView":4,"mimeType":"image/png"}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":VERTICES,"type":"VEC3","min":[0,0,0],"max":[1,1,1]},
                          {"bufferView":1,"componentType":5126,"count":VERTICES,"type":"VEC2"},
                          {"bufferView":2,"componentType":5123,"count":VERTICES,"type":"SCALAR"}],
             "bufferViews":[VIEWS],
             "buffers":[{"byteLength":BINLENGTH}]}
            """.Replace("VERTICES", vertices.ToString()).Replace("VIEWS", string.Join(",", views)).Replace("BINLENGTH", bin.Length.ToString());
        var text = Encoding.UTF8.GetBytes(json);
        var padded = (text.Length + 3) & ~3;
        var glb = new MemoryStream();
        var w = new BinaryWriter(glb);
        w.Write(0x46546C67u);
        w.Write(2u);
        w.Write((uint)(12 + 8 + padded + 8 + bin.Length));
        w.Write((uint)padded);
        w.Write(0x4E4F534Au);
        w.Write(text);
        for (var i = text.Length; i < padded; i++) w.Write((byte)' ');
        w.Write((uint)bin.Length);
        w.Write(0x004E4942u);
        w.Write(bin.ToArray());
        return glb.ToArray();
    }
}
