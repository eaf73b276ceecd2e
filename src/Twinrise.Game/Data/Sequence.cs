using Twinrise.Engine.Assets;

namespace Twinrise.Game.Data;

/// <summary>An ordered list of difficulty steps of the endless mode.</summary>
public sealed class Sequence : DataAsset
{
    public const string Folder = "Sequences";
    public const string StartFolder = "Start";
    public const string LoopFolder = "Loop";

    [Authored] private DifficultyRepetition[] sequence = [];

    public IReadOnlyList<DifficultyRepetition> Steps { get => sequence; init => sequence = [.. value]; }

    /// <summary>Every sequence in the resource folder "Sequences/" followed by <paramref name="folder"/> ("Start" or "Loop").</summary>
    public static IReadOnlyList<Sequence> Get(ResourceFolders resources, string folder) => resources.LoadAll<Sequence>(Folder + "/" + folder);

    /// <summary>Every sequence under "Sequences".</summary>
    public static IReadOnlyList<Sequence> GetAll(ResourceFolders resources) => resources.LoadAll<Sequence>(Folder);
}
