using System.Globalization;
using System.Numerics;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Game.Content;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;
using Twinrise.Shared.Scoring;

namespace Twinrise.Game.Match;

/// <summary>
/// The endless mode: a column of chunks stacked above each other while the camera climbs. A random start
/// sequence of difficulty steps says which pools the first chunks come from; then one random loop sequence
/// repeats for the rest of the match. The score counts height, climbing speed and coins.
/// </summary>
public sealed class ModalityEndless : ModalityManager
{
    public const string startSequenceFolder = Sequence.StartFolder;
    public const string loopSequenceFolder = Sequence.LoopFolder;

    [Authored] public float firstChunkOffset = 3f;
    [Authored] public float chunksOffset = 1f;

    /// <summary>Parent under which chunks are created (their orientation and scale).</summary>
    [Authored] public Transform? instantiationTransform;

    /// <summary>The sequences of a folder ("Start" or "Loop"); the game's resource folders when none is set.</summary>
    [NonSerialized] public Func<string, IReadOnlyList<Sequence>>? sequenceSource;

    [Authored] public Sequence? currentSequence;
    [Authored] public bool loopingSequence;
    [Authored] public int sequenceID;
    [Authored] public Difficulty? currentDifficulty;
    [Authored] public int difficultyTimes;
    [Authored] public int chunkID = -1;
    [Authored] public Chunk? currentChunk;
    [Authored] public float lastChunkUpperValue;
    [Authored] public Transform? cameraTransform;
    [Authored] public float cameraSize;
    [Authored] public int spawnedChunks;
    [Authored] public int spawnedSequences;

    public override bool IsEndless => true;

    protected override void Start()
    {
        spawnedChunks = 0;
        spawnedSequences = 0;
        currentSequence = GetRandomSequence(LoadSequences(startSequenceFolder));
        loopingSequence = false;
        sequenceID = 0;
        chunkID = -1;
        cameraTransform = cameraManager.IsAlive() ? cameraManager.GetCameraTransform() : null;
        cameraSize = cameraManager?.GetCameraSize() ?? 0f;
        VerticalLowerLimit = -2f;
        lastChunkUpperValue = firstChunkOffset - chunksOffset;
        base.Start();
    }

    private IReadOnlyList<Sequence> LoadSequences(string folder)
    {
        if (sequenceSource is not null) return sequenceSource(folder);
        var resources = World.Services.TryGet<AssetLoader>()?.Resources ?? World.Services.TryGet<GameCatalog>()?.Assets.Resources;
        if (resources is null) throw new InvalidOperationException("The endless mode has no resource folders to load its sequences from.");
        return Sequence.Get(resources, folder);
    }

    protected override void Update()
    {
        if (BarLeft is { } left && BarRight is { } right)
        {
            var follow = (left.Transform.Position.Y + right.Transform.Position.Y - maxBarsDistance) * 0.5f - cameraComeBackOffset;
            VerticalLowerLimit = MathF.Max(VerticalLowerLimit, follow);
        }
        if (cameraTransform is null) return;
        var cameraHeight = cameraTransform.Position.Y;
        VerticalUpperLimit = cameraHeight + 4f * cameraSize;
        if (cameraHeight >= lastChunkUpperValue - cameraSize) SpawnChunk();
    }

    /// <summary>One of the sequences, uniformly at random.</summary>
    public Sequence GetRandomSequence(IReadOnlyList<Sequence> sequencesPool)
    {
        var sequence = sequencesPool[World.Random.Range(0, sequencesPool.Count)];
        spawnedSequences++;
        DebugLog.Log($"Sequence selected: {sequence.Name} (total spawned = {spawnedSequences})");
        return sequence;
    }

    /// <summary>The loop sequence is chosen once; after that it starts again from its first step.</summary>
    public void ChoseNextSequence()
    {
        if (loopingSequence) return;
        currentSequence = GetRandomSequence(LoadSequences(loopSequenceFolder));
        loopingSequence = true;
    }

    /// <summary>Puts the next chunk on top of the column and moves the sequence on.</summary>
    public void SpawnChunk()
    {
        var steps = currentSequence!.Steps;
        var step = steps[sequenceID];
        currentDifficulty = step.Difficulty!;
        var pool = currentDifficulty.Chunks;
        var a = World.Random.Range(0, pool.Count);
        // Within a step two chunks in a row are never the same one.
        if (pool.Count > 1 && difficultyTimes != 0)
            while (a == chunkID) a = World.Random.Range(0, pool.Count);
        chunkID = a;
        currentChunk = pool[a];
        difficultyTimes++;

        var origin = new Vector3(0f, lastChunkUpperValue + chunksOffset, 0f);
        var chunk = Templates.Spawn(World, currentChunk.ChunkTemplate, instantiationTransform ?? levelDesignParent?.Transform);
        spawnedChunks++;
        chunk.Transform.SetParent(null, worldPositionStays: true);
        chunk.Transform.Position = origin;
        chunk.Transform.SetParent(levelDesignParent?.Transform, worldPositionStays: true);
        chunk.AddComponent<ChunkDeleter>().Init(currentChunk.Height, cameraComeBackOffset);
        LogSpawn(chunk, step, steps.Count);
        lastChunkUpperValue = origin.Y + currentChunk.Height;

        if (difficultyTimes < step.Times) return;
        difficultyTimes = 0;
        sequenceID++;
        if (sequenceID >= steps.Count)
        {
            ChoseNextSequence();
            sequenceID = 0;
        }
    }

    private void LogSpawn(GameObject chunk, DifficultyRepetition step, int stepCount) =>
        DebugLog.Log($"<b>Spawned </b> {chunk.Name.Replace("(Clone)", "")} <b>({difficultyTimes}/{step.Times})</b> Difficulty:{currentDifficulty?.Name} <b>({sequenceID + 1}/{stepCount}) </b>{currentSequence?.Name} in y = {chunk.Transform.Position.Y.ToString("0.00", CultureInfo.InvariantCulture)}(total chunks = {spawnedChunks})");

    public override void RegisterAltitudeMax(float y) { }

    public override void CheckAltitude(float y) { }

    public override int[] CalculateScore()
    {
        base.CalculateScore();
        var parts = ScoreParts();
        SendScore(parts[^1]);
        return parts;
    }

    public override int[] ScoreParts()
    {
        var (a, b, score) = ScoreRules.Endless(Statistics.Distance, Statistics.Time, Statistics.PickedCoins, timeWeight, coinsWeight, baseScore);
        return [Math.Max(a, score - b), b, score];
    }
}
