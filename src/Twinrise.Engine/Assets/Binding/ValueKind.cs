using Twinrise.Engine.Rendering;
using System.Collections.Concurrent;
using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Assets.Binding;

/// <summary>How a field's declared type is written in content.</summary>
internal enum ValueKind
{
    String, Bool, Int32, UInt32, Int64, Int16, Byte, Single, Double, Enum,
    Vector2, Vector3, Vector4, Color, AssetReference, DataAsset, ObjectReference, Array, List, Nullable, Record,
}

internal static class ValueKinds
{
    // Kinds are kept boxed: a dictionary of reference values runs on the runtime's shared precompiled code, one
    // whose values are an enum would be compiled on the first open of a level.
    private static readonly ConcurrentDictionary<Type, object> Cache = new();

    public static ValueKind Of(Type type) => (ValueKind)Cache.GetOrAdd(type, static t => Classify(t));

    /// <summary>The element type of an array or list, the underlying type of a nullable.</summary>
    public static Type Inner(Type type) =>
        type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];

    private static ValueKind Classify(Type type)
    {
        if (type == typeof(string)) return ValueKind.String;
        if (type == typeof(bool)) return ValueKind.Bool;
        if (type == typeof(int)) return ValueKind.Int32;
        if (type == typeof(uint)) return ValueKind.UInt32;
        if (type == typeof(long)) return ValueKind.Int64;
        if (type == typeof(short)) return ValueKind.Int16;
        if (type == typeof(byte)) return ValueKind.Byte;
        if (type == typeof(float)) return ValueKind.Single;
        if (type == typeof(double)) return ValueKind.Double;
        if (type.IsEnum) return ValueKind.Enum;
        if (type == typeof(Vector2)) return ValueKind.Vector2;
        if (type == typeof(Vector3)) return ValueKind.Vector3;
        if (type == typeof(Vector4)) return ValueKind.Vector4;
        if (type == typeof(Color)) return ValueKind.Color;
        if (type == typeof(AssetReference)) return ValueKind.AssetReference;
        if (typeof(DataAsset).IsAssignableFrom(type)) return ValueKind.DataAsset;
        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type)) return ValueKind.ObjectReference;
        if (type.IsArray && type.GetArrayRank() == 1) return ValueKind.Array;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ValueKind.List;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Nullable<>)) return ValueKind.Nullable;
        return ValueKind.Record;
    }
}
