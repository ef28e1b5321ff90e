using System.Globalization;
using System.Text;
using CsCheck;

namespace Velkorn.Fuzz.Tests.Support;

/// <summary>
/// Input generators: mutations of sound texts (what a torn write, a hand edit or a hostile peer makes of them),
/// JSON documents of random shape over the names a reader looks for, and plain noise.
/// </summary>
public static class Inputs
{
    /// <summary>Characters that matter to JSON and to text handling: structure, escapes, digits, controls, surrogates.</summary>
    private static readonly char[] Interesting =
    [
        '{', '}', '[', ']', '"', ',', ':', '\\', '/', '-', '+', '.', 'e', 'E', '0', '1', '9', 't', 'f', 'n', 'u',
        ' ', '\t', '\n', '\r', '\0', '\u007f', '\u00e9', '\u200b', '\u202e', '\ufeff', '\ud800', '\udc00', '*', '#', '>', '`',
    ];

    /// <summary>JSON scalars at the edges of what readers accept: huge, negative, fractional, wrong type.</summary>
    public static readonly string[] EdgeScalars =
    [
        "0", "-0", "1", "-1", "2147483647", "2147483648", "-2147483649", "9223372036854775808", "1e400", "-1e400", "1.5",
        "1e-400", "0.1", "3.4028235E+38", "true", "false", "null", "\"\"", "\"x\"", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"",
        "\"1e99\"", "\"\\u0000\"", "\"\\ud800\"", "[]", "{}", "[null]", "{\"\":null}", "\"2024-01-01T00:00:00Z\"",
    ];

    public static readonly Gen<char> AnyChar = Gen.Frequency((3, Gen.OneOf(Interesting)), (1, Gen.Char));

    public static readonly Gen<string> Noise = Gen.Frequency(
        (2, AnyChar.Array[0, 40].Select(a => new string(a))),
        (1, Gen.String),
        (1, Gen.Byte.Array[0, 64].Select(b => Encoding.UTF8.GetString(b))));

    /// <summary>A JSON document of random shape whose object members are drawn mostly from <paramref name="names"/>.</summary>
    public static Gen<string> Json(params string[] names)
    {
        var key = names.Length == 0 ? Noise : Gen.Frequency((6, Gen.OneOf(names)), (1, Noise));
        var scalar = Gen.Frequency(
            (4, Gen.OneOf(EdgeScalars)),
            (2, Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture))),
            (1, Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "0")),
            (2, Noise.Select(Quote)));
        return Gen.Recursive<string>((depth, self) => depth >= 4
            ? scalar
            : Gen.Frequency(
                (3, scalar),
                (2, self.Array[0, 4].Select(a => "[" + string.Join(",", a) + "]")),
                (4, Gen.Select(key, self).Array[0, 6].Select(m => "{" + string.Join(",", m.Select(p => Quote(p.Item1) + ":" + p.Item2)) + "}"))));
    }

    /// <summary>Valid-looking objects over <paramref name="names"/>: each member absent, or any JSON value.</summary>
    public static Gen<string> Object(params string[] names)
    {
        var value = Json(names);
        return Gen.Bool.Array[names.Length].SelectMany(present => value.Array[names.Length].Select(values =>
        {
            var members = new List<string>();
            for (var i = 0; i < names.Length; i++)
                if (present[i]) members.Add(Quote(names[i]) + ":" + values[i]);
            return "{" + string.Join(",", members) + "}";
        }));
    }

    /// <summary>One of <paramref name="seeds"/> with one to five edits.</summary>
    public static Gen<string> Mutations(params string[] seeds)
    {
        var edit = Gen.Int[0, 6].SelectMany(kind => Gen.Select(Gen.Double[0, 1], Gen.Double[0, 1], AnyChar, Gen.OneOf(EdgeScalars),
            (a, b, c, s) => (Func<string, string>)(text => Edit(text, kind, a, b, c, s))));
        return Gen.Select(Gen.OneOf(seeds), edit.Array[1, 5], (seed, edits) => edits.Aggregate(seed, (t, e) => e(t)));
    }

    /// <summary>The mixture the properties use: mutated seeds, random documents over the names, and noise.</summary>
    public static Gen<string> Texts(string[] seeds, params string[] names) => Gen.Frequency(
        (4, Mutations(seeds)),
        (3, Object(names)),
        (2, Json(names)),
        (1, Noise));

    public static string Quote(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }

    private static string Edit(string text, int kind, double a, double b, char c, string scalar)
    {
        int at = (int)(a * text.Length);
        int len = Math.Min(text.Length - at, 1 + (int)(b * 8));
        switch (kind)
        {
            case 0: // delete a short span
                return text.Length == 0 ? text : text.Remove(at, Math.Max(0, len));
            case 1: // insert a character
                return text.Insert(at, c.ToString());
            case 2: // replace a character
                return at < text.Length ? text.Remove(at, 1).Insert(at, c.ToString()) : text + c;
            case 3: // cut the end off, as a torn write does
                return text[..at];
            case 4: // repeat a span
                return text.Insert(at, text.Substring(at, Math.Max(0, len)));
            case 5: // replace the value after a colon by an edge scalar
                {
                    var colon = text.IndexOf(':', at);
                    if (colon < 0) return text + scalar;
                    var end = colon + 1;
                    while (end < text.Length && text[end] is not (',' or '}' or ']')) end++;
                    return text[..(colon + 1)] + scalar + text[end..];
                }
            default: // put an edge scalar anywhere
                return text.Insert(at, scalar);
        }
    }
}

/// <summary>The member names a reader of <c>T</c> looks for, nested records included.</summary>
public static class MemberNames
{
    public static string[] Of(params Type[] roots)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<Type>();
        var todo = new Stack<Type>(roots);
        while (todo.Count > 0)
        {
            var type = todo.Pop();
            if (!seen.Add(type) || type.IsPrimitive || type == typeof(string)) continue;
            if (type.IsEnum)
            {
                foreach (var n in Enum.GetNames(type)) names.Add(n);
                continue;
            }
            foreach (var arg in type.GetGenericArguments()) todo.Push(arg);
            if (type.IsArray) todo.Push(type.GetElementType()!);
            if (type.Namespace?.StartsWith("Velkorn", StringComparison.Ordinal) != true) continue;
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance;
            foreach (var p in type.GetProperties(flags))
            {
                names.Add(p.GetCustomAttributes(typeof(System.Text.Json.Serialization.JsonPropertyNameAttribute), true)
                    is [System.Text.Json.Serialization.JsonPropertyNameAttribute a, ..] ? a.Name : p.Name);
                todo.Push(p.PropertyType);
            }
            foreach (var f in type.GetFields(flags))
            {
                names.Add(f.Name);
                todo.Push(f.FieldType);
            }
        }
        return names.ToArray();
    }
}
