/*
 * Turns a unit's look into a tree of empty joint objects under its root and hands the joints that
 * move to a UnitRig, which turns them each frame. Build adds the rig and a scaled model joint,
 * then picks one layout by body kind; riders and the default figure share Upper for torso, head
 * and arms. Parents are made before children, since Joint needs the parent's transform. Each
 * layout must yield a launch point, while the held shot is optional. Rig fields that a layout
 * leaves null are skipped when posing.
 */
using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Content.Units;

/// <summary>The joints of a figure that the battle needs beyond its look: the launch point and the held shot.</summary>
public sealed record RigParts(UnitRig Rig, Transform Spawner, GameObject? HeldShot);

/// <summary>
/// Builds the jointed hierarchy of a figure under the unit's root ("Model" and its joints) and the
/// <see cref="UnitRig"/> that poses it. Meshes are hung on these joints by <see cref="UnitMeshes"/>.
/// </summary>
public static class UnitSkeleton
{
    public static RigParts Build(GameObject root, UnitLook look)
    {
        var rig = root.AddComponent<UnitRig>();
        rig.Look = look;
        var model = Joint(root.Transform, "Model", Vector3.Zero);
        // Scaling the model joint scales the whole tree below it, so the joint offsets that follow
        // are in unscaled figure units.
        model.LocalScale = new Vector3(look.Scale * UnitCatalog.VISUAL_SCALE * UnitCatalog.DISPLAY_SCALE);
        rig.Model = model;
        Transform spawner;
        GameObject? held = null;
        switch (look.Body)
        {
            case Body.Engine:
            {
                var frame = Joint(model, "frame", new Vector3(0f, 0.45f, 0f));
                rig.Hips = frame;
                // The cup hangs 1.5 up this arm, so launch point and held shot swing with it as
                // Pose.Throw turns it.
                rig.ThrowArm = Joint(frame, "throwArm", new Vector3(0f, 0.55f, -0.2f));
                var cup = Joint(rig.ThrowArm, "cup", new Vector3(0f, 1.5f, 0f));
                // As entries of Legs, the wheels take the walk's leg angles and rock up to 32
                // degrees either way.
                rig.Legs = [Joint(frame, "wheelFL", new Vector3(-0.7f, -0.1f, 0.6f)), Joint(frame, "wheelFR", new Vector3(0.7f, -0.1f, 0.6f)),
                            Joint(frame, "wheelBL", new Vector3(-0.7f, -0.1f, -0.6f)), Joint(frame, "wheelBR", new Vector3(0.7f, -0.1f, -0.6f))];
                spawner = Joint(cup, "spawner", new Vector3(0f, 0.2f, 0f));
                held = Joint(cup, "held", new Vector3(0f, 0.15f, 0f)).GameObject;
                break;
            }
            case Body.Flier:
            {
                // No standing height is needed: UnitRig.Apply lifts the model of a flying look by
                // the flight height.
                var body = Joint(model, "body", new Vector3(0f, 0f, 0f));
                rig.Hips = body;
                rig.Torso = body;
                rig.Head = Joint(body, "head", look.Model == "Wyvern" ? new Vector3(0f, 0.6f, 0.95f) : new Vector3(0f, 0.35f, 0.75f));
                // Left joints sit at negative x and right ones at positive; Apply negates the
                // right wing's angle, so mirrored offsets give a mirrored beat.
                rig.WingL = Joint(body, "wingL", new Vector3(-0.3f, 0.2f, 0f));
                rig.WingR = Joint(body, "wingR", new Vector3(0.3f, 0.2f, 0f));
                // The outer half of each wing folds on its own joint, so a beat travels out to the tip.
                rig.WingTipL = Joint(rig.WingL, "tip", new Vector3(-0.95f, 0f, 0f));
                rig.WingTipR = Joint(rig.WingR, "tip", new Vector3(0.95f, 0f, 0f));
                rig.Tail = Joint(body, "tail", new Vector3(0f, 0.05f, -0.6f));
                rig.LegL = Joint(body, "legL", new Vector3(-0.2f, -0.25f, 0.1f));
                rig.LegR = Joint(body, "legR", new Vector3(0.2f, -0.25f, 0.1f));
                var mouth = Joint(rig.Head, "mouth", new Vector3(0f, 0f, 0.45f));
                spawner = Joint(mouth, "spawner", Vector3.Zero);
                if (look.Fighting == Fighting.Caster) held = Joint(mouth, "held", new Vector3(0f, 0f, 0.1f)).GameObject;
                break;
            }
            case Body.Rider:
            {
                // The rig never turns the mount itself, so horse and rider lean together with the
                // model.
                var horse = Joint(model, "mount", new Vector3(0f, 1.0f, 0f));
                rig.Mount = horse;
                // Order matters: UnitRig.Apply gives the first two LegL and the rest LegR,
                // flipping the sign at odd indexes. With LegL 32 and LegR -32 this gives 32, -32,
                // -32, 32, so diagonal legs swing together.
                rig.Legs = [Joint(horse, "legFL", new Vector3(-0.22f, -0.15f, 0.55f)), Joint(horse, "legFR", new Vector3(0.22f, -0.15f, 0.55f)),
                            Joint(horse, "legBL", new Vector3(-0.22f, -0.15f, -0.55f)), Joint(horse, "legBR", new Vector3(0.22f, -0.15f, -0.55f))];
                rig.Tail = Joint(horse, "tail", new Vector3(0f, 0.2f, -0.75f));
                var hips = Joint(horse, "riderHips", new Vector3(0f, 0.35f, -0.1f));
                spawner = Upper(rig, hips, look);
                break;
            }
            default:
            {
                var hips = Joint(model, "hips", new Vector3(0f, 0.95f, 0f));
                rig.LegL = Joint(hips, "legL", new Vector3(-0.14f, 0f, 0f));
                rig.LegR = Joint(hips, "legR", new Vector3(0.14f, 0f, 0f));
                spawner = Upper(rig, hips, look);
                // Needs Upper to have run and its hand joint to keep the name "hand"; the ! marks
                // check nothing at run time.
                if (look.Fighting == Fighting.Bow) held = Joint(rig.ArmR!.Find("hand")!, "held", new Vector3(0f, 0f, 0.1f)).GameObject;
                // Placed beside the launch point, not under it, so the scale given to the launch
                // point below does not also size the held shot.
                if (look.Fighting == Fighting.Caster) held = Joint(spawner.Parent!, "held", new Vector3(0f, 0.05f, 0f)).GameObject;
                break;
            }
        }
        held?.SetActive(false);
        // Projectiles leave at the figure's size.
        spawner.LocalScale = new Vector3(UnitCatalog.VISUAL_SCALE);
        return new RigParts(rig, spawner, held);
    }

