using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Game.Core;

namespace Longroad.Game.World.Characters;

/// <summary>The wandering figures of the stations: a pool of bots handed out at a station's spawn point.</summary>
public sealed class CharacterBotManager : SceneSingleton<CharacterBotManager>
{
    /// <summary>Copies made when the manager is created.</summary>
    public const int PoolSize = 10;

    public readonly MiniPool<CharacterBot> characterBotPool = new();

    /// <summary>The bot template (scene data).</summary>
    public CharacterBot? characterBotTemplate;

    private bool _ready;

    /// <summary>Bots handed out and not yet taken back.</summary>
    public IReadOnlyList<CharacterBot> Actives => characterBotPool.Actives;

    protected override void OnCreated() => EnsurePool();

    public CharacterBot? SpawnBot(Vector3 pos, Quaternion rot, Vector2 offset, int checkpointIndex)
    {
        if (!EnsurePool()) return null;
        var bot = characterBotPool.Spawn(pos, rot);
        var at = bot.Transform.Position + new Vector3(offset.X, offset.Y, 0f);
        if (bot.characterRigid == null) bot.characterRigid = bot.GetComponent<Engine.Physics.RigidBody>();
        if (bot.characterRigid != null)
        {
            bot.characterRigid.SetPose(at, rot);
            bot.characterRigid.Velocity = Vector3.Zero;
        }
        else
        {
            bot.Transform.Position = at;
        }
        bot.homePosition = at;
        bot.OnInit();
        if (checkpointIndex != -1) bot.targetCheckPointIndex = checkpointIndex;
        return bot;
    }

    public void DespawnBotCharacter(CharacterBot characterBot)
    {
        characterBotPool.Despawn(characterBot);
        EventManager.CallOnDespawnCharacterBot();
    }

    public void CollectAllBot() => characterBotPool.Collect();

    /// <summary>Takes back the bots spawned for checkpoint <paramref name="checkpointIndex"/> only.</summary>
    public void CollectBotsOf(int checkpointIndex)
    {
        var actives = characterBotPool.Actives;
        for (var i = actives.Count - 1; i >= 0; i--)
        {
            var bot = actives[i];
            if (Exists(bot) && bot.targetCheckPointIndex == checkpointIndex) characterBotPool.Despawn(bot);
        }
    }

    /// <summary>The scene's manager if there is one; a station must not make one as a side effect.</summary>
    public static CharacterBotManager? Find() => HaveInstance || Objects.FindFirst<CharacterBotManager>() != null ? Instance : null;

    private bool EnsurePool()
    {
        if (_ready) return true;
        characterBotTemplate ??= Templates.Load<CharacterBot>(CharacterModels.BotTemplatePath);
        if (characterBotTemplate == null) return false;
        characterBotPool.OnInit(characterBotTemplate, PoolSize, Transform);
        _ready = true;
        return true;
    }
}
