using System.Collections;
using Legions.Engine.Core;

namespace Legions.Sandbox;

/// <summary>
/// Endless enemy waves. After <see cref="startWait"/> seconds each wave brings
/// <see cref="startEnemyCount"/> enemies, picked at random from <see cref="enemies"/>, one every
/// <see cref="spawnWait"/> seconds; the next wave is <see cref="extraEnemiesPerWave"/> larger and comes
/// <see cref="waveWait"/> seconds later. Without random spawning a whole wave comes out of one spawn
/// point and the waves take the points in turn. All waits are game time, so a paused match holds them.
/// </summary>
public sealed class EnemySpawner : Component
{
    public const string SPAWN_TAG = "Enemy spawn position";
    public const string ENEMY_PARENT = "Enemies";

    public List<Template> enemies = [];
    public int startEnemyCount = 4;
    public int extraEnemiesPerWave = 2;
    public float spawnWait = 1f;
    public int waveWait = 20;
    public int startWait = 5;
    public bool randomSpawnPositions;

    public List<Transform> spawnPositions = [];
    public int currentSpawnPosition;
    public GameObject? enemyParent;

    /// <summary>Waves that have started so far (diagnostics and tests).</summary>
    public int WavesStarted { get; private set; }

    protected override void Awake()
    {
        spawnPositions = GameObject.FindGameObjectsWithTag(SPAWN_TAG).Select(g => g.Transform).ToList();
        enemyParent = new GameObject(ENEMY_PARENT);
    }

    protected override void Start()
    {
        if (enemies.Count == 0 || spawnPositions.Count == 0)
        {
            Log.Warning($"EnemySpawner on '{Name}': no enemies or no spawn positions; no waves come");
            return;
        }
        StartCoroutine(Waves());
    }

    private IEnumerator Waves()
    {
        yield return new WaitForSeconds(startWait);
        while (true)
        {
            WavesStarted++;
            for (int i = 0; i < startEnemyCount; i++)
            {
                var enemy = enemies[GameRandom.Range(0, enemies.Count)];
                var at = spawnPositions[Math.Clamp(currentSpawnPosition, 0, spawnPositions.Count - 1)];
                enemy.Instantiate(at.Position, at.Rotation, enemyParent.Alive() ? enemyParent.Transform : null);
                if (randomSpawnPositions) currentSpawnPosition = GameRandom.Range(0, spawnPositions.Count);
                yield return new WaitForSeconds(spawnWait);
            }
            if (!randomSpawnPositions)
            {
                currentSpawnPosition++;
                if (currentSpawnPosition >= spawnPositions.Count) currentSpawnPosition = 0;
            }
            startEnemyCount += extraEnemiesPerWave;
            yield return new WaitForSeconds(waveWait);
        }
    }
}
