namespace StreetPanic;

/// <summary>Names of the parts of every character model; the clips pose parts by these names.</summary>
public static class RigParts
{
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Neck = "Neck";
    public const string Head = "Head";
    public const string Mouth = "Mouth";
    public const string UpperArmL = "UpperArm.L";
    public const string LowerArmL = "LowerArm.L";
    public const string UpperArmR = "UpperArm.R";
    public const string LowerArmR = "LowerArm.R";
    /// <summary>The right-hand anchor: weapons become its children, their blade along its +Y.</summary>
    public const string HandR = "Hand.R";
    public const string UpperLegL = "UpperLeg.L";
    public const string LowerLegL = "LowerLeg.L";
    public const string UpperLegR = "UpperLeg.R";
    public const string LowerLegR = "LowerLeg.R";
    /// <summary>The blood anchor on the chest, which follows the body when it falls.</summary>
    public const string Blood = "Blood";

    /// <summary>Height of the hip joint above the feet in the standing pose.</summary>
    public const float HipHeight = 0.95f;
}
