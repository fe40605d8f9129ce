using AccountClient;
using Engine;

namespace StreetPanic.Tests.Account;

/// <summary>How sign-up, sign-in and sign-out end when the service fails or refuses, and calls without an instance.</summary>
[Collection(AccountServiceCollection.Name)]
public sealed class MbaasFailureTests(AccountServiceFixture service)
{
    [Fact]
    public void SignupWhoseRecordIsRefused_EndsWithMinusOne_AndLeavesTheDeviceAtFirstUse()
    {
        var settings = SettingsStore.InMemory();
        using var world = new MbaasTestWorld(settings, service.Url);
        var tooLong = new string('n', service.Options.MaxPlayerNameLength + 1);

        Assert.Equal(Mbaas.ResultFailed, world.Signup(tooLong));
        Assert.Equal(AccountTrouble.Refused, Mbaas.lastTrouble);

        Assert.False(MbaasTestWorld.IsOpen(world.PopupWith("Signup...")));
        var credentials = new SettingsCredentialStore(settings, service.Url);
        Assert.Null(credentials.Get(CredentialKeys.UserId));
        Assert.Null(credentials.Get(CredentialKeys.Secret));
        Assert.Equal("AAA", Mbaas.userData!.playerName);
        // The title screen's retry then signs up afresh.
        Assert.Equal(Mbaas.ResultNoUser, world.Signin());
        Assert.Equal(Mbaas.ResultOk, world.Signup("Shorter"));
        Assert.Equal(AccountTrouble.None, Mbaas.lastTrouble);
        Assert.Equal("Shorter", Mbaas.userData!.playerName);
    }

    [Fact]
    public void RecordCreation_ForAnAccountThatHasARecord_ReportsFailure_AndLeavesTheRecord()
    {
        var settings = SettingsStore.InMemory();
        using var log = new LogCapture(LogScope.AllThreads);
        using var world = new MbaasTestWorld(settings, service.Url);
        Assert.Equal(Mbaas.ResultOk, world.Signup("First"));
        var stored = service.ReadStoredJson(settings, Mbaas.userData!.userId);
        using var device = service.NewDeviceClient(settings);
        var user = device.Auth.CurrentUser!;
        int created = 0, failed = 0;

        world.Account!.OnCreateUser(user, "Second", () => Interlocked.Increment(ref created), () => Interlocked.Increment(ref failed));
        world.StepUntil(() => Volatile.Read(ref failed) > 0, "the existence check");

        Assert.Equal(0, Volatile.Read(ref created));
        Assert.Equal(stored, service.ReadStoredJson(settings, user.UserId));
        var lines = log.Lines.ToList();
        int check = lines.LastIndexOf("OnCreateUser");
        int found = lines.FindIndex(check + 1, l => l == "Completed");
        int error = lines.FindIndex(check + 1, l => l == "Error! UserData");
        Assert.True(check >= 0 && found > check && error > found, string.Join(" | ", lines));
    }

    [Fact]
    public void SignupWithTheServiceUnreachable_EndsWithMinusOne()
    {
        using var world = new MbaasTestWorld(SettingsStore.InMemory(), AccountServiceFixture.Unreachable);

        Assert.Equal(Mbaas.ResultFailed, world.Signup("Nobody"));
        Assert.Equal(AccountTrouble.Unreachable, Mbaas.lastTrouble);
        Assert.False(MbaasTestWorld.IsOpen(world.PopupWith("Signup...")));
    }

    [Fact]
    public void SigninWithTheServiceUnreachable_EndsWithMinusOne_AndKeepsTheAccount()
    {
        var settings = SettingsStore.InMemory();
        var credentials = new SettingsCredentialStore(settings, AccountServiceFixture.Unreachable);
        credentials.Set(CredentialKeys.UserId, "kept-user");
        credentials.Set(CredentialKeys.Secret, "kept-secret");
        using var world = new MbaasTestWorld(settings, AccountServiceFixture.Unreachable);
        var before = Mbaas.userData;

        Assert.Equal(Mbaas.ResultFailed, world.Signin());

        Assert.Same(before, Mbaas.userData);
        Assert.Equal("kept-user", credentials.Get(CredentialKeys.UserId));
        Assert.False(MbaasTestWorld.IsOpen(world.PopupWith("Signin...")));
    }

