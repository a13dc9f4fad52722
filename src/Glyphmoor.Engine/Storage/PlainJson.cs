using System.Diagnostics.CodeAnalysis;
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
/// <para>
/// The game's own records go through source-generated metadata (<see cref="OptionsFor"/> and the overloads that
/// take a <see cref="JsonTypeInfo{T}"/>), which a trimmed release keeps; the overloads without one work out the
/// metadata by reflection and are for tests and tools.
/// </para>
/// </summary>
public static class PlainJson
{
    private const string ReflectionOnly = "Works out the JSON metadata by reflection: pass a source-generated JsonTypeInfo in code a release runs.";

    // Built once: options cache the per-type metadata, which is most of the cost of a call.
    private static JsonSerializerOptions? reflected;

    private static JsonSerializerOptions Options
    {
        [RequiresUnreferencedCode(ReflectionOnly)]
        [RequiresDynamicCode(ReflectionOnly)]
        get => reflected ??= CreateOptions();
    }

    /// <summary>
    /// The plain-record options over the given metadata: for the game, a context generated with fields included,
    /// which gives the same text as the reflection path, key for key.
    /// </summary>
    public static JsonSerializerOptions OptionsFor(IJsonTypeInfoResolver generated)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            PropertyNamingPolicy = null,
            // The text goes into the save and into files, never into a web page, so non-ASCII letters and
            // characters like '<' or '+' are written as themselves rather than as \u escapes.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = generated,
        };
        o.MakeReadOnly();
        return o;
    }

    public static string ToJson<T>(T value, JsonTypeInfo<T> info) => JsonSerializer.Serialize(value, info);

    /// <summary>As <see cref="FromJson{T}(string)"/>, through generated metadata.</summary>
    public static T? FromJson<T>(string text, JsonTypeInfo<T> info)
    {
        ArgumentNullException.ThrowIfNull(text);
        return JsonSerializer.Deserialize(text, info);
    }

    /// <summary>As <see cref="TryFromJson{T}(string?, out T?, out string)"/>, through generated metadata.</summary>
    public static bool TryFromJson<T>(string? text, JsonTypeInfo<T> info, out T? value, out string error)
        => TryRead(text, t => JsonSerializer.Deserialize(t, info), out value, out error);

    [RequiresUnreferencedCode(ReflectionOnly)]
    [RequiresDynamicCode(ReflectionOnly)]
    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(InDeclarationOrder);
        return OptionsFor(resolver);
    }

    /// <summary>
    /// The reflection resolver lists properties before fields; the saved text's key order is part of its
    /// format, so sort by where each member is declared: base class first, then by metadata order. Fields
    /// are numbered in declaration order, and an auto-property by its hidden backing field, so the two mix
    /// correctly; a property with hand-written accessors has no field and comes after the fields.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Reached only through the reflection overloads, which say so.")]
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

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Reached only through the reflection overloads, which say so.")]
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

    [RequiresUnreferencedCode(ReflectionOnly)]
    [RequiresDynamicCode(ReflectionOnly)]
    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>The record in <paramref name="text"/>; null for the text <c>null</c>. Throws <see cref="JsonException"/> for bad text.</summary>
    [RequiresUnreferencedCode(ReflectionOnly)]
    [RequiresDynamicCode(ReflectionOnly)]
    public static T? FromJson<T>(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return JsonSerializer.Deserialize<T>(text, Options);
    }

    /// <summary>
    /// Reads <paramref name="text"/>; false with a short reason in <paramref name="error"/> when the text is
    /// null, empty, malformed, of the wrong shape, or the JSON <c>null</c>. <paramref name="error"/> is empty on success.
    /// </summary>
    [RequiresUnreferencedCode(ReflectionOnly)]
    [RequiresDynamicCode(ReflectionOnly)]
    public static bool TryFromJson<T>(string? text, out T? value, out string error)
        => TryRead(text, t => JsonSerializer.Deserialize<T>(t, Options), out value, out error);

    private static bool TryRead<T>(string? text, Func<string, T?> read, out T? value, out string error)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "empty text";
            return false;
        }
        try
        {
            value = read(text);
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
