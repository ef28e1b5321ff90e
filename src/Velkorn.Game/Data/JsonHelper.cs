using System.Globalization;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// The stored text of record lists: one compact object whose only member <c>Items</c> holds the
/// array. Members are a record's public fields in declaration order; enumerations are integers,
/// an unset text is written as "", floats as the shortest invariant text that reads back the
/// same value. On reading, missing members keep their zero value and unknown ones are ignored.
/// The readers never throw: text that cannot be read yields no records (and is logged).
/// </summary>
public static class JsonHelper
{
    /// <summary>The record-list wrapper.</summary>
    public class Wrapper<T>
    {
        public T[] Items = Array.Empty<T>();
    }

    // Built from its own settings, never from Newtonsoft's global defaults: the stored text
    // must not change because other code configured those.
    private static readonly JsonSerializer Serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        ContractResolver = new FieldContractResolver(),
        Formatting = Formatting.None,
        // Texts are stored whole: never turn a date-like text into a date.
        DateParseHandling = DateParseHandling.None,
        // A member written as null reads as the field's zero value.
        NullValueHandling = NullValueHandling.Ignore,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        TypeNameHandling = TypeNameHandling.None,
        Culture = CultureInfo.InvariantCulture,
        CheckAdditionalContent = true,
        Converters = { new FloatConverter() },
    });

    /// <summary>The records under <c>Items</c>; empty for damaged or missing text.</summary>
    public static T[] FromJson<T>(string? json) => TryFromJson<T>(json, out var items) ? items : Array.Empty<T>();

    /// <summary>The records under <c>Items</c>; false, with none, when the text is missing or cannot be read as a list.</summary>
    public static bool TryFromJson<T>(string? json, out T[] records)
    {
        records = Array.Empty<T>();
        var items = Read<Wrapper<T>>(json)?.Items;
        if (items == null) return false;
        for (var i = 0; i < items.Length; i++)
        {
            // An element written as null reads as a record with every member missing.
            if (items[i] is null && ZeroRecord<T>() is { } zero) items[i] = zero;
        }
        records = items;
        return true;
    }

    /// <summary>A new list of the records under <c>Items</c>, in order.</summary>
    public static List<T> FromJsontoList<T>(string? json) => new(FromJson<T>(json));

    public static string ToJson<T>(T[]? array) => Write(new Wrapper<T> { Items = array ?? Array.Empty<T>() });

    public static string ToJson<T>(List<T>? list) => ToJson(list?.ToArray());

    /// <summary>The text of a record stored alone, without the wrapper.</summary>
    public static string ToJsonRecord<T>(T record) where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        return Write(record);
    }

    /// <summary>A record stored alone; null when the text holds no record.</summary>
    public static T? FromJsonRecord<T>(string? json) where T : class => Read<T>(json);

    private static T? Read<T>(string? json) where T : class
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using var reader = new JsonTextReader(new StringReader(json));
            return Serializer.Deserialize<T>(reader);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidCastException or FormatException or OverflowException)
        {
            Debug.LogWarning($"JsonHelper: unreadable {typeof(T).Name} text ignored: {e.Message}");
            return null;
        }
    }

    private static string Write(object value)
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var writer = new JsonTextWriter(text) { Formatting = Formatting.None })
            Serializer.Serialize(writer, value);
        return text.ToString();
    }

    private static T? ZeroRecord<T>()
    {
        var type = typeof(T);
        if (type.IsValueType || type.GetConstructor(Type.EmptyTypes) == null) return default;
        return (T)Activator.CreateInstance(type)!;
    }

    /// <summary>Public instance fields only, base class first, each in declaration order.</summary>
    private sealed class FieldContractResolver : DefaultContractResolver
    {
        protected override List<MemberInfo> GetSerializableMembers(Type objectType)
        {
            var chain = new Stack<Type>();
            for (var t = objectType; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
                chain.Push(t);
            var members = new List<MemberInfo>();
            foreach (var t in chain)
            {
                members.AddRange(t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsDefined(typeof(NonSerializedAttribute)))
                    .OrderBy(f => f.MetadataToken));
            }
            return members;
        }

        protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
        {
            var property = base.CreateProperty(member, memberSerialization);
            property.Readable = true;
            property.Writable = member is FieldInfo { IsInitOnly: false };
            if (property.PropertyType == typeof(string) && property.ValueProvider != null)
                property.ValueProvider = new NonNullText(property.ValueProvider);
            return property;
        }
    }

    /// <summary>Reads and writes a text member as "" where the field holds null.</summary>
    private sealed class NonNullText(IValueProvider inner) : IValueProvider
    {
        public object? GetValue(object target) => inner.GetValue(target) ?? "";
        public void SetValue(object target, object? value) => inner.SetValue(target, value ?? "");
    }

    private sealed class FloatConverter : JsonConverter<float>
    {
        public override void WriteJson(JsonWriter writer, float value, JsonSerializer serializer)
        {
            if (float.IsFinite(value))
            {
                // -0 would read back as 0 and then write differently; store it as 0.
                writer.WriteRawValue(value == 0f ? "0" : value.ToString("R", CultureInfo.InvariantCulture));
            }
            else
            {
                // JSON has no non-finite numbers; write them as the texts the reader accepts.
                writer.WriteValue(value.ToString(CultureInfo.InvariantCulture));
            }
        }

        public override float ReadJson(JsonReader reader, Type objectType, float existingValue, bool hasExistingValue, JsonSerializer serializer)
        {
            return reader.TokenType switch
            {
                JsonToken.Float => Convert.ToSingle(reader.Value, CultureInfo.InvariantCulture),
                JsonToken.Integer => Convert.ToSingle(reader.Value, CultureInfo.InvariantCulture),
                JsonToken.String => float.Parse((string)reader.Value!, NumberStyles.Float, CultureInfo.InvariantCulture),
                _ => throw new JsonSerializationException($"Unexpected {reader.TokenType} for a float"),
            };
        }
    }
}
