using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mirefen.Packer;

/// <summary>One compiled data asset: its entry name, its length and how its JSON is copied out.</summary>
public sealed record CompiledMapAsset(string Name, long Length, Action<Stream> CopyTo);

/// <summary>
/// Compiles a map description (a "NAME.map" text file, docs/maps.md) into the map's data assets: the map
/// itself ("NAME") and one asset per trigger, trigger set, rule check and effect ("NAME_trigger_ID", …),
/// pointing at each other by name. Any fault stops the pack with the file, the line and the reason.
/// Cells are kept as small records and written out as a stream, so a map of millions of cells packs in
/// seconds and little memory; every coordinate must lie within the map's bounds.
/// </summary>
public static class MapDescription
{
    public const string Extension = ".map";

    /// <summary>The longest side of a map: coordinates lie in 0 … MaxSide − 1 unless a "size" line declares less.</summary>
    public const int MaxSide = 4096;

    // The kind vocabularies, by member name, as the map records use them.
    private static readonly Dictionary<string, int> TriggerKinds = new(StringComparer.Ordinal)
    {
        ["None"] = 0, ["Global_EventCount"] = 101, ["Tile_Click"] = 201, ["Tile_MovePass"] = 202, ["Battle_End_Success"] = 301, ["Object_Interact"] = 401,
    };

    private static readonly Dictionary<string, int> EffectKinds = new(StringComparer.Ordinal)
    {
        ["None"] = 0, ["UX_Battle"] = 101, ["Reward"] = 102, ["UX_BuffBox"] = 103, ["UX_HeroPick"] = 104, ["UX_Cargo"] = 105,
        ["Pop_Alert"] = 201, ["Pop_Message"] = 202, ["UX_StoryTeller"] = 203, ["Pop_Log"] = 204, ["Value_ChangeHp"] = 301,
        ["Value_ChangeResurrect"] = 303, ["Map_TileChange"] = 401, ["Map_AddObj"] = 402, ["Map_RemoveObj"] = 403, ["Map_RemoveTileObj"] = 404,
        ["Play_ScreenEffect"] = 501, ["Play_TileEffect"] = 502, ["RemoveEffect"] = 601, ["CameraMove"] = 701, ["CameraWait"] = 702,
        ["SightChange"] = 801, ["Teleport"] = 901, ["Teleport_Map"] = 902, ["ChangeCountTime"] = 1001, ["AddHeroToBag"] = 1101,
        ["AddBuffToBag"] = 1201, ["ChangeEnemyState"] = 1301, ["RemoveBuffFromBag"] = 1401, ["ChangeHpByFilter"] = 1501,
        ["ShowOrHideSpineEffect"] = 1601, ["PlaySpineAnimOnObj"] = 1602,
    };

    private static readonly Dictionary<string, int> RuleKinds = new(StringComparer.Ordinal) { ["None"] = 0, ["CountTime"] = 1, ["Relic"] = 2, ["Hero"] = 3, ["HasObj"] = 6 };
    private static readonly Dictionary<string, int> CompareKinds = new(StringComparer.Ordinal) { ["LessThan"] = 1, ["Equal"] = 2, ["MoreThan"] = 3 };
    private static readonly Dictionary<string, int> UiKinds = new(StringComparer.Ordinal)
    {
        ["None"] = 0, ["UI_ShowEnemyPreview"] = 1, ["UI_ShowBuffPickUp"] = 2, ["UI_ShowHeroPickUp"] = 3, ["UI_ShowCustomConfirm"] = 4, ["UI_RewardBox"] = 5, ["UI_Block"] = 99,
    };

    /// <summary>The data assets of one description: entry names (with ".asset") and their JSON.</summary>
    public static List<(string Name, byte[] Json)> Compile(string text, string file, string mapName)
    {
        using var reader = new StringReader(text);
        return Compile(reader, file, mapName, scratchFolder: null).Select(a =>
        {
            using var bytes = new MemoryStream();
            a.CopyTo(bytes);
            return (a.Name, bytes.ToArray());
        }).ToList();
    }

