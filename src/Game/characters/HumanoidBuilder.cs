/*
 * Turns one CharacterOutfit into a tree of named joints with primitive shapes hung on them. The
 * static Build makes a builder for a single use: its constructor creates the materials, then the
 * private Build works outwards from the hips to the spine, head, arms and legs. Joint makes the
 * unscaled nodes that carry the pose, and Shape makes the scaled, drawn leaves. Positions are
 * relative to the parent joint, so moving a joint moves everything below it. The components on the
 * root come last, as they need the hand anchor, the blood anchor and the materials made before.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using static StreetPanic.RigParts;

namespace StreetPanic;

/// <summary>
/// Builds a character model template from primitive shapes: a hierarchy of joints (the rig parts the clips
/// pose) with shaded shapes below them, about 1.8 units tall, standing on its origin and facing +Z. The root
/// carries a <see cref="ModelController"/> and an <see cref="AnimationMachine"/> playing
/// <see cref="CharacterAnimation.Locomotion"/>.
/// </summary>
public sealed class HumanoidBuilder
{
    private readonly CharacterOutfit _outfit;
    /// <summary>
    /// One material per kind of part, shared by the shapes that use it. Recolouring _top therefore
    /// changes the torso, chest, upper arms and long sleeves together.
    /// </summary>
    private readonly Material _skin, _hair, _top, _bottom, _shoes, _eyes, _mouth, _headwear, _facewear, _accent;

    private HumanoidBuilder(CharacterOutfit outfit)
    {
        // Must be set first, because Make reads the outfit's name.
        _outfit = outfit;
        _skin = Make("Skin", outfit.Skin);
        _hair = Make("Hair", outfit.Hair);
        _top = Make("Top", outfit.Top);
        _bottom = Make("Bottom", outfit.Bottom);
        _shoes = Make("Shoes", outfit.Shoes);
        _eyes = Make("Eyes", outfit.Eyes);
        _mouth = Make("Mouth", Color.FromBytes(120, 40, 45));
        _headwear = Make("Headwear", outfit.HeadwearColor);
        _facewear = Make("Facewear", outfit.FacewearColor);
        // The fallback only supplies a colour where there is no accent; Build then adds no accent
        // shape.
        _accent = Make("Accent", outfit.Accent ?? outfit.Top);
    }

    /// <summary>A new model template (an object tree outside every scene) for the outfit.</summary>
    public static SceneObject Build(CharacterOutfit outfit) => new HumanoidBuilder(outfit).Build();

    private Material Make(string part, Color color) => new($"{_outfit.Name} {part}", color);

    private SceneObject Build()
    {
        var root = new SceneObject(_outfit.Name);

        var hips = Joint(root, Hips, new Vector3(0, HipHeight, 0));
        // The shape type is written in full because the method Shape hides its simple name inside
        // this class.
        Shape(hips, "Pelvis.Mesh", Engine.Rendering.Shape.Box, new(0, -0.02f, 0), new(0.32f, 0.17f, 0.2f), _bottom);
        // The skirt hangs from the hips, not the legs, so it does not bend with them.
        if (_outfit.Skirt) Shape(hips, "Skirt.Mesh", Engine.Rendering.Shape.Cylinder, new(0, -0.17f, 0), new(0.4f, 0.3f, 0.3f), _bottom);

        var spine = Joint(hips, Spine, new Vector3(0, 0.08f, 0));
        Shape(spine, "Torso.Mesh", Engine.Rendering.Shape.Capsule, new(0, 0.24f, 0), new(0.34f, 0.25f, 0.2f), _top);
        Shape(spine, "Chest.Mesh", Engine.Rendering.Shape.Box, new(0, 0.34f, 0), new(0.4f, 0.22f, 0.2f), _top);
        // The chest box is 0.2 deep, so its front lies at z 0.1. Centred there and 0.02 thick, the
        // accent stands out by 0.01.
        if (_outfit.Accent is not null) Shape(spine, "Accent.Mesh", Engine.Rendering.Shape.Box, new(0, 0.3f, 0.1f), new(0.07f, 0.3f, 0.02f), _accent);
        var blood = Joint(spine, Blood, new Vector3(0, 0.32f, 0.1f));

        var neck = Joint(spine, Neck, new Vector3(0, 0.48f, 0));
        Shape(neck, "Neck.Mesh", Engine.Rendering.Shape.Cylinder, new(0, 0.03f, 0), new(0.1f, 0.09f, 0.1f), _skin);
        // The head joint stands at 0.95 + 0.08 + 0.48 + 0.07 = 1.58. The skull's centre is 0.11
        // higher and its half height 0.13, which puts the crown at 1.82.
        BuildHead(Joint(neck, Head, new Vector3(0, 0.07f, 0)));

        var handR = BuildArm(spine, right: true);
        BuildArm(spine, right: false);
        BuildLeg(hips, right: true);
        BuildLeg(hips, right: false);

        var machine = root.AddComponent<AnimationMachine>();
        machine.Controller = CharacterAnimation.Locomotion;
        var model = root.AddComponent<ModelController>();
        model._transHandR = handR;
        model._bloodTrans = blood;
        // These are the same material instances the shapes hold, not copies, so recolouring them
        // reaches the shapes.
        model._colorChangeSharedMaterils = _outfit.Recolour switch
        {
            RecolourTarget.Top => [_top],
            RecolourTarget.Facewear => [_facewear],
            _ => [],
        };
        return root;
    }

    private void BuildHead(SceneObject head)
    {
        Shape(head, "Head.Mesh", Engine.Rendering.Shape.Sphere, new(0, 0.11f, 0.01f), new(0.23f, 0.26f, 0.24f), _skin);
        Shape(head, "Nose.Mesh", Engine.Rendering.Shape.Box, new(0, 0.1f, 0.13f), new(0.03f, 0.045f, 0.03f), _skin);
        // The mask's front face is at 0.125 + 0.015 = 0.14, so the eyes move out to 0.142 to show
        // through it. Without a mask, 0.118 sets them at the skull's surface.
        float eyeZ = _outfit.Facewear == Facewear.Mask ? 0.142f : 0.118f;
        Shape(head, "Eye.L.Mesh", Engine.Rendering.Shape.Sphere, new(-0.052f, 0.135f, eyeZ), new(0.04f, 0.045f, 0.03f), _eyes);
        Shape(head, "Eye.R.Mesh", Engine.Rendering.Shape.Sphere, new(0.052f, 0.135f, eyeZ), new(0.04f, 0.045f, 0.03f), _eyes);
        // The mouth gets a joint of its own so that clips can pose it. It is built under facewear
        // too, where at rest the mask or bandana covers it.
        var mouth = Joint(head, Mouth, new Vector3(0, 0.045f, 0.118f));
        Shape(mouth, "Mouth.Mesh", Engine.Rendering.Shape.Box, Vector3.Zero, new(0.075f, 0.016f, 0.02f), _mouth);

        // Bald has no case: no shape is added and the skull stays bare.
        switch (_outfit.HairStyle)
        {
            case HairStyle.Short:
                Shape(head, "Hair.Mesh", Engine.Rendering.Shape.Sphere, new(0, 0.17f, -0.015f), new(0.25f, 0.19f, 0.26f), _hair);
                break;
            case HairStyle.Spiky:
                Shape(head, "Hair.Mesh", Engine.Rendering.Shape.Sphere, new(0, 0.17f, -0.015f), new(0.25f, 0.19f, 0.26f), _hair);
                for (int i = 0; i < 5; i++)
                {
                    // Fans the spikes from -44 to 44 degrees in steps of 22. For i = 4, a is 44,
                    // which gives x = 0.049 and z = -0.05; the roll of -a leans the spike towards
                    // its own side.
                    float a = (i - 2) * 22f;
                    Shape(head, $"Spike{i}.Mesh", Engine.Rendering.Shape.Box, new(MathF.Sin(a * MathX.Deg2Rad) * 0.07f, 0.25f, -0.03f - MathF.Abs(i - 2) * 0.01f),
                        new(0.05f, 0.1f, 0.05f), _hair, MathX.Euler(-25f, 0, -a));
                }
                break;
            case HairStyle.Long:
                Shape(head, "Hair.Mesh", Engine.Rendering.Shape.Sphere, new(0, 0.17f, -0.015f), new(0.255f, 0.2f, 0.265f), _hair);
                Shape(head, "HairBack.Mesh", Engine.Rendering.Shape.Box, new(0, 0.02f, -0.09f), new(0.24f, 0.32f, 0.08f), _hair);
                break;
        }
        // Headwear is added over the hair, not in place of it. The cap is slightly wider than the
        // short hair and tops out at 0.28, while spikes reach about 0.3 and would poke through.
        switch (_outfit.Headwear)
        {
            case Headwear.Cap:
                Shape(head, "Cap.Mesh", Engine.Rendering.Shape.Sphere, new(0, 0.2f, -0.01f), new(0.26f, 0.16f, 0.27f), _headwear);
                Shape(head, "CapBrim.Mesh", Engine.Rendering.Shape.Box, new(0, 0.2f, 0.14f), new(0.2f, 0.02f, 0.12f), _headwear, MathX.Euler(-8f, 0, 0));
                break;
            case Headwear.Hood:
                Shape(head, "Hood.Mesh", Engine.Rendering.Shape.Sphere, new(0, 0.13f, -0.045f), new(0.3f, 0.31f, 0.28f), _headwear);
                break;
        }
        switch (_outfit.Facewear)
        {
            case Facewear.Mask:
                Shape(head, "Mask.Mesh", Engine.Rendering.Shape.Box, new(0, 0.11f, 0.125f), new(0.2f, 0.18f, 0.03f), _facewear);
                break;
            case Facewear.Bandana:
                Shape(head, "Bandana.Mesh", Engine.Rendering.Shape.Box, new(0, 0.06f, 0.12f), new(0.22f, 0.08f, 0.04f), _facewear);
                break;
        }
    }

    /// <summary>Shoulder, elbow and hand; returns the right-hand anchor for the right arm.</summary>
    private SceneObject? BuildArm(SceneObject spine, bool right)
    {
        // Mirrors the arm: the right shoulder is at x 0.24 with a roll of 7 degrees, the left at
        // -0.24 with -7, so both arms hang slightly outwards.
        float side = right ? 1f : -1f;
        string s = right ? "R" : "L";
        var upper = Joint(spine, right ? UpperArmR : UpperArmL, new Vector3(side * 0.24f, 0.45f, 0), MathX.Euler(0, 0, side * 7f));
        // A capsule is 2 high before scaling, so 0.14 gives a length of 0.28, the distance from
        // shoulder to elbow.
        Shape(upper, $"UpperArm.{s}.Mesh", Engine.Rendering.Shape.Capsule, new(0, -0.13f, 0), new(0.1f, 0.14f, 0.1f), _top);
        var lower = Joint(upper, right ? LowerArmR : LowerArmL, new Vector3(0, -0.28f, 0), MathX.Euler(-12f, 0, 0));
        // Bare forearms use the skin material and so keep their colour when the top is recoloured.
        Shape(lower, $"LowerArm.{s}.Mesh", Engine.Rendering.Shape.Capsule, new(0, -0.12f, 0), new(0.085f, 0.12f, 0.085f), _outfit.LongSleeves ? _top : _skin);
        Shape(lower, $"Hand.{s}.Mesh", Engine.Rendering.Shape.Sphere, new(0, -0.275f, 0.005f), new(0.09f, 0.11f, 0.08f), _skin);
        // The grip: a held weapon points forward and a little down while the arm hangs.
        return right ? Joint(lower, HandR, new Vector3(0, -0.27f, 0.01f), MathX.Euler(100f, 0, 0)) : null;
    }

    private void BuildLeg(SceneObject hips, bool right)
    {
        float side = right ? 1f : -1f;
        string s = right ? "R" : "L";
        var upper = Joint(hips, right ? UpperLegR : UpperLegL, new Vector3(side * 0.09f, -0.06f, 0), MathX.Euler(0, 0, side * 3f));
        Shape(upper, $"UpperLeg.{s}.Mesh", Engine.Rendering.Shape.Capsule, new(0, -0.21f, 0), new(0.145f, 0.22f, 0.145f), _bottom);
        var lower = Joint(upper, right ? LowerLegR : LowerLegL, new Vector3(0, -0.42f, 0), MathX.Euler(2f, 0, 0));
        Shape(lower, $"LowerLeg.{s}.Mesh", Engine.Rendering.Shape.Capsule, new(0, -0.2f, 0), new(0.115f, 0.21f, 0.115f), _outfit.Skirt ? _skin : _bottom);
        // Heights add up from the hips: 0.95 - 0.06 - 0.42 - 0.435 = 0.035, half the foot's height
        // of 0.07, so the sole rests at about 0. Changing a leg length or HipHeight alone would
        // lift or sink the feet.
        Shape(lower, $"Foot.{s}.Mesh", Engine.Rendering.Shape.Box, new(0, -0.435f, 0.05f), new(0.11f, 0.07f, 0.25f), _shoes);
    }

    private static SceneObject Joint(SceneObject parent, string name, Vector3 localPosition, Quaternion? localRotation = null)
    {
        // The fallback must be Identity, because a default Quaternion is all zeros and not a
        // rotation.
        var joint = new SceneObject(name) { LocalPosition = localPosition, LocalRotation = localRotation ?? Quaternion.Identity };
        joint.SetParent(parent, false);
        return joint;
    }

    /// <summary>A shaded primitive below a joint; <paramref name="size"/> scales the unit shape (a capsule is 2 high).</summary>
    private static void Shape(SceneObject parent, string name, Shape shape, Vector3 localPosition, Vector3 size, Material material, Quaternion? localRotation = null)
    {
        // The scale sits on this leaf and not on the joint, where it would stretch the child
        // joints and a held weapon. The ".Mesh" suffix keeps "Hand.R.Mesh" apart from the joint
        // "Hand.R", since clips find parts by name.
        var obj = new SceneObject(name)
        {
            LocalPosition = localPosition,
            LocalRotation = localRotation ?? Quaternion.Identity,
            LocalScale = size,
        };
        obj.SetParent(parent, false);
        var renderer = obj.AddComponent<ShapeRenderer>();
        renderer.Shape = shape;
        renderer.SharedMaterial = material;
    }
}