    // Torso, head and arms on the hips; the launch point sits in the hand that throws.
    private static Transform Upper(UnitRig rig, Transform hips, UnitLook look)
    {
        // The caller places the hips and adds the legs; the other upper joints are stored on the
        // rig here.
        rig.Hips = hips;
        var torso = Joint(hips, "torso", Vector3.Zero);
        rig.Torso = torso;
        rig.Head = Joint(torso, "head", new Vector3(0f, 0.82f, 0f));
        rig.ArmL = Joint(torso, "armL", new Vector3(-0.33f, 0.62f, 0f));
        rig.ArmR = Joint(torso, "armR", new Vector3(0.33f, 0.62f, 0f));
        var handL = Joint(rig.ArmL, "hand", new Vector3(0f, -0.58f, 0f));
        var handR = Joint(rig.ArmR, "hand", new Vector3(0f, -0.58f, 0f));
        // Chosen by weapon, not fighting style; the fallback gives even a melee figure a launch
        // point.
        return look.Weapon switch
        {
            Weapon.Bow => Joint(handL, "spawner", new Vector3(0f, 0f, 0.12f)),
            Weapon.Staff or Weapon.SkullStaff => Joint(Joint(handR, "staffTip", new Vector3(0f, 0.05f, 0.95f)), "spawner", Vector3.Zero),
            _ => Joint(handR, "spawner", Vector3.Zero),
        };
    }

    /// <summary>
    /// The offset is set after parenting, so it counts from the parent.
    /// </summary>
    private static Transform Joint(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }
}