    /// <summary>
    /// The data assets of the description read from <paramref name="text"/>, line by line. The map asset,
    /// which holds every cell, is written to a file in <paramref name="scratchFolder"/> (kept in memory
    /// without one); the others are small.
    /// </summary>
    public static List<CompiledMapAsset> Compile(TextReader text, string file, string mapName, string? scratchFolder)
    {
        var compiler = new Compiler(file, mapName.ToLowerInvariant());
        var number = 0;
        while (text.ReadLine() is { } line) compiler.Line(++number, line);
        return compiler.Finish(scratchFolder);
    }

    private static InvalidDataException Fault(string file, int line, string reason) => new($"{file}:{line}: {reason}");

    private sealed class Compiler(string file, string name)
    {
        private readonly JsonObject _map = new()
        {
            ["$type"] = "GameMapData", ["mapName"] = name, ["mapId"] = 0, ["mapNameId"] = 0, ["mapInfoId"] = 0, ["unlockBarrierId"] = 0,
            ["boxCount"] = 0, ["bigBoxCount"] = 0, ["preMapId"] = 0, ["type"] = 0, ["haveFog"] = false, ["startPos"] = new JsonArray(0, 0), ["startDir"] = 1,
        };
        private readonly List<Cell> _cells = new();
        private readonly Dictionary<int, int> _cellAt = new();
        private int _width = MaxSide, _height = MaxSide;
        private int? _sizeLine;
        private readonly Dictionary<int, (int line, JsonObject obj)> _objects = new();
        private readonly Dictionary<int, int> _counters = new();
        private readonly List<(string name, JsonObject json)> _assets = new();
        private readonly HashSet<string> _assetNames = new(StringComparer.Ordinal);
        private readonly JsonArray _eventList = new(), _eventListData = new(), _counterList = new();
        private readonly List<(int line, int objectId, JsonObject data)> _objectTriggers = new();
        private (int x, int y, int line)? _start;
        private JsonObject? _trigger, _triggerData, _check;
        private int _checkIndent;
        private int _line;

        public void Line(int number, string raw)
        {
            _line = number;
            // Rows are most of a large map: read straight from the line, not split into words.
            var row = raw.AsSpan().TrimStart();
            if (row.StartsWith("row ", StringComparison.Ordinal))
            {
                if (_check is not null && raw.Length - row.Length <= _checkIndent) _check = null;
                if (raw.Length == row.Length) { _trigger = null; _triggerData = null; }
                Row(row.TrimEnd());
                return;
            }
            var text = StripComment(raw).Trim();
            if (text.Length == 0) return;
            var words = Split(text);
            var indented = raw.Length > 0 && char.IsWhiteSpace(raw[0]);
            var verb = words[0];
            var indent = raw.Length - raw.TrimStart().Length;
            // A check owns the lines indented deeper than itself; a line back at its depth or less ends it.
            if (_check is not null && indent <= _checkIndent) _check = null;
            if (verb == "check") _checkIndent = indent;
            if (!indented && verb is not ("trigger")) { _trigger = null; _triggerData = null; }
            switch (verb)
            {
                case "map": Need(words, 2, "map ID [NAME]"); _map["mapId"] = Int(words[1]); if (words.Count > 2) _map["mapName"] = words[2]; break;
                case "type": Need(words, 2, "type 1|2"); _map["type"] = Int(words[1]); break;
                case "fog": Need(words, 2, "fog on|off"); _map["haveFog"] = Bool(words[1]); break;
                case "size": Need(words, 3, "size WIDTH HEIGHT"); Size(Int(words[1]), Int(words[2])); break;
                case "start": Need(words, 4, "start X Y FACING"); Start(words); break;
                case "header": Header(words); break;
                case "counter": Need(words, 4, "counter ID NAME VALUE"); Counter(words); break;
                case "cell": Need(words, 4, "cell X Y walk|block|hidden [tag=N]"); AddCell(Int(words[1]), Int(words[2]), words[3], Options(words, 4)); break;
                case "object": Need(words, 4, "object ID X Y [look=PATH:NAME] …"); Object(words); break;
                case "trigger": Need(words, 3, "trigger ID KIND [on object ID | at X Y | counter ID] …"); Trigger(words); break;
                case "check" when indented: Need(words, 2, "check ID [server] [rule …]"); Check(words); break;
                case "rule" when indented: Rule(words, 1); break;
                case "effect" when indented: Need(words, 3, "effect ID KIND [related=N] [text=\"…\"] [params=A,B]"); EffectLine(words); break;
                case "check" or "rule" or "effect": throw Fail($"\"{verb}\" belongs indented under a trigger");
                default: throw Fail($"unknown line \"{verb}\"");
            }
        }

