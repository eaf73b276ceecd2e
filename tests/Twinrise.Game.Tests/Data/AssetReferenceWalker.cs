/*
 * Walks object graphs by reflection to list the set asset references in them. Collect shares one
 * result list and one visited set across the roots, so an asset reachable from several roots is
 * searched once. Walk recurses through collections and fields and carries along the asset that
 * currently counts as owner.
 */
using System.Collections;
using System.Reflection;
using Twinrise.Engine.Assets;

namespace Twinrise.Game.Tests.Data;

/// <summary>Finds every asset reference held anywhere inside a set of data assets, with the asset that holds it.</summary>
internal static class AssetReferenceWalker
{
    public static List<(DataAsset Owner, AssetReference Reference)> Collect(IEnumerable<DataAsset> roots)
    {
        var found = new List<(DataAsset, AssetReference)>();
        // Identity comparison keeps two distinct assets apart even if their type defines equality
        // by value.
        var visited = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var root in roots) Walk(root, root, found, visited);
        return found;
    }

    private static void Walk(object? value, DataAsset owner, List<(DataAsset, AssetReference)> found, HashSet<object> visited)
    {
        switch (value)
        {
            case null or string:
                return;
            case AssetReference reference:
                if (reference.IsSet) found.Add((owner, reference));
                return;
            // The guard also marks the asset: on a first visit Add returns true, the case does not
            // match, and the walk goes on to the fields. This ends cycles between assets.
            case DataAsset asset when !visited.Add(asset):
                return;
            case IEnumerable items:
                foreach (var item in items) Walk(item, owner, found, visited);
                return;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return;
        // From here on, references belong to this nested asset and not to the one that led to it.
        if (value is DataAsset inner) owner = inner;
        // Reflection does not return a base class's private fields from a derived type, so each
        // level is asked for its own.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.FieldType.IsPrimitive && field.FieldType != typeof(string))
                    Walk(field.GetValue(value), owner, found, visited);
            }
        }
    }
}
