using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Physics;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Data;
using Twinrise.Game.Foundation;
using Twinrise.Game.Match;

namespace Twinrise.Game.Content.Boss;

/// <summary>
/// The boss's cannon: shoots the phase's chunks in turn at its rhythm while the match is played, moves the
/// shot chunks down the band, and empties them between phases.
/// </summary>
internal sealed class CursatronGun(Cursatron boss)
{
    private float _sinceShot;
    private int _next;

    /// <summary>A phase's first shot goes off at once, with its first chunk.</summary>
    public void Load()
    {
        _sinceShot = boss.chunkSpawnTime;
        _next = 0;
    }

    /// <summary>One frame of the fight: counts the rhythm in played time and shoots when it is due.</summary>
    public void Tick(ModalityManager controller)
    {
        if (boss.chunksToSpawn.Length == 0 || controller.CurrentPhase != Phase.Gameplay) return;
        _sinceShot += boss.World.Clock.DeltaTime;
        if (_sinceShot <= boss.chunkSpawnTime) return;
        _sinceShot = 0f;
        var list = boss.chunksToSpawn[Math.Min(boss.phaseID, boss.chunksToSpawn.Length - 1)].phaseChunks;
        if (list.Length == 0) return;
        Shoot(list[_next]);
        _next = (_next + 1) % list.Length;
    }

    private void Shoot(Chunk chunk)
    {
        if (!chunk.ChunkTemplate.IsSet) return;
        var instance = Templates.Spawn(boss.World, chunk.ChunkTemplate, boss.chunkSpawnPoint ?? boss.Transform);
        boss.bonusesToHide.AddRange(instance.GetComponentsInChildren<Obstacles.ObstacleBonus>(includeInactive: true));
        instance.Transform.LocalPosition = Vector3.Zero;
        instance.Transform.SetParent(null, worldPositionStays: true);
        boss.spawnedChunks.Add(instance);
        foreach (var vfx in boss.vfxSpawnChunk)
            if (vfx.IsAlive()) vfx.SetActive(true);
        boss.PlaySound(boss.laserShot);
        DebugLog.Log(Cursatron.LogTag + "Spawned chunk");
    }

    /// <summary>Shot chunks fall while the match is played; one that left the band far below is removed, its taken bonuses left running.</summary>
    public void MoveChunks(ModalityManager controller)
    {
        if (controller.CurrentPhase != Phase.Gameplay) return;
        var dy = boss.chunkSpeed * boss.World.Clock.DeltaTime;
        var chunks = boss.spawnedChunks;
        for (var i = chunks.Count - 1; i >= 0; i--)
        {
            var chunk = chunks[i];
            if (!chunk.IsAlive() || chunk.IsDestroying)
            {
                chunks.RemoveAt(i);
                continue;
            }
            chunk.Transform.Position -= new Vector3(0f, dy, 0f);
            if (chunk.Transform.Position.Y >= boss.lowerPoint - 10f) continue;
            foreach (var carrier in chunk.GetComponentsInChildren<Obstacles.ObstacleBonus>(includeInactive: true))
            {
                carrier.Transform.SetParent(controller.Transform, worldPositionStays: true);
                carrier.Transform.Position += new Vector3(32f, 0f, 0f);
                SwitchOffFirst<Collider2D>(carrier.GameObject);
                SwitchOffFirst<Renderer>(carrier.GameObject);
            }
            boss.World.Destroy(chunk);
            chunks.RemoveAt(i);
        }
    }

    /// <summary>Between phases every shot chunk is emptied: its enemies take one damage, its charges go, leftover bonuses vanish.</summary>
    public System.Collections.IEnumerator CoClearChunks()
    {
        var snapshot = boss.spawnedChunks.ToArray();
        foreach (var chunk in snapshot)
        {
            if (!chunk.IsAlive()) continue;
            foreach (var enemy in chunk.GetComponentsInChildren<Obstacles.ObstacleEnemy>(includeInactive: true))
            {
                yield return null;
                if (enemy.IsAlive() && !enemy.GameObject.IsDestroying) enemy.Damage(1);
            }
            if (!chunk.IsAlive()) continue;
            foreach (var charge in chunk.GetComponentsInChildren<AntiCursatron>(includeInactive: true))
                boss.World.Destroy(charge.GameObject);
        }
        foreach (var carrier in boss.bonusesToHide)
        {
            if (!carrier.IsAlive()) continue;
            SwitchOffFirst<Renderer>(carrier.GameObject);
            SwitchOffFirst<Collider2D>(carrier.GameObject);
        }
    }

    private static void SwitchOffFirst<T>(GameObject owner) where T : Component
    {
        var first = owner.GetComponentInChildren<T>(includeInactive: true);
        if (first is not null) first.Enabled = false;
    }
}