        private void Size(int width, int height)
        {
            if (width is < 1 or > MaxSide || height is < 1 or > MaxSide) throw Fail($"a map is 1 to {MaxSide} cells wide and high, not {width} × {height}");
            if (_cells.Count > 0) throw Fail("the size comes before the first cell");
            if (_sizeLine is { } earlier) throw Fail($"the size is already given on line {earlier}");
            (_width, _height, _sizeLine) = (width, height, _line);
        }

        /// <summary>Refuses a coordinate outside the map: 0 … width − 1, 0 … height − 1.</summary>
        private void Inside(int x, int y, string what)
        {
            if (x >= 0 && x < _width && y >= 0 && y < _height) return;
            var declared = _sizeLine is { } line ? $" (the size on line {line})" : $" (at most {MaxSide} × {MaxSide}; a size line declares less)";
            throw Fail($"{what} ({x}, {y}) lies outside the map's bounds 0…{_width - 1} × 0…{_height - 1}{declared}");
        }

        private void Start(List<string> w)
        {
            var facing = Int(w[3]);
            if (facing is < 1 or > 6) throw Fail($"a facing is 1 to 6, not {facing}");
            Inside(Int(w[1]), Int(w[2]), "the start");
            _start = (Int(w[1]), Int(w[2]), _line);
            _map["startPos"] = new JsonArray(Int(w[1]), Int(w[2]));
            _map["startDir"] = facing;
        }

        private void Header(List<string> w)
        {
            foreach (var (key, value) in Options(w, 1))
            {
                if (key is not ("mapNameId" or "mapInfoId" or "unlockBarrierId" or "boxCount" or "bigBoxCount" or "preMapId")) throw Fail($"unknown header field \"{key}\"");
                _map[key] = Int(value);
            }
        }

        private void Counter(List<string> w)
        {
            var id = Int(w[1]);
            if (!_counters.TryAdd(id, _line)) throw Fail($"counter {id} is declared twice");
            _counterList.Add(new JsonObject { ["mapId"] = _map["mapId"]!.GetValue<int>(), ["id"] = id, ["name"] = w[2], ["value"] = Int(w[3]) });
        }

        private void Row(ReadOnlySpan<char> text)
        {
            // row Y: k k k …   (one token per cell from x = 0; "_" leaves the cell out)
            var colon = text.IndexOf(':');
            if (colon < 0) throw Fail("a row is \"row Y: CELLS\"");
            var y = Int(text[3..colon].Trim().ToString());
            var cells = text[(colon + 1)..];
            var x = 0;
            for (var i = 0; i < cells.Length; i++)
            {
                if (cells[i] == ' ') continue;
                var end = cells[i..].IndexOf(' ');
                var token = end < 0 ? cells[i..] : cells.Slice(i, end);
                i += token.Length - 1;
                if (token.Length != 1 || token[0] is not ('.' or '#' or '~' or '_')) throw Fail($"unknown cell \"{token}\" (. # ~ _)");
                if (token[0] != '_') AddCell(x, y, token[0] switch { '.' => 0, '#' => 1, _ => 2 }, 0);
                x++;
            }
        }

