using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Maths;

namespace PemberDash.Game.Chase;

/// <summary>
/// Fills the chase world around the player while a run lasts: each spawn group places its next
/// template every period at a random bearing and distance from the player, facing the player and
/// standing on the ground.
/// </summary>
public sealed class KestSpawnAroundObject : Behaviour
{
    private static readonly WorldStatic<KestGameController> SharedController = new();

    public string spawnAroundTag = KestGameController.PlayerTag;
    public Transform? spawnAroundObject;
    public bool isSpawning;
    public SpawnGroup[] spawnGroups = [];

    /// <summary>Every copy just placed, before it starts (the difficulty toughens new chasers here).</summary>
    public event Action<SceneObject>? Spawned;

    /// <summary>The scene's chase controller, shared by all spawners.</summary>
    public static KestGameController? gameController
    {
        get => SharedController.Value is { IsDestroyed: false } controller ? controller : null;
        set => SharedController.Value = value;
    }

    protected override void OnStarted()
    {
        gameController ??= World.FindComponent<KestGameController>();
    }

    protected override void OnFrame()
    {
        if (!ChaseRefs.IsLiveHere(spawnAroundObject) && !string.IsNullOrEmpty(spawnAroundTag) && SceneObject.FindWithTag(spawnAroundTag) is { } centre)
        {
            spawnAroundObject = centre.Transform;
        }
        if (!isSpawning)
        {
            return;
        }
        foreach (var group in spawnGroups)
        {
            if (group.spawnObjects.Length == 0)
            {
                continue;
            }
            if (group.spawnRateCount <= 0f)
            {
                Spawn(group.spawnObjects, group.spawnIndex, group.spawnObjectDistance);
                group.spawnIndex++;
                if (group.spawnIndex >= group.spawnObjects.Length)
                {
                    group.spawnIndex = 0;
                }
                group.spawnRateCount = group.spawnRate;
            }
            else
            {
                group.spawnRateCount -= Time.DeltaTime;
            }
        }
    }

    /// <summary>Places one copy of spawnArray[spawnIndex] between spawnGap.x and spawnGap.y from the centre, facing it.</summary>
    public void Spawn(Template?[] spawnArray, int spawnIndex, Vector2 spawnGap)
    {
        if (spawnIndex < 0 || spawnIndex >= spawnArray.Length || spawnArray[spawnIndex] is not { } template)
        {
            return;
        }
        var copy = template.Instantiate().Transform;
        if (ChaseRefs.IsLiveHere(spawnAroundObject))
        {
            copy.Position = spawnAroundObject!.Position;
        }
        copy.Rotation = Rotations.FromEuler(0f, World.Random.Range(0, 360), 0f);
        copy.Translate(new Vector3(0f, 0f, World.Random.Range(spawnGap.X, spawnGap.Y)));
        copy.Rotate(new Vector3(0f, 180f, 0f));
        var mask = gameController?.groundLayer ?? 0;
        if (Engine.Physics.Physics.Raycast(copy.Position + Vector3.UnitY * 5f, -Vector3.UnitY, out var hit, 100f, mask))
        {
            copy.Position = hit.Point;
        }
        Spawned?.Invoke(copy.SceneObject);
    }

    /// <summary>One spawn group: its templates (used in turn), its period and its distance band.</summary>
    public sealed class SpawnGroup
    {
        public Template?[] spawnObjects = [];
        public float spawnRate = 5f;
        public float spawnRateCount;
        public int spawnIndex;
        public Vector2 spawnObjectDistance = new(10f, 20f);
    }
}
