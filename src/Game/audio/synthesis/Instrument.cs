namespace StreetPanic.Synthesis;

/// <summary>The instruments of the game's music. Drums take a variant number in place of a pitch.</summary>
internal enum Instrument
{
    Pad,
    Bell,
    Pluck,
    SoftBass,
    DriveBass,
    Lead,
    Stab,
    Kick,
    Snare,
    BrushSnare,
    ClosedHat,
    OpenHat,
    Shaker,
    Crash,
}