        private void AddCell(int x, int y, string kind, List<(string key, string value)> options)
        {
            var tileType = kind switch { "walk" => 0, "block" => 1, "hidden" => 2, _ => throw Fail($"unknown cell kind \"{kind}\" (walk, block, hidden)") };
            var tag = 0;
            foreach (var (key, value) in options)
            {
                if (key != "tag") throw Fail($"unknown cell option \"{key}\"");
                tag = Int(value);
            }
            AddCell(x, y, tileType, tag);
        }

        private void AddCell(int x, int y, int tileType, int tag)
        {
            Inside(x, y, "cell");
            var at = Key(x, y);
            if (_cellAt.TryGetValue(at, out var earlier)) throw Fail($"cell ({x}, {y}) is already described on line {_cells[earlier].Line}");
            _cellAt[at] = _cells.Count;
            _cells.Add(new Cell(x, y, _line, (byte)tileType, tag));
        }

        /// <summary>A cell's place in a grid of the largest map, a key that spreads well (a pair of small numbers would not).</summary>
        private static int Key(int x, int y) => y * MaxSide + x;

        /// <summary>A cell as described; its id is its place in the description (from 1).</summary>
        private readonly record struct Cell(int X, int Y, int Line, byte TileType, int Tag);

        private void Object(List<string> w)
        {
            var id = Int(w[1]);
            if (_objects.ContainsKey(id)) throw Fail($"object {id} is declared twice");
            var obj = new JsonObject
            {
                ["id"] = id, ["canPass"] = true, ["visible"] = true, ["isRewardBox"] = false, ["isHpSpring"] = false, ["ipos"] = new JsonArray(Int(w[2]), Int(w[3])),
                ["assetPath"] = "", ["assetName"] = "", ["uiShowType"] = 0, ["uiParams"] = new JsonArray(), ["spineEffect"] = "", ["isEffectShow"] = false,
                ["layer"] = 6, ["isHideOriginSprite"] = true, ["isShowEffectOnRemove"] = true, ["removeAfterTriggerIsOver"] = false,
            };
            foreach (var (key, value) in Options(w, 4))
            {
                switch (key)
                {
                    case "look":
                        var colon = value.LastIndexOf(':');
                        if (colon <= 0 || colon == value.Length - 1) throw Fail("a look is BUNDLE:ASSET");
                        obj["assetPath"] = value[..colon];
                        obj["assetName"] = value[(colon + 1)..];
                        break;
                    case "pass": obj["canPass"] = Bool(value); break;
                    case "visible": obj["visible"] = Bool(value); break;
                    case "reward": obj["isRewardBox"] = Bool(value); break;
                    case "spring": obj["isHpSpring"] = Bool(value); break;
                    case "ui": obj["uiShowType"] = Kind(UiKinds, value, "screen"); break;
                    case "uiParams": obj["uiParams"] = Ints(value); break;
                    case "removeAfter": obj["removeAfterTriggerIsOver"] = Bool(value); break;
                    case "layer": obj["layer"] = Int(value); break;
                    default: throw Fail($"unknown object option \"{key}\"");
                }
            }
            _objects[id] = (_line, obj);
        }

