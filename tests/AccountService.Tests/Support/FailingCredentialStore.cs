using AccountClient;

namespace AccountService.Tests.Support;

/// <summary>A credential store whose writes fail, like a settings file on a full or read-only disk.</summary>
public sealed class FailingCredentialStore : ICredentialStore
{
    public string? Get(string key) => null;

    public void Set(string key, string value) => throw new IOException("disk full");

    public void Delete(string key)
    {
    }
}
