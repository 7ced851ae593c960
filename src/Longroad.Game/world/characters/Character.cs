using Longroad.Engine;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Game.Core;

namespace Longroad.Game.World.Characters;

/// <summary>
/// The look and animation of every on-foot figure: swaps in the model of a character kind and drives its
/// animator by trigger names.
/// </summary>
public class Character : Component
{
    public const string AnimIdle = "Idle";
    public const string AnimRun = "Run";
    public const string AnimJump = "Jump";
    public const string AnimFly = "Fly";
    public const string AnimDance = "Dance";

    /// <summary>The three dance clips a "Dance" request picks from.</summary>
    private static readonly string[] Dances = ["Dance1", "Dance2", "Dance3"];

    private Transform? tf;
    public string? currentAnimName;
    public RigidBody? characterRigid;
    public Animator? animator;

    /// <summary>Node under which the model is made.</summary>
    public Transform? skinRendererParent;

    public SceneObject? currentCharacterModel;

    /// <summary>Name shown over the head.</summary>
    public WorldLabel? characterName;

    public Transform TF => tf ??= Transform;

    /// <summary>The kind whose model is shown, or null before the first swap.</summary>
    public Plonko? CurrentKind { get; private set; }

    /// <summary>
    /// This figure's own random source (its dances, a bot's turns and pauses), seeded from the game's when it is
    /// handed out: what one figure draws never depends on the order in which the figures happen to run, so a
    /// crowd drawn from the same seed moves the same however it was made.
    /// </summary>
    protected Random Rng { get; private set; } = new(0);

    /// <summary>Seeds <see cref="Rng"/> from the game's random source.</summary>
    protected void ReseedRng() => Rng = new Random(GameRandom.Range(0, int.MaxValue));

    /// <summary>A random kind of the first nine (the last kind is never chosen for a passer-by).</summary>
    public virtual void OnInit() => SetPlonkoCharacter((Plonko)GameRandom.Range(0, so_PlonkoCharacter.KindCount - 1));

    public void SetPlonkoCharacter(Plonko plonko)
    {
        if (currentCharacterModel != null)
        {
            // Gone at once, so that the animator found below is the new model's.
            Objects.DestroyImmediate(currentCharacterModel);
            currentCharacterModel = null;
        }
        animator = null;
        var template = GameManager.HaveInstance ? GameManager.Instance.GetPlonkoModel(plonko) : Catalogues.Characters.GetPlonkoModel(plonko);
        if (template == null) return;
        currentCharacterModel = Objects.Instantiate(template, skinRendererParent ?? Transform);
        currentCharacterModel.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        currentCharacterModel.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        animator = currentCharacterModel.GetComponent<Animator>();
        CurrentKind = plonko;
        // The new model starts from its default pose; the last request is played again on it.
        var last = currentAnimName;
        currentAnimName = null;
        if (last != null) SetTrigger(last);
    }

    public void ChangeAnim(string animName)
    {
        if (animName == AnimDance) animName = Dances[Rng.Next(0, Dances.Length)];
        if (animName == currentAnimName) return;
        SetTrigger(animName);
    }

    /// <summary>Always starts a dance again, even while one plays.</summary>
    public void DanceInShowRoom()
    {
        currentAnimName = null;
        ChangeAnim(AnimDance);
    }

    private void SetTrigger(string animName)
    {
        if (currentAnimName != null) animator?.ResetTrigger(currentAnimName);
        currentAnimName = animName;
        animator?.SetTrigger(animName);
    }
}
