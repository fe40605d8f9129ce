/*
 * Pins the JSON form of Mbaas.UserData in both directions, without a world or a service. ToJson is
 * held to exact text, while FromJson is looser about order, spacing and unknown members but
 * answers null, rather than throwing, when the text as a whole cannot be used.
 */
namespace StreetPanic.Tests.Account;

public sealed class UserDataJsonTests
{
    [Theory]
    [InlineData("u1", "Taro", 0, "{\"userId\":\"u1\",\"playerName\":\"Taro\",\"killCount\":0}")]
    [InlineData("u2", "たろう", 12, "{\"userId\":\"u2\",\"playerName\":\"たろう\",\"killCount\":12}")]
    [InlineData("u3", "", 2147483647, "{\"userId\":\"u3\",\"playerName\":\"\",\"killCount\":2147483647}")]
    [InlineData("u4", "a\"b\\c\nd", 1, "{\"userId\":\"u4\",\"playerName\":\"a\\u0022b\\\\c\\nd\",\"killCount\":1}")]
    public void ToJson_WritesTheThreeMembersInOrder_WithoutWhitespace(string id, string name, int kills, string expected)
    {
        var record = new Mbaas.UserData(id, name, kills);

        Assert.Equal(expected, record.ToJson());
        var back = Mbaas.UserData.FromJson(expected)!;
        Assert.Equal((id, name, kills), (back.userId, back.playerName, back.killCount));
    }

    [Theory]
    [InlineData("{\"killCount\":3,\"playerName\":\"P\",\"userId\":\"id\"}", "id", "P", 3)]
    [InlineData("{ \"userId\" : \"id\" ,\n \"playerName\" : \"P\" , \"killCount\" : 3 }", "id", "P", 3)]
    [InlineData("{\"userId\":\"id\",\"extra\":{\"deep\":[1,2,{\"x\":null}]},\"killCount\":3}", "id", "", 3)]
    [InlineData("{\"playerName\":\"only\"}", "", "only", 0)]
    [InlineData("{}", "", "", 0)]
    public void FromJson_FillsByMemberName_MissingMembersKeepTheirDefaults(string json, string id, string name, int kills)
    {
        var record = Mbaas.UserData.FromJson(json);

        Assert.NotNull(record);
        Assert.Equal((id, name, kills), (record!.userId, record.playerName, record.killCount));
    }

    /// <summary>
    /// A member that is present but null or of the wrong type spoils the whole record, unlike a
    /// missing one, which keeps its default. 2147483648 is one more than an int can hold.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("{\"userId\":1}")]
    [InlineData("{\"playerName\":null}")]
    [InlineData("{\"killCount\":\"3\"}")]
    [InlineData("{\"killCount\":1.5}")]
    [InlineData("{\"killCount\":2147483648}")]
    [InlineData("{\"userId\":\"a\"} trailing")]
    [InlineData("{\"userId\":\"a\"")]
    [InlineData("{\"userId\":\"a\",}")]
    [InlineData("{/* no */\"userId\":\"a\"}")]
    public void FromJson_AnswersUnreadableTextWithNull(string? json)
    {
        Assert.Null(Mbaas.UserData.FromJson(json));
    }

    [Fact]
    public void FromJson_RefusesTextBeyondTheLengthLimit_AndDeepNesting()
    {
        // The name alone uses up the limit; the 17 characters around it push the text over.
        var longName = new string('x', Mbaas.UserData.MaxJsonLength);
        Assert.Null(Mbaas.UserData.FromJson("{\"playerName\":\"" + longName + "\"}"));

        // The brackets balance, so this is valid JSON and its depth is what gets it refused.
        var deep = "{\"extra\":" + new string('[', 100) + new string(']', 100) + "}";
        Assert.Null(Mbaas.UserData.FromJson(deep));
    }

    [Fact]
    public void ToJson_OfTextThatIsNotUnicode_FailsClearly()
    {
        var record = new Mbaas.UserData("id", "bad\ud800", 0);

        Assert.Throws<ArgumentException>(() => record.ToJson());
    }
}
