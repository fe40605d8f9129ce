namespace Engine.Animation;

/// <summary>The value of one parameter in a running machine: floats in <see cref="Float"/>, integers and booleans in <see cref="Int"/>.</summary>
internal struct ParameterValue
{
    public float Float;
    public int Int;
}
