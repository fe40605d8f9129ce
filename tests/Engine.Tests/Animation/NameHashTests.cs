/*
 * Pins NameHash to known values, so a changed algorithm is noticed even if its hashes still agree
 * with one another.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public class NameHashTests
{
    /// <summary>
    /// Expected values are the unsigned hash read as a signed int: 0x811c9dc5 is 2166136261, less
    /// 2^32 gives -2128831035.
    /// </summary>
    [Theory]
    [InlineData("", -2128831035)]        // 0x811c9dc5, the FNV-1a offset basis
    [InlineData("a", -468965076)]        // 0xe40c292c
    [InlineData("foobar", -1080231576)]  // 0xbf9cf968
    [InlineData("Speed", 174817312)]
    [InlineData("é", 513665217)]         // hashed as its UTF-8 bytes C3 A9
    public void Names_hash_to_the_32_bit_FNV1a_of_their_UTF8_bytes(string name, int expected) =>
        Assert.Equal(expected, NameHash.Of(name));

    [Fact]
    public void Similar_names_differ_and_paths_join_layer_and_state_with_a_dot()
    {
        string[] names = ["Attack", "attack", "AttackSwing", "Dead", "Speed", "Base.Dead", "Next", "Back", "Lipsync"];
        // Fewer distinct hashes than names would mean a collision.
        Assert.Equal(names.Length, names.Select(NameHash.Of).Distinct().Count());
        Assert.Equal(NameHash.Of("Base Layer.Dead"), NameHash.OfPath("Base Layer", "Dead"));
    }
}
