/*
 * Turns rig text into a SkeletonData: Read parses the text and passes the root object to a new
 * Reader, which reads bones, then slots, then animations. The order is needed because slots refer
 * to bones by name and animations refer to both, and the names are resolved through maps filled by
 * the earlier steps. Each animated value becomes a flat, time-sorted CurveTimeline, and the latest
 * key or event time seen becomes the clip's length unless the text gives a valid one. The static
 * helpers at the end read single properties and return a fallback instead of throwing, which lets
 * one bad value pass without ending the load.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Velkorn.Engine;

/// <summary>
/// Reads rig text (JSON) into <see cref="SkeletonData"/>. Damaged parts are logged and left
/// out (or attached to the nearest sound choice), so one bad key never costs the whole rig;
/// only text that is not a JSON object at all yields null.
/// </summary>
public static class SkeletonJson
{
    /// <summary>
    /// With the parser's default options a comment or trailing comma raises JsonException, and Read
    /// would then return null for the whole rig.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public static SkeletonData? Read(string name, string? json)
    {
        // Must come before Parse, which throws ArgumentNullException on null, and the catch below
        // takes only JsonException.
        if (string.IsNullOrWhiteSpace(json))
        {
            Debug.LogError($"SkeletonJson: rig '{name}' has no text");
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            Debug.LogError($"SkeletonJson: rig '{name}' is not valid JSON: {e.Message}");
            return null;
        }
        // JsonElement is a view into the document and can't be read after disposal, so ReadRig has
        // to copy every string and number it keeps before this block ends.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError($"SkeletonJson: rig '{name}' must be a JSON object");
                return null;
            }
            // The reader gathers bones and slots in its fields, so each call needs a new one;
            // reusing it would mix two rigs.
            var reader = new Reader(name);
            return reader.ReadRig(root);
        }
    }

    private sealed class Reader
    {
        private readonly string _rig;
        private readonly List<BoneData> _bones = new();
        /// <summary>
        /// Bone name to position in _bones. The same number is BoneData.Index and is what slots,
        /// child bones and timelines store.
        /// </summary>
        private readonly Dictionary<string, int> _boneIndex = new(StringComparer.Ordinal);
        private readonly List<SlotData> _slots = new();
        private readonly Dictionary<string, int> _slotIndex = new(StringComparer.Ordinal);

        public Reader(string rig) => _rig = rig;

        private void Error(string message) => Debug.LogError($"SkeletonJson: rig '{_rig}': {message}");

        public SkeletonData ReadRig(JsonElement root)
        {
            if (root.TryGetProperty("bones", out var bones) && bones.ValueKind == JsonValueKind.Array)
                foreach (var b in bones.EnumerateArray()) ReadBone(b);
            // Also guarantees that bone 0 exists, which ReadSlot relies on when it falls back to
            // index 0.
            if (_bones.Count == 0)
            {
                // A rig with no bones still draws its parts at the object's origin.
                AddBone(new BoneData(0, "root", -1));
            }
            if (root.TryGetProperty("slots", out var slots) && slots.ValueKind == JsonValueKind.Array)
                foreach (var s in slots.EnumerateArray()) ReadSlot(s);

            var animations = new Dictionary<string, AnimationClipData>(StringComparer.Ordinal);
            if (root.TryGetProperty("animations", out var anims))
            {
                if (anims.ValueKind == JsonValueKind.Object)
                {
                    foreach (var a in anims.EnumerateObject())
                    {
                        if (a.Value.ValueKind != JsonValueKind.Object)
                        {
                            Error($"animation '{a.Name}' is not an object; left out");
                            continue;
                        }
                        // For a repeated animation name the last one wins, unlike bones and slots,
                        // where the first is kept.
                        animations[a.Name] = ReadAnimation(a.Name, a.Value);
                    }
                }
                else Error("'animations' must be an object of named animations");
            }
            return new SkeletonData(_rig, _bones.ToArray(), _slots.ToArray(), animations);
        }

        /// <summary>
        /// Keeps list and map in step. The caller must pass a bone whose Index equals the current
        /// _bones.Count, or later lookups would yield the wrong bone.
        /// </summary>
        private void AddBone(BoneData bone)
        {
            _boneIndex[bone.Name] = bone.Index;
            _bones.Add(bone);
        }

        private void ReadBone(JsonElement e)
        {
            var name = Str(e, "name");
            if (string.IsNullOrEmpty(name))
            {
                // The number counts the bones kept so far, so after a skipped entry it is lower
                // than the position in the array.
                Error($"bone #{_bones.Count} has no name; left out");
                return;
            }
            if (_boneIndex.ContainsKey(name))
            {
                Error($"bone '{name}' is defined twice; the second is left out");
                return;
            }
            // Stays -1 when no parent is named, because the lookup is then not run. A failed
            // lookup overwrites it with 0, so the branch below sets it again.
            var parent = -1;
            var parentName = Str(e, "parent");
            if (!string.IsNullOrEmpty(parentName) && !_boneIndex.TryGetValue(parentName, out parent))
            {
                Error($"bone '{name}' names parent '{parentName}', which is not defined before it; the bone is attached to the root");
                // Looking up only bones already added keeps parents before children and rules out
                // cycles; a bone naming itself fails here too. The first bone has nothing to
                // attach to and becomes a root, since parent 0 would make it its own parent. For
                // example, in hip, arm (parent "leg"), leg, the arm gets parent 0, the hip.
                parent = _bones.Count > 0 ? 0 : -1;
            }
            AddBone(new BoneData(_bones.Count, name, parent)
            {
                X = Num(e, "x", 0),
                Y = Num(e, "y", 0),
                Rotation = Num(e, "rotation", 0),
                ScaleX = Num(e, "scaleX", 1),
                ScaleY = Num(e, "scaleY", 1),
            });
        }

        private void ReadSlot(JsonElement e)
        {
            var name = Str(e, "name");
            if (string.IsNullOrEmpty(name))
            {
                Error($"slot #{_slots.Count} has no name; left out");
                return;
            }
            if (_slotIndex.ContainsKey(name))
            {
                Error($"slot '{name}' is defined twice; the second is left out");
                return;
            }
            var boneName = Str(e, "bone");
            var bone = 0;
            // A slot with no "bone" at all is reported as well, whereas a bone without a parent is
            // accepted silently as a root.
            if (string.IsNullOrEmpty(boneName) || !_boneIndex.TryGetValue(boneName, out bone))
            {
                Error($"slot '{name}' names bone '{boneName}', which is not defined; the part is fixed to the root bone");
                bone = 0;
            }
            var shapeText = Str(e, "shape") ?? "Rect";
            // TryParse also accepts numeric text such as "999" and returns true for it, so
            // IsDefined is needed to reject values outside the enum.
            if (!Enum.TryParse<SpriteShape>(shapeText, ignoreCase: true, out var shape) || !Enum.IsDefined(shape))
            {
                Error($"slot '{name}' has unknown shape '{shapeText}'; drawn as a Rect");
                shape = SpriteShape.Rect;
            }
            // Read once and given to both the sprite and the slot, so the two sizes agree.
            var width = Num(e, "width", 0.2f);
            var height = Num(e, "height", 0.2f);
            var sprite = new Sprite($"{_rig}/{name}", new Vector2(width, height), shape, ColorOf(e, "color", Color.White, name))
            {
                texture = Str(e, "texture"),
                glyph = Str(e, "glyph"),
            };
            // The outline is set only when the property is present; a present but unreadable one
            // becomes black, while an absent one leaves the sprite's own default.
            if (e.TryGetProperty("outline", out _)) sprite.outline = ColorOf(e, "outline", Color.Black, name);
            // Both the map entry and the slot's Index take the count before the list grows, so
            // they match the slot's position. Order is cut toward zero: 2.9 becomes 2.
            _slotIndex[name] = _slots.Count;
            _slots.Add(new SlotData(_slots.Count, name, bone, sprite)
            {
                X = Num(e, "x", 0),
                Y = Num(e, "y", 0),
                Rotation = Num(e, "rotation", 0),
                Width = width,
                Height = height,
                Pivot = new Vector2(Num(e, "pivotX", 0.5f), Num(e, "pivotY", 0.5f)),
                Order = (int)Num(e, "order", 0),
                Visible = Bool(e, "visible", true),
                Tinted = Bool(e, "tinted", true),
            });
        }

        private AnimationClipData ReadAnimation(string name, JsonElement e)
        {
            var rotate = new List<CurveTimeline>();
            var translate = new List<CurveTimeline>();
            var scale = new List<CurveTimeline>();
            var color = new List<CurveTimeline>();
            var visible = new List<CurveTimeline>();
            var events = new List<SkeletonEvent>();
            // Latest time over the accepted timelines and events, raised through ref by each Curve
            // call. With rotation keys ending at 0.5 and an event at 0.8 it ends as 0.8.
            var lastKey = 0f;

            if (e.TryGetProperty("bones", out var bones) && bones.ValueKind == JsonValueKind.Object)
            {
                foreach (var b in bones.EnumerateObject())
                {
                    if (!_boneIndex.TryGetValue(b.Name, out var bone))
                    {
                        Error($"animation '{name}' keys bone '{b.Name}', which is not defined; those keys are left out");
                        continue;
                    }
                    if (b.Value.ValueKind != JsonValueKind.Object) continue;
                    foreach (var t in b.Value.EnumerateObject())
                    {
                        switch (t.Name)
                        {
                            case "rotate": Add(rotate, Curve(bone, t.Value, 1, Rotate, $"{name}/{b.Name}/rotate", ref lastKey)); break;
                            case "translate": Add(translate, Curve(bone, t.Value, 2, Pair(0), $"{name}/{b.Name}/translate", ref lastKey)); break;
                            case "scale": Add(scale, Curve(bone, t.Value, 2, Pair(1), $"{name}/{b.Name}/scale", ref lastKey)); break;
                            default: Error($"animation '{name}' bone '{b.Name}' has unknown timeline '{t.Name}'"); break;
                        }
                    }
                }
            }
            if (e.TryGetProperty("slots", out var slots) && slots.ValueKind == JsonValueKind.Object)
            {
                foreach (var s in slots.EnumerateObject())
                {
                    if (!_slotIndex.TryGetValue(s.Name, out var slot))
                    {
                        Error($"animation '{name}' keys slot '{s.Name}', which is not defined; those keys are left out");
                        continue;
                    }
                    if (s.Value.ValueKind != JsonValueKind.Object) continue;
                    foreach (var t in s.Value.EnumerateObject())
                    {
                        var where = $"{name}/{s.Name}/{t.Name}";
                        switch (t.Name)
                        {
                            case "color": Add(color, Curve(slot, t.Value, 4, (k, v) => KeyColor(k, v, where), where, ref lastKey)); break;
                            // Timelines hold only floats, so the flag is stored as 1 or 0; a key
                            // without "value" shows the part.
                            case "visible": Add(visible, Curve(slot, t.Value, 1, (k, v) => v[0] = Bool(k, "value", true) ? 1 : 0, where, ref lastKey)); break;
                            default: Error($"animation '{name}' slot '{s.Name}' has unknown timeline '{t.Name}'"); break;
                        }
                    }
                }
            }
            if (e.TryGetProperty("events", out var evs) && evs.ValueKind == JsonValueKind.Array)
            {
                foreach (var ev in evs.EnumerateArray())
                {
                    var evName = Str(ev, "name");
                    if (string.IsNullOrEmpty(evName))
                    {
                        Error($"animation '{name}' has an event without a name; left out");
                        continue;
                    }
                    var time = Math.Max(0, Num(ev, "time", 0));
                    lastKey = Math.Max(lastKey, time);
                    events.Add(new SkeletonEvent(evName, time)
                    {
                        Int = (int)Num(ev, "int", 0),
                        Float = Num(ev, "float", 0),
                        String = Str(ev, "string"),
                    });
                }
            }

            var duration = lastKey;
            // Only a finite, non-negative JSON number counts here; numeric text such as "1.5",
            // which Num would accept, is reported. A duration shorter than the last key is
            // allowed, and the curve keys beyond it are kept.
            if (e.TryGetProperty("duration", out var d))
            {
                if (d.ValueKind == JsonValueKind.Number && d.TryGetSingle(out var dv) && float.IsFinite(dv) && dv >= 0) duration = dv;
                else Error($"animation '{name}' has a bad duration; its last key time {lastKey} is used");
            }
            // SkeletonEvent.Time has no setter, so a late event is replaced by a copy. Moving
            // comes before the stable sort: with duration 1, events at 1.4 and 1.2 both land on 1
            // and keep their file order.
            var clip = new AnimationClipData(name, duration)
            {
                Rotate = rotate.ToArray(),
                Translate = translate.ToArray(),
                Scale = scale.ToArray(),
                SlotColor = color.ToArray(),
                SlotVisible = visible.ToArray(),
                // Events past the end would never fire: they fire at the end.
                EventArray = events.Select(x => x.Time <= duration ? x : new SkeletonEvent(x.Name, duration) { Int = x.Int, Float = x.Float, String = x.String })
                    .OrderBy(x => x.Time).ToArray(),
            };
            return clip;
        }

        /// <summary>
        /// Curve returns null for a timeline it has rejected and logged; dropping it here keeps the
        /// clip's arrays free of nulls.
        /// </summary>
        private static void Add(List<CurveTimeline> list, CurveTimeline? t)
        {
            if (t != null) list.Add(t);
        }

        private static void Rotate(JsonElement key, float[] v) => v[0] = Num(key, "value", 0);

        /// <summary>
        /// The fallback is the value that changes nothing: 0 for translation, which is added, and 1
        /// for scale, which is multiplied. A scale key with only "x": 2 thus gives (2, 1).
        /// </summary>
        private static Action<JsonElement, float[]> Pair(float fallback) => (key, v) =>
        {
            v[0] = Num(key, "x", fallback);
            v[1] = Num(key, "y", fallback);
        };

        private void KeyColor(JsonElement key, float[] v, string where)
        {
            var c = ColorOf(key, "color", Color.White, where);
            v[0] = c.r;
            v[1] = c.g;
            v[2] = c.b;
            v[3] = c.a;
        }

        /// <summary>
        /// The read callback must fill exactly width values per key. They are then laid end to end:
        /// translate keys (1, 2) at 0 and (3, 4) at 0.5 give times [0, 0.5] and values [1, 2, 3,
        /// 4], so y of key 1 is at 1 * 2 + 1. Negative times become 0.
        /// </summary>
        private CurveTimeline? Curve(int target, JsonElement keys, int width, Action<JsonElement, float[]> read, string where, ref float lastKey)
        {
            if (keys.ValueKind != JsonValueKind.Array)
            {
                Error($"timeline {where} must be an array of keys");
                return null;
            }
            var list = new List<(float time, float[] values)>();
            foreach (var k in keys.EnumerateArray())
            {
                if (k.ValueKind != JsonValueKind.Object) continue;
                // A new array per key, since the list holds on to it until the values are
                // flattened.
                var values = new float[width];
                read(k, values);
                list.Add((Math.Max(0, Num(k, "time", 0)), values));
            }
            // CurveTimeline.Evaluate reads times[0] unchecked, so an empty timeline must not be
            // built.
            if (list.Count == 0)
            {
                Error($"timeline {where} has no keys");
                return null;
            }
            // The timeline finds keys by binary search, which needs ascending times.
            var sorted = list.OrderBy(x => x.time).ToList(); // stable: equal times keep the file's order
            var times = new float[sorted.Count];
            var flat = new float[sorted.Count * width];
            for (var i = 0; i < sorted.Count; i++)
            {
                times[i] = sorted[i].time;
                Array.Copy(sorted[i].values, 0, flat, i * width, width);
            }
            lastKey = Math.Max(lastKey, times[^1]);
            return new CurveTimeline(target, times, flat, width);
        }

        /// <summary>
        /// A missing or non-string value gives the fallback silently; only text that fails to parse
        /// is logged.
        /// </summary>
        private Color ColorOf(JsonElement e, string property, Color fallback, string where)
        {
            var text = Str(e, property);
            if (text == null) return fallback;
            if (Color.TryParseHex(text, out var c)) return c;
            Error($"{where}: '{property}' value '{text}' is not #RRGGBB or #RRGGBBAA");
            return fallback;
        }
    }

    /// <summary>
    /// The kind is checked first because TryGetProperty throws on anything but an object. A stray
    /// number in the "bones" array thus reads as a nameless bone and is skipped.
    /// </summary>
    private static string? Str(JsonElement e, string property) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Accepts numbers and numeric text, parsed with the invariant culture so that "0.5" reads the
    /// same on a system with decimal commas. Values that are not finite, such as "NaN", give the
    /// fallback, with no log entry.
    /// </summary>
    private static float Num(JsonElement e, string property, float fallback)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(property, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)) return f;
        if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f)) return f;
        return fallback;
    }

    /// <summary>
    /// A number counts as true unless it is 0. Text isn't interpreted: "false" in quotes gives the
    /// fallback, which is true for "visible".
    /// </summary>
    private static bool Bool(JsonElement e, string property, bool fallback)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(property, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number => v.TryGetDouble(out var d) && d != 0,
            _ => fallback,
        };
    }
}
