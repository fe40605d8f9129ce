namespace StreetPanic;

/// <summary>Identifiers shared by the subsystems; the values are stored in data tables and sent over the network.</summary>
public static class Constant
{
    public enum SkillType
    {
        AttackSwing = 0,
    }

    public enum VoiceType
    {
        Damage = 0,
    }

    public enum SeType
    {
        Swing = 0,
    }

    public enum WayType
    {
        Loop = 0,
        Repeat = 1,
    }

    public enum BgmId
    {
        Title = 1,
        Game = 2,
    }
}
