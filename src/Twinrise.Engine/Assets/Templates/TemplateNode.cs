using System.Numerics;
using System.Text.Json;

namespace Twinrise.Engine.Assets.Templates;

/// <summary>One object of a template as read from its file: what to create, and where in the file it is written.</summary>
internal sealed class TemplateNode
{
    public required string JsonPath { get; init; }

    /// <summary>The object's path from the template root ("." for the root).</summary>
    public required string ObjectPath { get; init; }

    /// <summary>The name the created object gets.</summary>
    public required string Name { get; init; }
    public bool? Active { get; init; }
    public string? Tag { get; init; }
    public int? Layer { get; init; }
    public Vector3? Position { get; init; }
    public float? Rotation { get; init; }
    public Vector3? Scale { get; init; }

    /// <summary>The template this object is an instance of, or null for a plain object.</summary>
    public Template? Nested { get; init; }

    public List<TemplateComponent> Components { get; } = [];
    public List<TemplateNode> Children { get; } = [];
    public List<TemplateOverride> Overrides { get; } = [];
}

/// <summary>A component of a template object: its type and the JSON object holding its fields.</summary>
internal sealed record TemplateComponent(Type Type, JsonElement Fields, string JsonPath, bool Enabled);

/// <summary>A change that a template makes to an object inside one of its nested templates.</summary>
internal sealed record TemplateOverride(string ObjectPath, bool? Active, Type? Component, JsonElement? Fields, string JsonPath);
