using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// The record serialiser's contracts. A record (any class or struct of ours, even one that is
/// also a collection) is an object whose members are its public fields and its private fields
/// marked <see cref="SerializeFieldAttribute"/>, base class first, each class in declaration
/// order; properties, read-only and <see cref="NonSerializedAttribute"/> fields are left out.
/// Lists, arrays, strings, numbers, bools and enums (as integers) keep the standard contracts.
/// </summary>
internal sealed class RecordContractResolver : IJsonTypeInfoResolver
{
    private static readonly MethodInfo CreateRecordInfoMethod =
        typeof(RecordContractResolver).GetMethod(nameof(CreateRecordInfo), BindingFlags.NonPublic | BindingFlags.Static)!;

    private readonly DefaultJsonTypeInfoResolver _standard = new();

    public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options) => IsRecord(type)
        ? (JsonTypeInfo)CreateRecordInfoMethod.MakeGenericMethod(type).Invoke(null, [options])!
        : _standard.GetTypeInfo(type, options);

    internal static bool IsRecord(Type type)
    {
        if (type.IsArray || type.IsPointer || type.IsAbstract || type.IsInterface || type.IsPrimitive || type.IsEnum) return false;
        if (Nullable.GetUnderlyingType(type) is not null) return false;
        var assembly = type.Assembly;
        if (assembly == typeof(object).Assembly) return false;
        var name = assembly.GetName().Name ?? "";
        return !name.StartsWith("System.", StringComparison.Ordinal) && !name.StartsWith("Microsoft.", StringComparison.Ordinal);
    }

    internal static IEnumerable<FieldInfo> SerialisedFields(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Push(t);
        foreach (var t in chain)
        {
            var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // Metadata order is declaration order.
            Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in fields)
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), inherit: false)) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), inherit: false)) yield return f;
            }
        }
    }

    // A collection-shaped record would get a collection contract from the standard resolver, so
    // every record gets an object contract built here instead.
    private static JsonTypeInfo CreateRecordInfo<T>(JsonSerializerOptions options) where T : notnull
    {
        var info = JsonMetadataServices.CreateObjectInfo(options, new JsonObjectInfoValues<T>
        {
            ObjectCreator = Creator<T>(),
            PropertyMetadataInitializer = static _ => [],
            NumberHandling = options.NumberHandling,
        });
        foreach (var field in SerialisedFields(typeof(T)))
        {
            var property = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
            var empty = EmptyValue(field.FieldType);
            property.Get = empty is null ? field.GetValue : o => field.GetValue(o) ?? empty();
            property.Set = field.SetValue;
            info.Properties.Add(property);
        }
        if (typeof(ISerializationCallbackReceiver).IsAssignableFrom(typeof(T)))
        {
            info.OnSerializing = static o => ((ISerializationCallbackReceiver)o).OnBeforeSerialize();
            info.OnDeserialized = static o => ((ISerializationCallbackReceiver)o).OnAfterDeserialize();
        }
        return info;
    }

    private static Func<T> Creator<T>()
    {
        var type = typeof(T);
        if (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
            return static () => (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
        return static () => (T)RuntimeHelpers.GetUninitializedObject(typeof(T));
    }

    /// <summary>What an absent (null) list or nested record is written as: an empty one.</summary>
    private static Func<object>? EmptyValue(Type type)
    {
        if (type.IsArray) return () => Array.CreateInstance(type.GetElementType()!, 0);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return () => Activator.CreateInstance(type)!;
        if (!type.IsValueType && IsRecord(type)) return () => Activator.CreateInstance(type, nonPublic: true)!;
        return null;
    }
}

/// <summary>An absent string is written as the empty string.</summary>
internal sealed class NullAsEmptyStringConverter : JsonConverter<string>
{
    public override bool HandleNull => true;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Null ? null : reader.GetString();

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value ?? "");
}
