/*
 * Checks the stretching game's models by measuring them in world space after the pose above them
 * has been squashed or stretched. UnderPose hangs a model below a pose object whose scale the
 * tests change; the models then have to keep wheels round, legs at their thickness and both on the
 * ground. Other tests follow the animator's states, the independence of copies from their
 * templates, the differences between skins with their pictures, and the wreck effect with its
 * sound. Most of them need a few host steps before measuring, because the models adjust and
 * animate over frames.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Game.MiniGames.Stretch;
using Longroad.Game.Tests.Core;

namespace Longroad.Game.Tests.MiniGames;

/// <summary>The stretching vehicles' models: wheels and legs staying on under the shape scales, the animator, the wreck.</summary>
public sealed class StretchLooksTests : CoreTestBase
{
    /// <summary>
    /// Wide and low, or narrow and high, with the depth left at 1. These uneven scales are what
    /// would turn a plain child wheel into an ellipse.
    /// </summary>
    private static readonly Vector3 Flat = new(2f, 0.333f, 1f), Tall = new(0.333f, 2f, 1f);
    private static readonly Vector3 AnimalFlat = new(3f, 0.25f, 1f), AnimalTall = new(0.25f, 2f, 1f);

    /// <summary>
    /// The pose sits at -0.5, and the models stand with their bottom on their own origin. That
    /// makes -0.5 the ground height in the wheel and paw checks below.
    /// </summary>
    private static (SceneObject Pose, ChangeCar Model) UnderPose(bool isAnimal, int skin)
    {
        var pose = new SceneObject("ElasticVoice");
        pose.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        return (pose, StretchModels.Build(isAnimal, skin, pose.Transform));
    }

    /// <summary>
    /// System.Numerics keeps the transformed axes in the matrix rows, so each row's length is the
    /// world scale along that local axis. A pure scale of (2, 0.333, 1) gives just those three
    /// numbers, whatever the rotation.
    /// </summary>
    private static Vector3 AxisLengths(Transform t)
    {
        var m = t.LocalToWorldMatrix;
        return new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
    }

    /// <summary>
    /// Each case is a skin index and the scale given to the pose, starting with the unscaled shape
    /// as a baseline.
    /// </summary>
    public static TheoryData<int, Vector3> CarShapes => new()
    {
        { 0, Vector3.One }, { 0, Flat }, { 0, Tall }, { 5, Flat }, { 5, Tall }, { 3, new Vector3(1.3f, 0.7f, 1f) },
    };

    [Theory]
    [MemberData(nameof(CarShapes))]
    public void WheelsStayRoundOnTheGroundAndOnTheBodysCornersUnderEveryShape(int skin, Vector3 scale)
    {
        var (pose, car) = UnderPose(false, skin);
        pose.Transform.LocalScale = scale;
        car.PlayRorateWheel(true);
        // Seven steps leave the tyres partly turned, an angle at which uneven scaling would show
        // on the axes.
        Host.Step(7);
        var body = car.body!.SceneObject.GetComponent<MeshRenderer>()!.WorldBounds;
        // The one size expected on all three axes: the wheel scale for this shape times the
        // model's own scale.
        var u = ChangeCar.WheelScale(scale) * car.modelScale;
        foreach (var (holder, spin) in car.wheels.Zip(car.wheelSpins))
        {
            // Round: equal size on every axis, however far the tyre has turned.
            var axes = AxisLengths(spin);
            Assert.Equal(u, axes.X, 3);
            Assert.Equal(u, axes.Y, 3);
            Assert.Equal(u, axes.Z, 3);
            // Its bottom on the ground the pose stands on, its centre at a corner of the squashed body.
            var centre = holder.Position;
            // Centre height less the scaled radius is the lowest point of the tyre, which has to
            // meet the pose's ground.
            Assert.Equal(-0.5f, centre.Y - car.wheelRadius * u, 3);
            // The bounds are shares of the body's half size, so the wheels have to move outwards
            // and inwards with it. For a half width of 1, the centre may lie between 0.6 and 1.1
            // from the middle.
            Assert.InRange(MathF.Abs(centre.X), body.Extents.X * 0.6f, body.Extents.X * 1.1f);
            Assert.InRange(MathF.Abs(centre.Z), body.Extents.Z * 0.3f, body.Extents.Z);
        }
        Assert.True(car.IsWheelSpinning);
        var turned = car.wheelSpins[0].LocalRotation;
        Host.Step(3);
        Assert.NotEqual(turned, car.wheelSpins[0].LocalRotation);
        car.PlayRorateWheel(false);
        // The rotation is read again after the stop. The same after three more steps, it shows
        // that the wheels halt where they are.
        turned = car.wheelSpins[0].LocalRotation;
        Host.Step(3);
        Assert.Equal(turned, car.wheelSpins[0].LocalRotation);
    }

    public static TheoryData<int, Vector3> AnimalShapes => new()
    {
        { 0, Vector3.One }, { 0, AnimalFlat }, { 3, AnimalTall }, { 5, AnimalFlat },
    };

    [Theory]
    [MemberData(nameof(AnimalShapes))]
    public void LegsHangFromTheBellyKeepTheirThicknessAndReachTheGroundUnderEveryShape(int skin, Vector3 scale)
    {
        var (pose, animal) = UnderPose(true, skin);
        pose.Transform.LocalScale = scale;
        Host.Step(2);
        var body = animal.body!;
        foreach (var hip in animal.hips)
        {
            Assert.Same(body, hip.Parent);
            // The hip hangs on the body, and its first child is the leg that carries the mesh.
            var leg = hip.GetChild(0);
            var axes = AxisLengths(leg);
            Assert.Equal(animal.modelScale, axes.X, 3);
            Assert.Equal(animal.modelScale, axes.Z, 3);
            // Only the length follows the pose. With a height scale of 0.25 the leg is a quarter
            // as long, while its X and Z stay at the model's scale even when the body is three
            // times as wide.
            Assert.Equal(scale.Y * animal.modelScale, axes.Y, 3);
            var paws = leg.SceneObject.GetComponent<MeshRenderer>()!.WorldBounds;
            Assert.Equal(-0.5f, paws.Min.Y, 2);
        }
    }

    [Fact]
    public void TheAnimalStandsRunsAndFliesByItsTwoFlagsWithFlyingWinning()
    {
        var (_, animal) = UnderPose(true, 1);
        var anim = animal.aniAnimal!;
        var frontLeg = animal.hips[0].GetChild(0);
        Host.Step(5);
        Assert.Equal(AnimalClips.Idle, anim.CurrentState);
        Assert.False(anim.GetBool(ChangeCar.RunBool));

        animal.PlayCheckAnimal(true);
        // Over half a second passes before the state is read, so that the change from Idle to Run
        // has time to finish.
        Host.StepSeconds(0.6f);
        Assert.Equal(AnimalClips.Run, anim.CurrentState);
        var swing = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            Host.Step();
            swing.Add(MathX.ToEuler(frontLeg.LocalRotation).X);
        }
        // The leg's pitch was sampled over 30 frames, and the gap between its extremes must exceed
        // 40 degrees. A single reading could not tell a gallop from a fixed pose.
        Assert.True(swing.Max() - swing.Min() > 40f, "the front legs gallop");

        animal.ChangeAnimFly(true);
        Host.StepSeconds(0.5f);
        Assert.Equal(AnimalClips.Fly, anim.CurrentState);
        // The run flag was left on during the flight, so clearing the fly flag alone brings Run
        // back, not Idle.
        animal.ChangeAnimFly(false);
        Host.StepSeconds(0.5f);
        Assert.Equal(AnimalClips.Run, anim.CurrentState);
        animal.PlayCheckAnimal(false);
        Host.StepSeconds(0.5f);
        Assert.Equal(AnimalClips.Idle, anim.CurrentState);
    }

    [Fact]
    public void ACopyOfATemplateSpinsItsOwnWheelsAndKnowsTheCreaturesMoves()
    {
        var holder = new SceneObject("Templates");
        var cars = StretchModels.BuildTemplates(false, holder.Transform);
        var animals = StretchModels.BuildTemplates(true, holder.Transform);
        Assert.Equal(StretchModels.SkinCount(false), cars.Length);
        var pose = new SceneObject("ElasticVoice");
        // The copy has to get wheels and tweens of its own. If its tweens still pointed at the
        // template's wheels, the copy would stand still and the template would turn.
        var car = Objects.Instantiate(cars[2], pose.Transform);
        car.SceneObject.SetActive(true);
        car.PlayRorateWheel(true);
        var before = car.wheelSpins[1].LocalRotation;
        var templateBefore = cars[2].wheelSpins[1].LocalRotation;
        Host.Step(4);
        Assert.NotEqual(before, car.wheelSpins[1].LocalRotation);
        // The template's wheel is compared too, since a shared target would move both.
        Assert.Equal(templateBefore, cars[2].wheelSpins[1].LocalRotation);
        Assert.All(car.doRotateWheel, t => Assert.Contains(t.Target, car.wheelSpins));

        var animal = Objects.Instantiate(animals[4], pose.Transform);
        animal.SceneObject.SetActive(true);
        Assert.NotSame(animals[4].aniAnimal, animal.aniAnimal);
        animal.ChangeAnimFly(true);
        Host.Step(3);
        // The copied animator has to know the Fly state without being built again, and it gets
        // there straight from standing.
        Assert.Equal(AnimalClips.Fly, animal.aniAnimal!.CurrentState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EachVariantHasAtLeastFiveSkinsThatLookDifferent(bool isAnimal)
    {
        var n = StretchSkins.Count(isAnimal);
        Assert.True(n >= 5);
        var skins = Enumerable.Range(0, n).Select(i => StretchSkins.Get(isAnimal, i)).ToList();
        // Counting distinct values finds any repeat: two skins with the same colour, shape or name
        // would leave fewer than n.
        Assert.Equal(n, skins.Select(s => s.Main).Distinct().Count());
        Assert.Equal(n, skins.Select(s => s.Shape).Distinct().Count());
        Assert.Equal(n, skins.Select(s => s.Name).Distinct().Count());
        // Every model stands inside the contact volume, bottom on its origin, filling most of it.
        var box = isAnimal ? StretchModels.AnimalBox : StretchModels.CarBox;
        for (var i = 0; i < n; i++)
        {
            var model = StretchModels.Build(isAnimal, i, (Transform?)null);
            var renderers = new List<MeshRenderer>();
            model.SceneObject.GetComponentsInChildren(renderers);
            // Starting from the opposite extremes lets the first renderer set both corners, after
            // which the box grows around the rest.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var r in renderers)
            {
                min = Vector3.Min(min, r.WorldBounds.Min);
                max = Vector3.Max(max, r.WorldBounds.Max);
            }
            Assert.Equal(0f, min.Y, 2);
            // The volume is centred in X and Z but starts at the origin in Y, hence half the box
            // sideways and its full height upwards. The 1e-3 absorbs rounding.
            Assert.True(max.X <= box.X * 0.5f + 1e-3f && -min.X <= box.X * 0.5f + 1e-3f && max.Y <= box.Y + 1e-3f, $"skin {i}: {min} {max}");
            Assert.True(max.Z <= box.Z * 0.5f + 1e-3f && -min.Z <= box.Z * 0.5f + 1e-3f, $"skin {i}: {min} {max}");
            // One large dimension is enough, so a long low skin and a short tall one both pass.
            Assert.True(max.X * 2f > box.X * 0.7f || max.Y > box.Y * 0.9f || max.Z * 2f > box.Z * 0.9f, $"skin {i} is too small: {max}");
        }

        var drawn = StretchPictures.All(isAnimal);
        Assert.Equal(n, drawn.Length);
        // Pictures differ from one another and are mostly not empty.
        for (var i = 0; i < n; i++)
        {
            var covered = 0;
            // Pixels are four bytes each, and the fourth is the alpha. Starting at 3 and stepping
            // by 4 counts the pixels that are more than half opaque.
            for (var p = 3; p < drawn[i]!.Pixels.Length; p += 4) if (drawn[i]!.Pixels[p] > 128) covered++;
            // Between an eighth and three quarters of the picture must be covered. A 64 by 64
            // picture would need 512 to 3072 such pixels, so neither an empty nor a filled one
            // passes.
            Assert.InRange(covered, drawn[i]!.Width * drawn[i]!.Height / 8, drawn[i]!.Width * drawn[i]!.Height * 3 / 4);
            for (var j = 0; j < i; j++) Assert.NotEqual(drawn[i]!.Pixels, drawn[j]!.Pixels);
        }
    }

    [Fact]
    public void TheWreckBurstsWhereItIsPlayedAndDiesDown()
    {
        var fx = StretchExplosion.Build(null);
        Assert.False(fx.IsPlaying);
        // Built idle, the effect moves to the given point when it is played, and all three
        // particle systems must have more than ten particles after two steps.
        fx.Play(new Vector3(0f, 0.5f, 3f));
        Host.Step(2);
        Assert.True(fx.IsPlaying);
        Assert.Equal(new Vector3(0f, 0.5f, 3f), fx.Transform.Position);
        Assert.True(fx.flames!.ParticleCount > 10 && fx.sparks!.ParticleCount > 10 && fx.smoke!.ParticleCount > 10);
        Assert.True(fx.fireball!.SceneObject.ActiveSelf);
        // Four seconds are enough for the particles to die out and for the fireball to be switched
        // off, which the replay below starts from.
        Host.StepSeconds(4f);
        Assert.False(fx.IsPlaying);
        Assert.False(fx.fireball.SceneObject.ActiveSelf);
        // It plays again.
        fx.Play(Vector3.Zero);
        Host.Step();
        Assert.True(fx.IsPlaying);

        var wreck = StretchSounds.WreckSamples();
        // At 44,100 samples a second, the range is about 39,700 to 57,300 samples.
        Assert.InRange(wreck.Length / 44_100f, 0.9f, 1.3f);
        Assert.InRange(wreck.Max(MathF.Abs), 0.85f, 0.91f);
        // Loud at the start, quiet by the end.
        Assert.True(wreck.Take(4410).Max(MathF.Abs) > 10f * wreck.TakeLast(4410).Max(MathF.Abs));
    }
}
