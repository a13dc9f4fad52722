using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Glyphmoor.Engine;

/// <summary>
/// JSON for plain records (the saved board, the traps, settings files): public fields and properties,
/// keys in declaration order (base class members first), enums as their integer values, no white space.
/// Reading ignores keys it does not know and leaves missing ones at the record's construction values.
/// <para>
/// <see cref="FromJson{T}"/> throws <see cref="JsonException"/> for malformed text or a value of the wrong
/// JSON type; <see cref="TryFromJson{T}"/> never throws for bad text and says what was wrong instead.
/// A type the serialiser cannot build at all (no usable constructor) is a programming error and throws
/// <see cref="NotSupportedException"/> from both the writer and <see cref="FromJson{T}"/>.
/// </para>
/// </summary>
public static class PlainJson
{
    // Built once: options cache the per-type metadata, which is most of the cost of a call.
    private static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(InDeclarationOrder);
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            PropertyNamingPolicy = null,
            // The text goes into the save and into files, never into a web page, so non-ASCII letters and
            // characters like '<' or '+' are written as themselves rather than as \u escapes.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = resolver,
        };
        o.MakeReadOnly();
        return o;
    }

    /// <summary>
    /// The reflection resolver lists properties before fields; the saved text's key order is part of its
    /// format, so sort by where each member is declared: base class first, then by metadata order. Fields
    /// are numbered in declaration order, and an auto-property by its hidden backing field, so the two mix
    /// correctly; a property with hand-written accessors has no field and comes after the fields.
    /// </summary>
    private static void InDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2) return;
        var sorted = info.Properties
            .Select((p, i) => (p, i, member: p.AttributeProvider as MemberInfo))
            .OrderBy(x => x.member?.DeclaringType is Type t ? Depth(t) : int.MaxValue)
            .ThenBy(x => DeclarationKey(x.member))
            .ThenBy(x => x.i)
            .Select(x => x.p)
            .ToList();
        info.Properties.Clear();
        foreach (var p in sorted) info.Properties.Add(p);
    }

    private static int DeclarationKey(MemberInfo? member)
    {
        if (member is PropertyInfo p && p.DeclaringType is Type t)
        {
            var backing = t.GetField("<" + p.Name + ">k__BackingField",
                BindingFlags.Instance | BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            return backing?.MetadataToken ?? p.MetadataToken;
        }
        return member?.MetadataToken ?? int.MaxValue;
    }

    private static int Depth(Type t)
    {
        int d = 0;
        for (var b = t.BaseType; b != null; b = b.BaseType) d++;
        return d;
    }

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>The record in <paramref name="text"/>; null for the text <c>null</c>. Throws <see cref="JsonException"/> for bad text.</summary>
    public static T? FromJson<T>(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return JsonSerializer.Deserialize<T>(text, Options);
    }

    /// <summary>
    /// Reads <paramref name="text"/>; false with a short reason in <paramref name="error"/> when the text is
    /// null, empty, malformed, of the wrong shape, or the JSON <c>null</c>. <paramref name="error"/> is empty on success.
    /// </summary>
    public static bool TryFromJson<T>(string? text, out T? value, out string error)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "empty text";
            return false;
        }
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        if (value is null)
        {
            error = "the text is null";
            return false;
        }
        error = "";
        return true;
    }
}
