namespace AccountClient.Internal;

/// <summary>What a write asks of the stored record: nothing, to still be at a version, or not to exist yet.</summary>
internal readonly record struct WriteCondition(string? IfMatch, bool OnlyIfAbsent)
{
    public static WriteCondition None => default;

    public static readonly WriteCondition Absent = new(null, true);

    public static WriteCondition AtVersion(string entityTag) => new(entityTag, false);

    public void ApplyTo(HttpRequestMessage request)
    {
        if (IfMatch is not null) request.Headers.TryAddWithoutValidation("If-Match", IfMatch);
        else if (OnlyIfAbsent) request.Headers.TryAddWithoutValidation("If-None-Match", "*");
    }
}