        private void Trigger(List<string> w)
        {
            var id = Int(w[1]);
            var kind = Kind(TriggerKinds, w[2], "trigger kind");
            var intParams = new JsonArray();
            var i = 3;
            int? objectId = null;
            if (w.Count > i + 2 && w[i] == "on" && w[i + 1] == "object") { objectId = Int(w[i + 2]); i += 3; }
            else if (w.Count > i + 2 && w[i] == "at") { Inside(Int(w[i + 1]), Int(w[i + 2]), "the trigger's cell"); intParams.Add(Int(w[i + 1])); intParams.Add(Int(w[i + 2])); i += 3; }
            else if (w.Count > i + 1 && w[i] == "counter") { intParams.Add(Int(w[i + 1])); i += 2; }
            var countTime = -1;
            foreach (var (key, value) in Options(w, i))
            {
                switch (key)
                {
                    case "count": countTime = Int(value); break;
                    case "params": foreach (var n in Ints(value)) intParams.Add(n!.GetValue<int>()); break;
                    default: throw Fail($"unknown trigger option \"{key}\"");
                }
            }
            var triggerName = Asset("trigger", id, new JsonObject { ["$type"] = "Trigger", ["id"] = id, ["type"] = kind, ["intParams"] = intParams, ["exportStr"] = "" });
            _trigger = new JsonObject
            {
                ["$type"] = "TriggerEffect", ["id"] = id, ["trigger"] = Ref(triggerName), ["effects"] = new JsonArray(), ["preCheck"] = new JsonArray(),
                ["countTime"] = countTime, ["triggerId"] = id, ["effectsIds"] = new JsonArray(), ["checkRuleId"] = new JsonArray(),
            };
            var setName = Asset("set", id, _trigger);
            _triggerData = new JsonObject { ["id"] = id, ["countTime"] = countTime, ["trigger"] = Ref(triggerName), ["effects"] = new JsonArray(), ["checkRule"] = new JsonArray() };
            if (objectId is { } o) _objectTriggers.Add((_line, o, _triggerData));
            else
            {
                _eventList.Add(Ref(setName));
                _eventListData.Add(_triggerData);
            }
        }

        private void Check(List<string> w)
        {
            if (_trigger is null) throw Fail("a check belongs under a trigger");
            var id = Int(w[1]);
            _check = new JsonObject { ["$type"] = "TriggerRuleCheck", ["id"] = id, ["rules"] = new JsonArray(), ["effect"] = new JsonArray(), ["needServerCheck"] = false };
            var name = Asset("check", id, _check);
            var rest = 2;
            if (w.Count > rest && w[rest] == "server") { _check["needServerCheck"] = true; rest++; }
            ((JsonArray)_trigger["preCheck"]!).Add(Ref(name));
            ((JsonArray)_trigger["checkRuleId"]!).Add(id);
            ((JsonArray)_triggerData!["checkRule"]!).Add(Ref(name));
            if (w.Count > rest && w[rest] == "rule") Rule(w, rest + 1);
            else if (w.Count > rest) throw Fail($"unexpected \"{w[rest]}\" after the check");
        }

        private void Rule(List<string> w, int from)
        {
            if (_check is null) throw Fail("a rule belongs to a check");
            if (w.Count <= from) throw Fail("a rule needs its kind: rule KIND target=N value=N [compare=LessThan|Equal|MoreThan]");
            var rule = new JsonObject { ["type"] = Kind(RuleKinds, w[from], "rule kind"), ["targetId"] = 0, ["targetValue"] = 0, ["compareType"] = 2 };
            foreach (var (key, value) in Options(w, from + 1))
            {
                switch (key)
                {
                    case "target": rule["targetId"] = Int(value); break;
                    case "value": rule["targetValue"] = Int(value); break;
                    case "compare": rule["compareType"] = Kind(CompareKinds, value, "comparison"); break;
                    default: throw Fail($"unknown rule option \"{key}\"");
                }
            }
            ((JsonArray)_check["rules"]!).Add(rule);
        }

        private void EffectLine(List<string> w)
        {
            if (_trigger is null) throw Fail("an effect belongs under a trigger");
            var id = Int(w[1]);
            var effect = new JsonObject
            {
                ["$type"] = "Effect", ["id"] = id, ["onlyClient"] = false, ["type"] = Kind(EffectKinds, w[2], "effect kind"), ["relatedId"] = 0,
                ["stringParam"] = "", ["intParams"] = new JsonArray(), ["exportStr"] = "",
            };
            var rest = 3;
            if (w.Count > rest && w[rest] == "client") { effect["onlyClient"] = true; rest++; }
            foreach (var (key, value) in Options(w, rest))
            {
                switch (key)
                {
                    case "related": effect["relatedId"] = Int(value); break;
                    case "text": effect["stringParam"] = value; break;
                    case "params": effect["intParams"] = Ints(value); break;
                    default: throw Fail($"unknown effect option \"{key}\"");
                }
            }
            var name = Asset("effect", id, effect);
            // Under a check, the effect belongs to the check; otherwise to the trigger.
            if (_check is not null) ((JsonArray)_check["effect"]!).Add(Ref(name));
            else
            {
                ((JsonArray)_trigger["effects"]!).Add(Ref(name));
                ((JsonArray)_trigger["effectsIds"]!).Add(id);
                ((JsonArray)_triggerData!["effects"]!).Add(Ref(name));
            }
        }

