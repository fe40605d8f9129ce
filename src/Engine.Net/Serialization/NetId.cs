namespace Engine.Net.Serialization;

/// <summary>
/// The network id of a replicated object: an unsigned 32-bit value that the server hands out.
/// All bits set means "no object". Its text form is the decimal value.
/// </summary>
public readonly record struct NetId(uint Value)
{
    public static readonly NetId Invalid = new(uint.MaxValue);

    public bool IsValid => Value != uint.MaxValue;

    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static implicit operator uint(NetId id) => id.Value;
    public static explicit operator NetId(uint value) => new(value);
}
