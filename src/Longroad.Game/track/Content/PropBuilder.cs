/*
 * Puts hazards and groups of figures along a laid-out piece of road, as children of one "Props"
 * object. Build turns each prop's place along the road, sideways offset and yaw into a position
 * and rotation in the piece's space. A switch on the kind string then hands them to Place for a
 * single model, Group for a ring of figures, or Fire for a camp fire assembled on the spot. Group
 * ends in Place as well, once per figure, so both routes copy a template and pose the copy.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Game.World.Characters;
using Longroad.Game.World.Hazards;

namespace Longroad.Game.Track.Content;

/// <summary>Places a piece's hazards and figures (its "props") along its road.</summary>
public static class PropBuilder
{
    /// <summary>Metres between figures of a group.</summary>
    private const float GroupSpacing = 2.2f;

    public static void Build(SceneObject root, PieceLayout layout)
    {
        var props = layout.Piece.Props;
        // Returning here keeps a piece without props from getting an empty holder object.
        if (props.Count == 0) return;
        var holder = SceneObject.CreateChild("Props", root);
        foreach (var prop in props)
        {
            var s = layout.SampleVisible(prop.At);
            var position = layout.LocalAt(s, prop.Side);
            var rotation = PieceLayout.FacingRoad(s, prop.Yaw);
            // With no default case, an unknown kind adds nothing and raises no error, so a new
            // kind needs its own case here.
            switch (prop.Kind)
            {
                case "barrier":
                    Place(HazardModels.Barrier(), holder, position, rotation);
                    break;
                case "rockSlide":
                    Place(HazardModels.RockSlide(), holder, position, rotation);
                    break;
                case "ringMountain":
                case "hillMountain":
                    Place(HazardModels.Mountain(prop.Kind == "ringMountain"), holder, position, rotation);
                    break;
                case "penguins":
                    Group(CharacterModels.PenguinTemplatePath, holder, position, rotation, prop.Count);
                    break;
                case "dancers":
                    Group(CharacterModels.DancerTemplatePath, holder, position, rotation, prop.Count);
                    break;
                case "fire":
                    Fire(holder, position, rotation);
                    break;
            }
        }
    }

    private static void Place(SceneObject template, SceneObject holder, Vector3 position, Quaternion rotation)
    {
        var copy = Objects.Instantiate(template, holder.Transform);
        copy.Transform.SetLocalPositionAndRotation(position, rotation);
    }

    // Figures stand in a loose ring around the prop's point, facing its centre.
    private static void Group(string templatePath, SceneObject holder, Vector3 centre, Quaternion rotation, int count)
    {
        // Figures are registered with the driving scene; content built on its own (tools, tests) registers them here.
        if (!Templates.Exists(templatePath)) CharacterModels.RegisterAll();
        var template = Templates.Load(templatePath);
        if (template == null) return;
        // The ring's circumference is count times the spacing: 6 figures give 13.2 / 6.28, a
        // radius of 2.1 m. A lone figure stands on the point itself, and a count of zero places
        // nobody because the loop never runs.
        var radius = count == 1 ? 0f : GroupSpacing * count / MathF.Tau;
        for (var i = 0; i < count; i++)
        {
            var a = MathF.Tau * i / count;
            var offset = Vector3.Transform(new Vector3(MathF.Sin(a) * radius, 0.1f, MathF.Cos(a) * radius), rotation);
            // A figure at angle a stands towards (sin a, cos a), so a yaw of a + 180 degrees turns
            // it back to the centre. The one at 90 degrees, on the +X side, looks along -X.
            var facing = rotation * MathX.Euler(0f, a * MathX.Rad2Deg + 180f, 0f);
            Place(template, holder, centre + offset, facing);
        }
    }

    /// <summary>A camp fire: glowing logs and a volume that sets dancers running.</summary>
    private static void Fire(SceneObject holder, Vector3 position, Quaternion rotation)
    {
        var fire = SceneObject.CreateChild("Fire", holder);
        fire.Transform.SetLocalPositionAndRotation(position, rotation);
        var b = new MeshBuilder { Color = new Color(0.4f, 0.25f, 0.12f) };
        // The leftmost matrix applies first: the quarter turn about Z lays the cylinder flat, then
        // the turn about Y swings it. The second log turns the other way, so the two cross.
        b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(0f, 0.15f, 0f);
        b.AddCylinder(0.15f, 1.4f, 6);
        b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateRotationY(-0.6f) * Matrix4x4.CreateTranslation(0f, 0.15f, 0f);
        b.AddCylinder(0.15f, 1.4f, 6);
        b.Transform = Matrix4x4.Identity;
        var logs = SceneObject.CreateChild("Logs", fire);
        logs.AddComponent<MeshRenderer>().Mesh = b.ToMesh("FireLogs");
        var flames = SceneObject.CreateChild("Flames", fire);
        flames.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        var emitter = flames.AddComponent<ParticleEmitter>();
        emitter.Rate = 30f;
        // At 30 particles a second living 0.8 s, about 24 are alive at once, so this cap leaves
        // room to raise the rate or lifetime.
        emitter.MaxParticles = 60;
        emitter.Lifetime = 0.8f;
        emitter.Speed = 1.6f;
        emitter.SpreadAngle = 15f;
        emitter.ShapeSize = new Vector3(0.6f, 0.1f, 0.6f);
        emitter.StartSize = 0.5f;
        emitter.EndSize = 0.15f;
        emitter.StartColor = new Color(1f, 0.65f, 0.15f, 0.9f);
        emitter.EndColor = new Color(1f, 0.2f, 0.05f, 0f);
        emitter.Additive = true;
        var volume = fire.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        // With its centre 0.8 m up, the volume reaches from 0.4 m below the fire's origin to 2 m
        // above it.
        volume.Radius = 1.2f;
        volume.Center = new Vector3(0f, 0.8f, 0f);
        fire.AddComponent<FireTrigger>();
    }
}