        public List<CompiledMapAsset> Finish(string? scratchFolder)
        {
            _line = 0;
            if (_cells.Count == 0) throw Fault(file, 1, "the map has no cells");
            if (_start is not { } start) throw Fault(file, 1, "the map has no start line");
            if (!_cellAt.TryGetValue(Key(start.x, start.y), out var startCell)) throw Fault(file, start.line, $"the start ({start.x}, {start.y}) is not a cell of the map");
            if (_cells[startCell].TileType == 1) throw Fault(file, start.line, "the start cell is blocked");
            foreach (var (id, (line, obj)) in _objects)
            {
                var ipos = (JsonArray)obj["ipos"]!;
                var cell = (ipos[0]!.GetValue<int>(), ipos[1]!.GetValue<int>());
                if (cell.Item1 is < 0 or >= MaxSide || cell.Item2 is < 0 or >= MaxSide || !_cellAt.ContainsKey(Key(cell.Item1, cell.Item2))) throw Fault(file, line, $"object {id} stands on ({cell.Item1}, {cell.Item2}), which is not a cell of the map");
            }
            foreach (var (line, objectId, data) in _objectTriggers)
            {
                if (!_objects.TryGetValue(objectId, out var target)) throw Fault(file, line, $"the trigger is on object {objectId}, which is not declared");
                if (target.obj["triggerEffects"] is not JsonArray list) target.obj["triggerEffects"] = list = new JsonArray();
                list.Add(data.DeepClone());
            }
            var objects = new JsonArray();
            foreach (var (_, (_, obj)) in _objects.OrderBy(o => o.Value.line)) objects.Add(obj.DeepClone());
            var result = new List<CompiledMapAsset> { WriteMap(objects, scratchFolder) };
            foreach (var (assetName, json) in _assets)
            {
                var bytes = Encoding.UTF8.GetBytes(json.ToJsonString());
                result.Add(new CompiledMapAsset(assetName + ".asset", bytes.Length, target => target.Write(bytes)));
            }
            return result;
        }

        /// <summary>
        /// The map asset: its header, then every cell in the order described (a row's cells from x = 0),
        /// written as they are read out of the cell records, then objects, triggers and counters.
        /// </summary>
        private CompiledMapAsset WriteMap(JsonArray objects, string? scratchFolder)
        {
            var path = scratchFolder is null ? null : Path.Combine(scratchFolder, $"map-{name}-{Guid.NewGuid():N}.json");
            Stream output = path is null ? new MemoryStream() : new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
            using (var json = new Utf8JsonWriter(output))
            {
                json.WriteStartObject();
                foreach (var (key, value) in _map)
                {
                    json.WritePropertyName(key);
                    value!.WriteTo(json);
                }
                json.WriteStartArray("dataList");
                for (var i = 0; i < _cells.Count; i++)
                {
                    var cell = _cells[i];
                    json.WriteStartObject();
                    json.WriteNumber("id", i + 1);
                    json.WriteStartArray("pos");
                    json.WriteNumberValue(0);
                    json.WriteNumberValue(0);
                    json.WriteNumberValue(0);
                    json.WriteEndArray();
                    json.WriteStartArray("ipos");
                    json.WriteNumberValue(cell.X);
                    json.WriteNumberValue(cell.Y);
                    json.WriteNumberValue(0);
                    json.WriteEndArray();
                    json.WriteBoolean("canPass", cell.TileType != 1);
                    json.WriteNumber("tileType", cell.TileType);
                    json.WriteNumber("tag", cell.Tag);
                    json.WriteEndObject();
                    if (json.BytesPending > 1 << 16) json.Flush();
                }
                json.WriteEndArray();
                foreach (var (key, value) in new (string, JsonNode)[] { ("objList", objects), ("eventList", _eventList), ("eventListData", _eventListData), ("eventCountList", _counterList) })
                {
                    json.WritePropertyName(key);
                    value.WriteTo(json);
                }
                json.WriteEndObject();
            }
            var length = output.Length;
            output.Dispose();
            if (path is null)
            {
                var bytes = ((MemoryStream)output).ToArray();
                return new CompiledMapAsset(name + ".asset", length, target => target.Write(bytes));
            }
            // A file of the pack's staging folder, which goes when the pack ends.
            return new CompiledMapAsset(name + ".asset", length, target =>
            {
                using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
                source.CopyTo(target, 1 << 18);
            });
        }

