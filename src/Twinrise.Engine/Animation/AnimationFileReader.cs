/*
 * Loads animation texts into an AnimationLibrary in two stages. Parse turns each text into DTOs
 * whose fields may be null, then the Build methods check them, fill in defaults and make the
 * runtime objects. Read parses every source before it adds anything, then adds all clips, then
 * controllers and skeletons, since BuildController looks its clips up in the library. Problems the
 * checks find surface as AnimationDataException, with a message that starts with the file and
 * narrows down to the entry. Nothing is rolled back: what was added before a failure stays in the
 * library.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;
using Twinrise.Engine.Assets;

namespace Twinrise.Engine.Animation;

/// <summary>
/// Reads animation data files. A file holds any of three lists:
/// <code>
/// { "clips": [
///     { "name": "bumper_hit", "length": 0.3, "loop": false,
///       "tracks": [ { "path": "Body", "property": "scale", "keys": [ { "time": 0, "value": [1, 1] }, { "time": 0.15, "value": [1.2, 1.2] }, { "time": 0.3, "value": [1, 1] } ] },
///                   { "path": "Body", "property": "color", "interpolation": "step", "keys": [ { "time": 0, "value": "#FF0000" } ] } ],
///       "events": [ { "time": 0.1, "name": "Shake" } ] } ],
///   "controllers": [
///     { "name": "Bumper",
///       "parameters": [ { "name": "hit", "type": "trigger" }, { "name": "death", "type": "bool" }, { "name": "idleSpeed", "type": "float", "default": 1 } ],
///       "defaultState": "Idle",
///       "states": [ { "name": "Idle", "clip": "bumper_idle", "speedParameter": "idleSpeed" },
///                   { "name": "Hit", "clip": "bumper_hit", "transitions": [ { "to": "Idle", "exitTime": 1 } ] },
///                   { "name": "Death", "clip": "bumper_death" } ],
///       "anyState": [ { "to": "Hit", "when": [ "hit", "!death" ] }, { "to": "Death", "when": [ "death" ] } ] } ],
///   "skeletons": [
///     { "name": "chest", "defaultMix": 0.1,
///       "parts": [ { "name": "base", "sprite": "chest_base" }, { "name": "lid", "parent": "base", "position": [0, 0.4], "sprite": "chest_lid" } ],
///       "skins": [ { "name": "gold", "sprites": { "base": "chest_gold_base" } } ],
///       "animations": [ { "name": "open", "length": 0.5, "tracks": [ { "path": "lid", "property": "rotation", "keys": [ { "time": 0, "value": 0 }, { "time": 0.5, "value": -40 } ] } ] } ] } ] }
/// </code>
/// Properties: position and scale take [x, y]; rotation (degrees) and alpha a number; color a "#RRGGBB(AA)" text;
/// sprite a sprite name; active true or false. A controller may give "layers" (each with name, defaultState, states
/// and anyState) instead of one unnamed layer. Conditions: "trigger", "bool", "!bool", "number > 0.5", "number &lt; 2",
/// "int == 3", "int != 3".
/// </summary>
public static partial class AnimationFileReader
{
    /// <summary>
    /// Matched without regard to case. ReadList cuts the last letter to get the singular for its
    /// messages, so a new name should also end in a plain "s".
    /// </summary>
    private static readonly string[] ListNames = ["clips", "controllers", "skeletons"];

    /// <summary>
    /// A text that fails to parse stops the load before the library is touched. Clips already in
    /// the library can be used by the controllers read here.
    /// </summary>
    public static void Read(IReadOnlyList<(string Name, string Text)> sources, AnimationLibrary library)
    {
        var documents = new List<(string Name, FileDto Dto)>();
        foreach (var (name, text) in sources) documents.Add((name, Parse(name, text)));
        // Clips first, so controllers of any file can use clips of any file.
        foreach (var (file, dto) in documents)
        {
            // A list the file does not have is null and counts as empty.
            foreach (var clip in dto.Clips ?? [])
                AddTo(file, () => library.Add(BuildClip(clip, $"{file}: clip '{clip.Name}'")));
        }

        foreach (var (file, dto) in documents)
        {
            foreach (var controller in dto.Controllers ?? [])
                AddTo(file, () => library.Add(BuildController(controller, library, $"{file}: controller '{controller.Name}'")));
            // BuildSkeleton gets no library: its animations are built from its own entry, so
            // skeletons do not depend on the clip pass.
            foreach (var skeleton in dto.Skeletons ?? [])
                AddTo(file, () => library.Add(BuildSkeleton(skeleton, $"{file}: skeleton '{skeleton.Name}'")));
        }
    }

    /// <summary>
    /// Builds and adds one entry. Messages from the Build methods already begin with the file, so
    /// the filter lets those exceptions pass untouched; one raised elsewhere, as in library.Add,
    /// may lack the file and gets it here.
    /// </summary>
    private static void AddTo(string file, Action add)
    {
        try { add(); }
        catch (AnimationDataException exception) when (!exception.Message.StartsWith(file, StringComparison.Ordinal))
        {
            // The first exception is kept as the inner one, so its stack is not lost.
            throw new AnimationDataException($"{file}: {exception.Message}", exception);
        }
    }

    /// <summary>
    /// The document is disposed on return, so a JsonElement stored in a DTO must be a clone.
    /// </summary>
    private static FileDto Parse(string file, string text)
    {
        // The catch below is for JSON syntax errors. Errors inside an entry have by then become
        // AnimationDataException in ReadList, so they are not wrapped twice.
        try
        {
            using var document = JsonDocument.Parse(text, DataJson.DocumentOptions);
            // Must come before EnumerateObject, which throws InvalidOperationException on any
            // other kind, and the catch below does not handle that.
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new AnimationDataException($"{file}: expected an object with \"clips\", \"controllers\" or \"skeletons\".");
            foreach (var list in document.RootElement.EnumerateObject())
            {
                // Refusing unknown names makes a slip such as "clip" an error instead of a list
                // that silently never loads.
                if (!ListNames.Contains(list.Name, StringComparer.OrdinalIgnoreCase))
                    throw new AnimationDataException($"{file}: unknown list \"{list.Name}\" (clips, controllers or skeletons).");
            }

            return new FileDto
            {
                Clips = ReadList(document.RootElement, "clips", file, ReadClip),
                Controllers = ReadList(document.RootElement, "controllers", file, ReadController),
                Skeletons = ReadList(document.RootElement, "skeletons", file, ReadSkeleton),
            };
        }
        catch (JsonException exception) { throw new AnimationDataException($"{file}: {DataJson.Describe(exception)}", exception); }
    }

    /// <summary>Reads each entry on its own, so a message can name the entry that is wrong.</summary>
    private static List<T>? ReadList<T>(JsonElement root, string property, string file, Func<JsonElement, string, T> read) where T : NamedDto
    {
        // Walks the properties because TryGetProperty compares case exactly, while list names may
        // be in any case. Returns at the first match.
        foreach (var candidate in root.EnumerateObject())
        {
            // No match at all leads to the null at the end, which is not an error: a file may hold
            // just one of the lists.
            if (!string.Equals(candidate.Name, property, StringComparison.OrdinalIgnoreCase)) continue;
            if (candidate.Value.ValueKind != JsonValueKind.Array) throw new AnimationDataException($"{file}: \"{property}\" must be an array.");
            var list = new List<T>();
            var index = 0;
            foreach (var element in candidate.Value.EnumerateArray())
            {
                // The name is taken before the entry is read, so that errors from the reader can
                // carry it. The kind test goes first because TryGetProperty throws on anything but
                // an object; such an entry ends up nameless and is refused below.
                var name = element.ValueKind == JsonValueKind.Object && element.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                // Drops the last letter: "clips" becomes "clip".
                var kind = property[..^1];
                // Nameless entries are told apart by position, counted from 0, so "clip #2" is the
                // third in the list.
                var where = name is null ? $"{file}: {kind} #{index}" : $"{file}: {kind} '{name}'";
                if (string.IsNullOrWhiteSpace(name)) throw new AnimationDataException($"{where}: needs a \"name\".");
                // The "$" makes the entry the root of the JSON paths, so a path in a message is
                // relative to the entry that the message names.
                try { list.Add(read(element, "$")); }
                catch (JsonException exception) { throw new AnimationDataException($"{where}: {DataJson.Describe(exception)}", exception); }
                index++;
            }
            return list;
        }
        return null;
    }

    /// <summary>
    /// Serves top-level clips and skeleton animations alike; only the text in "where" differs.
    /// </summary>
    private static AnimationClip BuildClip(ClipDto dto, string where)
    {
        // Refuses a missing or negative length and accepts 0. The pattern also unwraps the
        // nullable into length.
        if (dto.Length is not { } length || length < 0f) throw Problem(where, "needs a \"length\" in seconds, 0 or more");
        var tracks = new List<AnimationTrack>();
        // A null track list counts as 0, so the loop does not run and the "!" inside it holds. The
        // index is needed for the message.
        for (var i = 0; i < (dto.Tracks?.Count ?? 0); i++) tracks.Add(BuildTrack(dto.Tracks![i], $"{where}, track #{i}"));
        var events = new List<AnimationEvent>();
        foreach (var e in dto.Events ?? [])
        {
            if (string.IsNullOrWhiteSpace(e.Name)) throw Problem(where, "an event needs a \"name\"");
            // Both ends belong to the clip: with a length of 0.3, an event at 0.3 is accepted and
            // one at 0.31 is refused. The invariant culture keeps a decimal point in the message
            // on every machine.
            if (e.Time < 0f || e.Time > length) throw Problem(where, $"event '{e.Name}' at {e.Time.ToString(CultureInfo.InvariantCulture)} s lies outside the clip");
            events.Add(new AnimationEvent(e.Time, e.Name, e.Text, e.Number));
        }
        // The constructor sorts events by time, so the file may list them in any order; Array.Sort
        // promises no order among events at the same time.
        return new AnimationClip(dto.Name, length, tracks, events, dto.Loop);
    }

    /// <summary>
    /// Once the property is known, "where" grows by path and property, so later messages read like
    /// "track #0 ('Body' scale)".
    /// </summary>
    private static AnimationTrack BuildTrack(TrackDto dto, string where)
    {
        if (dto.Property is not { } property) throw Problem(where, "needs a \"property\" (position, scale, rotation, color, alpha, sprite or active)");
        where = $"{where} ('{dto.Path}' {property.ToString().ToLowerInvariant()})";
        // AnimationTrack throws a plain ArgumentException for an empty key list, which AddTo does
        // not catch; checking here gives a message with file and track.
        if (dto.Keys is not { Count: > 0 }) throw Problem(where, "needs at least one key");
        var keys = new List<Keyframe>(dto.Keys.Count);
        for (var k = 0; k < dto.Keys.Count; k++)
        {
            var key = dto.Keys[k];
            // Only the sign is checked, not the order, because the AnimationTrack constructor
            // sorts the keys by time.
            if (key.Time < 0f) throw Problem(where, $"key #{k} has a negative time");
            keys.Add(ReadKey(key, property, $"{where}, key #{k}"));
        }
        // Linear is just the fallback passed on: for sprite and active tracks the constructor uses
        // Step whatever the file says.
        return new AnimationTrack(dto.Path, property, keys, dto.Interpolation ?? Interpolation.Linear);
    }

    /// <summary>
    /// Packs a key's value in the layout AnimatedValues reads and writes. Each branch tests the
    /// JSON kind first, since the getters throw InvalidOperationException on a wrong kind; a
    /// missing value has kind Undefined and is refused in every branch.
    /// </summary>
    private static Keyframe ReadKey(KeyDto key, AnimatedProperty property, string where)
    {
        var value = key.Value;
        switch (property)
        {
            case AnimatedProperty.Position or AnimatedProperty.Scale:
                // The kind test must lead, because GetArrayLength throws on anything but an array.
                // [1.2, 1] becomes (1.2, 1, 0, 0).
                if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2 || value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
                    throw Problem(where, "value must be [x, y]");
                return new Keyframe(key.Time, new Vector4(value[0].GetSingle(), value[1].GetSingle(), 0f, 0f));
            case AnimatedProperty.Rotation or AnimatedProperty.Alpha:
                // The single number goes into X, where AnimatedValues.Write looks for it.
                if (value.ValueKind != JsonValueKind.Number) throw Problem(where, "value must be a number");
                return new Keyframe(key.Time, new Vector4(value.GetSingle(), 0f, 0f, 0f));
            case AnimatedProperty.Color:
                if (value.ValueKind != JsonValueKind.String || !Color.TryParseHex(value.GetString(), out var color))
                    throw Problem(where, "value must be a colour like \"#RRGGBB\" or \"#RRGGBBAA\"");
                // The channel order red, green, blue, alpha in X to W must stay the one
                // AnimatedValues uses.
                return new Keyframe(key.Time, new Vector4(color.R, color.G, color.B, color.A));
            case AnimatedProperty.Sprite:
                if (value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString())) throw Problem(where, "value must be a sprite name");
                // The value is a filler, as the name is what counts. It is not looked up here;
                // ResolveSprites does that later and only warns about an unknown one.
                return new Keyframe(key.Time, Vector4.Zero, value.GetString());
            default:
                // Active is the one property left for this branch. True is stored as 1 and false
                // as 0, on either side of the 0.5 that Write compares with.
                if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Problem(where, "value must be true or false");
                return new Keyframe(key.Time, new Vector4(value.GetBoolean() ? 1f : 0f, 0f, 0f, 0f));
        }
    }

    /// <summary>
    /// Needs the clips in the library beforehand. Parameters come first, then both file forms are
    /// brought to one list of layers, which is checked and built state by state.
    /// </summary>
    private static AnimatorController BuildController(ControllerDto dto, AnimationLibrary library, string where)
    {
        var parameters = new List<AnimatorParameter>();
        foreach (var p in dto.Parameters ?? [])
        {
            if (string.IsNullOrWhiteSpace(p.Name)) throw Problem(where, "a parameter needs a \"name\"");
            if (p.Type is not { } type) throw Problem(where, $"parameter '{p.Name}' needs a \"type\" (float, int, bool or trigger)");
            // Every default is stored as a float, 0 if none is given. A bool takes true (1) or
            // false (0) but not the number 1. No arm accepts a trigger, so any default on one is
            // refused.
            var defaultValue = p.Default switch
            {
                null => 0f,
                { ValueKind: JsonValueKind.Number } n when type is AnimatorParameterType.Float or AnimatorParameterType.Int => n.GetSingle(),
                { ValueKind: JsonValueKind.True or JsonValueKind.False } b when type == AnimatorParameterType.Bool => b.GetBoolean() ? 1f : 0f,
                _ => throw Problem(where, $"parameter '{p.Name}': the default does not suit a {type.ToString().ToLowerInvariant()}"),
            };
            // Truncation is toward zero: an int default of 2.7 becomes 2, and -2.7 becomes -2.
            parameters.Add(new AnimatorParameter(p.Name, type, type == AnimatorParameterType.Int ? MathF.Truncate(defaultValue) : defaultValue));
        }

        var layerDtos = dto.Layers ?? [];
        if (dto.States is not null)
        {
            // Tests the DTO and not layerDtos, which is no longer null by now; even an empty
            // "layers" list next to "states" is refused.
            if (dto.Layers is not null) throw Problem(where, "give either \"layers\" or \"states\", not both");
            // Wraps the controller's own states in one layer, so the loop below has a single form
            // to handle.
            layerDtos = [new LayerDto { Name = "Base Layer", DefaultState = dto.DefaultState, States = dto.States, AnyState = dto.AnyState }];
        }
        // Reached with neither form given, and also with an empty "layers" list.
        if (layerDtos.Count == 0) throw Problem(where, "needs \"states\" or \"layers\"");

        var layers = new List<AnimatorLayer>();
        foreach (var layer in layerDtos)
        {
            var layerWhere = $"{where}, layer '{layer.Name}'";
            // The default state below falls back to states[0], which relies on this check.
            if (layer.States is not { Count: > 0 }) throw Problem(layerWhere, "needs at least one state");
            var states = new List<AnimatorState>();
            foreach (var state in layer.States)
            {
                if (string.IsNullOrWhiteSpace(state.Name)) throw Problem(layerWhere, "a state needs a \"name\"");
                var stateWhere = $"{layerWhere}, state '{state.Name}'";
                AnimationClip? clip = null;
                // A state may have no clip, and then clip stays null. A clip that is named must be
                // found.
                if (state.Clip is not null && !library.TryGetClip(state.Clip, out clip)) throw Problem(stateWhere, $"clip '{state.Clip}' is not defined");
                // The pattern is false for null, so an absent length passes and becomes 0 below.
                if (state.Length is < 0f) throw Problem(stateWhere, "length cannot be negative");
                // ToList makes BuildTransition run now. Left lazy, its errors would appear at some
                // later read of the list, outside AddTo.
                states.Add(new AnimatorState
                {
                    Name = state.Name,
                    Clip = clip,
                    Length = state.Length ?? 0f,
                    Speed = state.Speed ?? 1f,
                    SpeedParameter = state.SpeedParameter,
                    Transitions = (state.Transitions ?? []).Select(t => BuildTransition(t, stateWhere)).ToList(),
                });
            }
            // Without a "defaultState", the first state in file order is the default, so
            // reordering states in a file can change where a layer starts.
            layers.Add(new AnimatorLayer
            {
                Name = layer.Name,
                DefaultState = layer.DefaultState ?? states[0].Name,
                States = states,
                AnyStateTransitions = (layer.AnyState ?? []).Select(t => BuildTransition(t, $"{layerWhere}, any state")).ToList(),
            });
        }
        return new AnimatorController(dto.Name, parameters, layers);
    }

    /// <summary>
    /// Used for the transitions of a state and for those from any state. The target is only checked
    /// for being blank; whether such a state exists is not looked up here.
    /// </summary>
    private static AnimatorTransition BuildTransition(TransitionDto dto, string where)
    {
        if (string.IsNullOrWhiteSpace(dto.To)) throw Problem(where, "a transition needs a \"to\" state");
        return new AnimatorTransition
        {
            To = dto.To,
            Conditions = (dto.When ?? []).Select(c => ParseCondition(c, $"{where}, transition to '{dto.To}'")).ToList(),
            ExitTime = dto.ExitTime,
            CanTransitionToSelf = dto.CanTransitionToSelf,
        };
    }

    /// <summary>"name" (bool true or trigger set), "!name", or "name OP number" with OP one of &gt; &lt; == !=.</summary>
    internal static AnimatorCondition ParseCondition(string text, string where)
    {
        // Spaces alone separate the parts, so an operator needs one on each side: "speed > 0.5"
        // gives three parts. Repeated spaces do no harm, and a blank text gives no parts and ends
        // in the error.
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 1)
        {
            var name = parts[0];
            // "!death" becomes death with IfNot. The length test keeps a lone "!" from producing
            // an empty name.
            return name.StartsWith('!') && name.Length > 1
                ? new AnimatorCondition(name[1..], ConditionMode.IfNot)
                : new AnimatorCondition(name, ConditionMode.If);
        }
        // The threshold is parsed as a float even for int parameters, with a decimal point on
        // every machine. Thousands separators are not allowed, so "1,000" fails.
        if (parts.Length == 3 && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var threshold))
        {
            // An unknown operator gives null rather than throwing here, so it ends in the same
            // message as any other malformed condition. "speed > 0.5" yields speed, Greater, 0.5.
            var mode = parts[1] switch
            {
                ">" => ConditionMode.Greater,
                "<" => ConditionMode.Less,
                "==" => ConditionMode.Equals,
                "!=" => ConditionMode.NotEqual,
                _ => (ConditionMode?)null,
            };
            if (mode is not null) return new AnimatorCondition(parts[0], mode.Value, threshold);
        }
        throw Problem(where, $"condition '{text}' is not of the form \"name\", \"!name\" or \"name > 1.5\" (with >, <, == or !=)");
    }

    /// <summary>
    /// Keeps the parts in file order and passes parent names on without looking them up.
    /// </summary>
    private static SkeletonData BuildSkeleton(SkeletonDto dto, string where)
    {
        if (dto.Parts is not { Count: > 0 }) throw Problem(where, "needs at least one part");
        // ReadSkeleton has already turned a missing defaultMix into 0, which passes.
        if (dto.DefaultMix < 0f) throw Problem(where, "defaultMix cannot be negative");
        var parts = new List<SkeletonPart>();
        foreach (var part in dto.Parts)
        {
            if (string.IsNullOrWhiteSpace(part.Name)) throw Problem(where, "a part needs a \"name\"");
            // A part that gives only a name sits at its origin, unrotated, at scale 1 and white.
            // The scale must fall back to One, since Zero would shrink the part to nothing.
            parts.Add(new SkeletonPart
            {
                Name = part.Name,
                Parent = part.Parent,
                Position = part.Position ?? Vector2.Zero,
                Rotation = part.Rotation ?? 0f,
                Scale = part.Scale ?? Vector2.One,
                Color = part.Color ?? Color.White,
                Sprite = part.Sprite,
            });
        }
        // A skin without "sprites" gets an empty map. ToList builds skins and animations at once,
        // so a bad animation fails inside AddTo.
        var skins = (dto.Skins ?? []).Select(s => new SkeletonSkin(s.Name, s.Sprites ?? [])).ToList();
        var animations = (dto.Animations ?? []).Select(a => BuildClip(a, $"{where}, animation '{a.Name}'")).ToList();
        return new SkeletonData(dto.Name, parts, skins, animations, dto.DefaultMix);
    }

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler sees that the path ends
    /// there. It adds the closing full stop, so "what" has none, and "where" must begin with the
    /// file for the filter in AddTo.
    /// </summary>
    private static AnimationDataException Problem(string where, string what) => new($"{where}: {what}.");

    private sealed class FileDto
    {
        public List<ClipDto>? Clips { get; init; }
        public List<ControllerDto>? Controllers { get; init; }
        public List<SkeletonDto>? Skeletons { get; init; }
    }

    /// <summary>
    /// Lets ReadList accept only entries that have a name; it refuses a blank one before the reader
    /// runs.
    /// </summary>
    private abstract class NamedDto
    {
        public string Name { get; set; } = "";
    }

    private sealed class ClipDto : NamedDto
    {
        public float? Length { get; set; }
        public bool Loop { get; set; }
        public List<TrackDto>? Tracks { get; set; }
        public List<EventDto>? Events { get; set; }
    }

    private sealed class TrackDto
    {
        public string Path { get; set; } = "";
        public AnimatedProperty? Property { get; set; }
        public Interpolation? Interpolation { get; set; }
        public List<KeyDto>? Keys { get; set; }
    }

    private sealed class KeyDto
    {
        public float Time { get; set; }
        /// <summary>
        /// A clone that outlives the parsed document, with kind Undefined if the file gave no
        /// value.
        /// </summary>
        public JsonElement Value { get; set; }
    }

    private sealed class EventDto
    {
        public float Time { get; set; }
        public string Name { get; set; } = "";
        public string? Text { get; set; }
        public float Number { get; set; }
    }

    private sealed class ControllerDto : NamedDto
    {
        public List<ParameterDto>? Parameters { get; set; }
        public List<LayerDto>? Layers { get; set; }
        /// <summary>
        /// This and the two lists below describe the single-layer form and take effect only when
        /// States is given.
        /// </summary>
        public string? DefaultState { get; set; }
        public List<StateDto>? States { get; set; }
        public List<TransitionDto>? AnyState { get; set; }
    }

    private sealed class ParameterDto
    {
        public string Name { get; set; } = "";
        public AnimatorParameterType? Type { get; set; }
        /// <summary>
        /// Null both for an absent default and for a JSON null.
        /// </summary>
        public JsonElement? Default { get; set; }
    }

    private sealed class LayerDto
    {
        public string Name { get; set; } = "Base Layer";
        public string? DefaultState { get; set; }
        public List<StateDto>? States { get; set; }
        public List<TransitionDto>? AnyState { get; set; }
    }

    private sealed class StateDto
    {
        public string Name { get; set; } = "";
        public string? Clip { get; set; }
        public float? Length { get; set; }
        public float? Speed { get; set; }
        public string? SpeedParameter { get; set; }
        public List<TransitionDto>? Transitions { get; set; }
    }

    private sealed class TransitionDto
    {
        public string To { get; set; } = "";
        public List<string>? When { get; set; }
        /// <summary>
        /// Null if the file gives none; passed on unchanged, with no default put in.
        /// </summary>
        public float? ExitTime { get; set; }
        public bool CanTransitionToSelf { get; set; }
    }

    private sealed class SkeletonDto : NamedDto
    {
        public float DefaultMix { get; set; }
        public List<PartDto>? Parts { get; set; }
        public List<SkinDto>? Skins { get; set; }
        public List<ClipDto>? Animations { get; set; }
    }

    private sealed class PartDto
    {
        public string Name { get; set; } = "";
        public string? Parent { get; set; }
        public Vector2? Position { get; set; }
        public float? Rotation { get; set; }
        public Vector2? Scale { get; set; }
        public Color? Color { get; set; }
        public string? Sprite { get; set; }
    }

    private sealed class SkinDto
    {
        public string Name { get; set; } = "";
        /// <summary>
        /// Maps a part's name to the sprite the skin gives it.
        /// </summary>
        public Dictionary<string, string>? Sprites { get; set; }
    }
}