    [Fact]
    public void SigninOfAnAccountTheServiceDoesNotKnow_ForgetsIt_AndReportsFirstUse()
    {
        var settings = SettingsStore.InMemory();
        var credentials = new SettingsCredentialStore(settings, service.Url);
        credentials.Set(CredentialKeys.UserId, "forgotten-by-the-service");
        credentials.Set(CredentialKeys.Secret, "not-a-real-secret");
        using var world = new MbaasTestWorld(settings, service.Url);

        Assert.Equal(Mbaas.ResultNoUser, world.Signin());

        Assert.Null(credentials.Get(CredentialKeys.UserId));
        Assert.Null(credentials.Get(CredentialKeys.Secret));
        // Kept aside, not lost: the service that did not know it may be another one started on the same address, and
        // the sign-up that follows writes the new account over the same keys.
        Assert.Equal("forgotten-by-the-service", credentials.GetStored(SettingsCredentialStore.ForgottenPrefix + credentials.KeyOf(CredentialKeys.UserId)));
        Assert.Equal("not-a-real-secret", credentials.GetStored(SettingsCredentialStore.ForgottenPrefix + credentials.KeyOf(CredentialKeys.Secret)));
        Assert.Equal(Mbaas.ResultOk, world.Signup("Anew"));
        Assert.Equal("forgotten-by-the-service", credentials.GetStored(SettingsCredentialStore.ForgottenPrefix + credentials.KeyOf(CredentialKeys.UserId)));
    }

    [Fact]
    public void Signout_WithoutUser_CallsBackAtOnce()
    {
        using var world = new MbaasTestWorld(SettingsStore.InMemory(), AccountServiceFixture.Unreachable);
        int calls = 0;

        world.Account!.Signout(() => calls++);

        Assert.Equal(1, calls);
    }

    [Fact]
    public void Signout_DeletesTheAccount_AndTheDeviceIsAtFirstUseAgain()
    {
        var settings = SettingsStore.InMemory();
        using var world = new MbaasTestWorld(settings, service.Url);
        Assert.Equal(Mbaas.ResultOk, world.Signup("Leaving"));
        var userId = Mbaas.userData!.userId;
        var done = new ManualResetEventSlim();

        world.Account!.Signout(done.Set);
        Assert.True(done.Wait(TimeSpan.FromSeconds(20)));

        Assert.Equal(Mbaas.ResultNoUser, world.Signin());
        Assert.Null(new SettingsCredentialStore(settings, service.Url).Get(CredentialKeys.UserId));
        Assert.False(string.IsNullOrEmpty(userId));
    }

    [Fact]
    public void StaticCalls_WithoutAnInstance_DoNothing()
    {
        using var world = new MbaasTestWorld(SettingsStore.InMemory(), service.Url, withMbaas: false);
        int calls = 0;

        Mbaas.Signin(_ => calls++);
        Mbaas.Signup("x", _ => calls++);
        Mbaas.SaveUserData(_ => calls++, isPopup: true);
        world.Host.StepFrames(30);

        Assert.Null(Mbaas.instance);
        Assert.Equal(0, calls);
        Assert.Equal(0, world.PopupCount);
    }

    [Fact]
    public void WithoutTheHub_OperationsStillComplete()
    {
        using var world = new MbaasTestWorld(SettingsStore.InMemory(), service.Url, withHub: false);

        Assert.Equal(Mbaas.ResultNoUser, world.Signin());
        Assert.Equal(Mbaas.ResultOk, world.Signup("NoHub"));
        Assert.Equal(Mbaas.ResultOk, world.Save(isPopup: true));
    }
}