        private string Asset(string kind, int id, JsonObject json)
        {
            var assetName = $"{name}_{kind}_{id}".Replace('-', 'm');
            if (!_assetNames.Add(assetName)) throw Fail($"{(kind == "set" ? "trigger" : kind)} {id} is declared twice");
            _assets.Add((assetName, json));
            return assetName;
        }

        private static JsonObject Ref(string assetName) => new() { ["$ref"] = assetName };

        private void Need(List<string> words, int count, string form)
        {
            if (words.Count < count) throw Fail($"expected \"{form}\"");
        }

        private int Kind(Dictionary<string, int> kinds, string word, string what)
        {
            if (kinds.TryGetValue(word, out var value)) return value;
            if (int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && kinds.ContainsValue(value)) return value;
            throw Fail($"unknown {what} \"{word}\"");
        }

        private int Int(string word) =>
            int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : throw Fail($"\"{word}\" is not a whole number");

        private JsonArray Ints(string list)
        {
            var array = new JsonArray();
            foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries)) array.Add(Int(part.Trim()));
            return array;
        }

        private bool Bool(string word) => word switch
        {
            "on" or "yes" or "true" => true,
            "off" or "no" or "false" => false,
            _ => throw Fail($"\"{word}\" is not on/off"),
        };

        private List<(string key, string value)> Options(List<string> words, int from)
        {
            var options = new List<(string, string)>();
            for (var i = from; i < words.Count; i++)
            {
                var eq = words[i].IndexOf('=');
                if (eq <= 0) throw Fail($"expected KEY=VALUE, found \"{words[i]}\"");
                options.Add((words[i][..eq], words[i][(eq + 1)..]));
            }
            return options;
        }

        /// <summary>"#" at a line's start, or after a space outside quotes, starts a comment; rows carry none ("#" is a block cell there).</summary>
        private static string StripComment(string line)
        {
            var trimmed = line.TrimStart();
            if (trimmed.StartsWith('#')) return string.Empty;
            if (trimmed.StartsWith("row ", StringComparison.Ordinal)) return line;
            var quoted = false;
            for (var i = 1; i < line.Length; i++)
            {
                if (line[i] == '"') quoted = !quoted;
                if (line[i] == '#' && !quoted && line[i - 1] == ' ') return line[..i];
            }
            return line;
        }

        /// <summary>Words split at spaces; a "…" quoted part (inside KEY="…" too) stays one word, without its quotes.</summary>
        private List<string> Split(string text)
        {
            var words = new List<string>();
            var current = new StringBuilder();
            var quoted = false;
            foreach (var c in text)
            {
                if (c == '"') { quoted = !quoted; continue; }
                if (c == ' ' && !quoted)
                {
                    if (current.Length > 0) words.Add(current.ToString());
                    current.Clear();
                    continue;
                }
                current.Append(c);
            }
            if (quoted) throw Fail("a quote is not closed");
            if (current.Length > 0) words.Add(current.ToString());
            return words;
        }

        private InvalidDataException Fail(string reason) => Fault(file, _line, reason);
    }
}
