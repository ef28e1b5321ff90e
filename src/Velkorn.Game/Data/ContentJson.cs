using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velkorn.Engine;

namespace Velkorn;

/// <summary>
/// Reads an authored JSON resource under "Content/" into typed records. Every fault (a missing
/// resource, text that is not JSON, a missing required member, a member the record lacks, a value
/// of the wrong type, an unknown kind) is one <see cref="InvalidDataException"/> naming the
/// resource and the JSON path of the bad value.
/// </summary>
internal static class ContentJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        // A misspelt member would otherwise be dropped without a word.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        Converters = { new DefinedEnumConverterFactory() },
    };

    /// <summary>The resource's text: an override or provider first, else the game's embedded copy.</summary>
    public static string ReadText(string resource)
    {
        var text = Resources.LoadText(resource);
        if (text != null) return text;
        using var stream = typeof(ContentJson).Assembly.GetManifestResourceStream(resource + ".json")
            ?? throw Fault(resource, "$", "the resource is missing");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public static T Load<T>(string resource) where T : class => Parse<T>(ReadText(resource), resource);

    public static T Parse<T>(string json, string resource) where T : class
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            var document = JsonSerializer.Deserialize<T>(json, Options) ?? throw Fault(resource, "$", "the document is null");
            RefuseNullEntries(document, "$", resource);
            return document;
        }
        catch (JsonException e)
        {
            var reason = e.Message;
            // The library appends the path and position; they are given once, up front.
            var cut = reason.IndexOf(" Path: ", StringComparison.Ordinal);
            if (cut >= 0) reason = reason[..cut];
            var line = e.LineNumber is { } n ? $" (line {n + 1})" : "";
            throw new InvalidDataException($"Content \"{resource}\" at {e.Path ?? "$"}{line}: {reason}", e);
        }
        catch (ArgumentException e)
        {
            // Text that cannot be UTF-8 (a lone surrogate) fails before any JSON is read.
            throw new InvalidDataException($"Content \"{resource}\" at $: {e.Message}", e);
        }
    }

    /// <summary>
    /// The reader keeps a null written as a list entry (nullable annotations cover members only),
    /// and every table takes its entries as records: a null entry is a fault at its path.
    /// </summary>
    private static void RefuseNullEntries(object node, string path, string resource)
    {
        foreach (var property in node.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetIndexParameters().Length > 0) continue;
            Visit(property.GetValue(node), $"{path}.{property.Name}", resource);
        }
    }

    private static void Visit(object? value, string path, string resource)
    {
        switch (value)
        {
            case null or string:
                return;
            case IList list:
                for (var i = 0; i < list.Count; i++)
                {
                    if (list[i] == null) throw Fault(resource, $"{path}[{i}]", "the entry is null");
                    Visit(list[i], $"{path}[{i}]", resource);
                }
                return;
            default:
                if (value.GetType().Assembly == typeof(ContentJson).Assembly && value.GetType().IsClass)
                    RefuseNullEntries(value, path, resource);
                return;
        }
    }

    /// <summary>A fault found after reading, at the given JSON path.</summary>
    public static InvalidDataException Fault(string resource, string path, string reason) =>
        new($"Content \"{resource}\" at {path}: {reason}");

    /// <summary>A kind is written by its name (exact case) or its number; either must be defined.</summary>
    private sealed class DefinedEnumConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(DefinedEnumConverter<>).MakeGenericType(typeToConvert))!;
    }

    private sealed class DefinedEnumConverter<T> : JsonConverter<T> where T : struct, Enum
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                var text = reader.GetString();
                // Names only: Enum.Parse would also take "3" or "Fire, Ice".
                if (text != null && Array.IndexOf(Enum.GetNames<T>(), text) >= 0) return Enum.Parse<T>(text);
                throw new JsonException($"unknown {typeof(T).Name} \"{text}\"");
            }
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var number))
            {
                var value = (T)Enum.ToObject(typeof(T), number);
                if (Enum.IsDefined(value)) return value;
                throw new JsonException($"unknown {typeof(T).Name} {number}");
            }
            throw new JsonException($"a {typeof(T).Name} is written by name or number");
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToString());
    }
}
