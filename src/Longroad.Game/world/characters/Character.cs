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

    private Random _rng = new(0);

    /// <summary>
    /// A whole number in [<paramref name="min"/>, <paramref name="max"/>) for this figure's choices (its dances, a
    /// bot's turns and pauses). While a drive is recorded or replayed it comes from the figure's own source,
    /// seeded when the figure is handed out, so what one figure draws never depends on the order in which the
    /// figures happen to run and a crowd drawn from the same seed moves the same however it was made. Otherwise
    /// it comes from the game's source.
    /// </summary>
    protected int NextRandom(int min, int max) => Engine.Timing.Lockstep.IsOn ? _rng.Next(min, max) : GameRandom.Range(min, max);

    /// <summary>
    /// Seeds the figure's own source from <paramref name="seed"/> and where the figure stands, whatever order the
    /// figures are found in: every figure about when a recorded drive starts draws afresh.
    /// </summary>
    public void ReseedForDrive(int seed)
    {
        var p = TF.Position;
        _rng = new Random(HashCode.Combine(seed, (int)MathF.Round(p.X * 10f), (int)MathF.Round(p.Y * 10f), (int)MathF.Round(p.Z * 10f)));
    }

    /// <summary>Seeds the figure's own source from the game's, while a drive is recorded or replayed.</summary>
    protected void ReseedRandom()
    {
        if (Engine.Timing.Lockstep.IsOn) _rng = new Random(GameRandom.Range(0, int.MaxValue));
    }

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
        if (animName == AnimDance) animName = Dances[NextRandom(0, Dances.Length)];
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
