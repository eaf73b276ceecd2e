/*
 * Copies the JSON of one animation entry into plain DTOs. ReadList calls ReadClip, ReadController
 * and ReadSkeleton for the top-level entries, and these hand the smaller readers to o.List, so the
 * calls nest as the file does. Each reader gives DataObject.Of the field names it knows, so a new
 * field must be added both there and in the initializer. Missing values mostly become an empty
 * text or null here; the Build methods decide later whether that is an error or has a default.
 */
using System.Text.Json;
using Twinrise.Engine.Assets;

namespace Twinrise.Engine.Animation;

/// <summary>The entries of an animation file read field by field (<see cref="DataObject"/>), each under its JSON path.</summary>
public static partial class AnimationFileReader
{
    /// <summary>
    /// Length stays null when absent, so BuildClip can tell a missing length from 0, which is
    /// valid.
    /// </summary>
    private static ClipDto ReadClip(JsonElement element, string path)
    {
        var o = DataObject.Of(element, path, "name", "length", "loop", "tracks", "events");
        return new ClipDto
        {
            Name = o.String("name") ?? "",
            Length = o.Float("length"),
            Loop = o.Bool("loop") ?? false,
            Tracks = o.List("tracks", ReadTrack),
            Events = o.List("events", ReadEvent),
        };
    }

    /// <summary>
    /// Property and interpolation stay null when absent: BuildTrack refuses a track without the
    /// first and takes Linear for the second.
    /// </summary>
    private static TrackDto ReadTrack(JsonElement element, string path)
    {
        var o = DataObject.Of(element, path, "path", "property", "interpolation", "keys");
        return new TrackDto
        {
            Path = o.String("path") ?? "",
            Property = o.Enum<AnimatedProperty>("property"),
            Interpolation = o.Enum<Interpolation>("interpolation"),
            Keys = o.List("keys", ReadKey),
        };
    }

    /// <summary>
    /// The value is kept as raw JSON because its form depends on the track's property, which is not
    /// known here; the other ReadKey overload interprets it.
    /// </summary>
    private static KeyDto ReadKey(JsonElement element, string path)
    {
        var o = DataObject.Of(element, path, "time", "value");
        // Clone detaches the value from the JsonDocument, which Parse disposes before any key is
        // built; reading an uncloned element then would throw. An absent value leaves an element
        // of kind Undefined, which fails every kind check later.
        return new KeyDto { Time = o.Float("time") ?? 0f, Value = o.TryGet("value", out var value, out _) ? value.Clone() : default };
    }

    /// <summary>
    /// An event without a time fires at 0; one without a name gets an empty text, which BuildClip
    /// refuses.
    /// </summary>
    private static EventDto ReadEvent(JsonElement element, string path)
    {
        var o = DataObject.Of(element, path, "time", "name", "text", "number");
        return new EventDto { Time = o.Float("time") ?? 0f, Name = o.String("name") ?? "", Text = o.String("text"), Number = o.Float("number") ?? 0f };
    }

    /// <summary>
    /// Reads both the layered and the single-layer form as given; BuildController refuses a mix of
    /// the two.
    /// </summary>
    private static ControllerDto ReadController(JsonElement element, string path)
    {
        var o = DataObject.Of(element, path, "name", "parameters", "layers", "defaultState", "states", "anyState");
        return new ControllerDto
        {
            Name = o.String("name") ?? "",
            Parameters = o.List("parameters", ReadParameter),
            Layers = o.List("layers", ReadLayer),
            DefaultState = o.String("defaultState"),
            States = o.List("states", ReadState),
            AnyState = o.List("anyState", ReadTransition),
        };
    }

    /// <summary>
    /// A JSON null counts as no default, which BuildController turns into 0. Another value is
    /// cloned, since it too outlives the document.
    /// </summary>
    private static ParameterDto ReadParameter(JsonElement element, string path)
    {
        var o = DataObject.Of(element, path, "name", "type", "default");
        return new ParameterDto
        {
            Name = o.String("name") ?? "",
            Type = o.Enum<AnimatorParameterType>("type"),
            Default = o.TryGet("default", out var value, out _) && value.ValueKind != JsonValueKind.Null ? value.Clone() : null,
        };
    }

    /// <summary>
    /// An unnamed layer gets the same name BuildController gives the single-layer form.
    /// </summary>
    private static LayerDto ReadLayer(JsonElement element, string path)
    {
        var o = DataObject.Of(element, path, "name", "defaultState", "states", "anyState");
        return new LayerDto
        {
            Name = o.String("name") ?? "Base Layer",
            DefaultState = o.String("defaultState"),
            States = o.List("states", ReadState),
            AnyState = o.List("anyState", ReadTransition),
        };
    }

    /// <summary>
    /// Length and speed stay null when absent, and BuildController replaces them with 0 and 1.
    /// </summary>
    private static StateDto ReadState(JsonElement element, string path)
    {
        var o = DataObject.Of(element, path, "name", "clip", "length", "speed", "speedParameter", "transitions");
        return new StateDto
        {
            Name = o.String("name") ?? "",
            Clip = o.String("clip"),
            Length = o.Float("length"),
            Speed = o.Float("speed"),
            SpeedParameter = o.String("speedParameter"),
            Transitions = o.List("transitions", ReadTransition),
        };
    }

    /// <summary>
    /// A missing exitTime stays null and so remains distinct from an exitTime of 0.
    /// </summary>
    private static TransitionDto ReadTransition(JsonElement element, string path)
    {
        var o = DataObject.Of(element, path, "to", "when", "exitTime", "canTransitionToSelf");
        return new TransitionDto
        {
            To = o.String("to") ?? "",
            When = o.List("when", DataObject.ReadString),
            ExitTime = o.Float("exitTime"),
            CanTransitionToSelf = o.Bool("canTransitionToSelf") ?? false,
        };
    }

    /// <summary>
    /// Animations go through ReadClip, so a skeleton's animations have the same fields as top-level
    /// clips.
    /// </summary>
    private static SkeletonDto ReadSkeleton(JsonElement element, string path)
    {
        var o = DataObject.Of(element, path, "name", "defaultMix", "parts", "skins", "animations");
        return new SkeletonDto
        {
            Name = o.String("name") ?? "",
            DefaultMix = o.Float("defaultMix") ?? 0f,
            Parts = o.List("parts", ReadPart),
            Skins = o.List("skins", ReadSkin),
            Animations = o.List("animations", ReadClip),
        };
    }

    /// <summary>
    /// Absent position, rotation, scale and colour stay null until BuildSkeleton puts in the
    /// neutral values.
    /// </summary>
    private static PartDto ReadPart(JsonElement element, string path)
    {
        var o = DataObject.Of(element, path, "name", "parent", "position", "rotation", "scale", "color", "sprite");
        return new PartDto
        {
            Name = o.String("name") ?? "",
            Parent = o.String("parent"),
            Position = o.Vector2("position"),
            Rotation = o.Float("rotation"),
            Scale = o.Vector2("scale"),
            Color = o.Color("color"),
            Sprite = o.String("sprite"),
        };
    }

    private static SkinDto ReadSkin(JsonElement element, string path)
    {
        var o = DataObject.Of(element, path, "name", "sprites");
        return new SkinDto { Name = o.String("name") ?? "", Sprites = o.Texts("sprites") };
    }
}
