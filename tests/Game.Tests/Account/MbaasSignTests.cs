/*
 * Drives the static Mbaas sign-in, sign-up and save calls through a stepped world and checks their
 * result codes, the current record, the popups, the stored JSON and the log. Results arrive
 * through callbacks while frames are stepped: a test either steps by hand, to look at the moments
 * in between, or uses the world's helpers, which step until a code arrives. Mbaas.userData is
 * static, and building an MbaasTestWorld resets it to a placeholder, so the order of building a
 * world and reading the record matters.
 */
using Engine;

namespace StreetPanic.Tests.Account;

/// <summary>Sign-in and sign-up against the real account service: first use, new records, a second launch.</summary>
[Collection(AccountServiceCollection.Name)]
public sealed class MbaasSignTests(AccountServiceFixture service)
{
    [Fact]
    public void FirstUse_SigninReportsNoUser_AfterClosingItsPopup_WithoutAskingTheService()
    {
        // Nothing listens at this address: a sign-in that asked the service would fail instead of reporting -2.
        using var world = new MbaasTestWorld(SettingsStore.InMemory(), AccountServiceFixture.Unreachable);
        int calls = 0;
        // Starts as true so that the last assertion passes only if the callback ran and found the
        // popup closed.
        bool popupOpenAtCallback = true;
        Mbaas.Signin(code =>
        {
            calls++;
            Assert.Equal(Mbaas.ResultNoUser, code);
            popupOpenAtCallback = MbaasTestWorld.IsOpen(world.PopupWith("Signin..."));
        });

        world.Host.StepFrames(5);

        Assert.Equal(1, calls);
        // A closed popup stays under the popup root and can still be found by its message; IsOpen
        // tells the two states apart by ActiveSelf.
        Assert.NotNull(world.PopupWith("Signin..."));
        Assert.False(popupOpenAtCallback);
    }

    [Theory]
    [InlineData("Taro")]
    [InlineData("たろう")]
    [InlineData("")]
    [InlineData("say \"hi\" \\ back")]
    public void Signup_WritesTheRecord_AndMakesItCurrentBeforeCallingBack(string name)
    {
        var settings = SettingsStore.InMemory();
        using var world = new MbaasTestWorld(settings, service.Url);
        int? code = null;
        Mbaas.UserData? atCallback = null;
        bool popupShownWhileWaiting = false;

        Mbaas.Signup(name, c =>
        {
            code = c;
            // Kept inside the callback, because a record set later in the same frame would look
            // just as current once StepUntil returns.
            atCallback = Mbaas.userData;
        });
        // Read before a frame is stepped, so the popup has to open within the Signup call itself.
        popupShownWhileWaiting = MbaasTestWorld.IsOpen(world.PopupWith("Signup..."));
        world.StepUntil(() => code.HasValue, "Signup");

        Assert.Equal(Mbaas.ResultOk, code);
        Assert.True(popupShownWhileWaiting);
        Assert.False(MbaasTestWorld.IsOpen(world.PopupWith("Signup...")));
        Assert.NotNull(atCallback);
        Assert.False(string.IsNullOrEmpty(atCallback!.userId));
        Assert.NotEqual("aaa", atCallback.userId);
        Assert.Equal(name, atCallback.playerName);
        Assert.Equal(0, atCallback.killCount);
        // The expected text comes from the same ToJson, so the rows with quotes or Japanese
        // letters hold whatever escapes it uses. The literal form is pinned by
        // Signup_StoresTheExactCompactJson.
        Assert.Equal(new Mbaas.UserData(atCallback.userId, name, 0).ToJson(), service.ReadStoredJson(settings, atCallback.userId));
    }

    [Fact]
    public void Signup_StoresTheExactCompactJson()
    {
        var settings = SettingsStore.InMemory();
        using var world = new MbaasTestWorld(settings, service.Url);

        Assert.Equal(Mbaas.ResultOk, world.Signup("Hanako"));

        var id = Mbaas.userData!.userId;
        Assert.Equal("{\"userId\":\"" + id + "\",\"playerName\":\"Hanako\",\"killCount\":0}", service.ReadStoredJson(settings, id));
    }

    [Fact]
    public void SecondLaunch_SignsInWithTheStoredRecord()
    {
        var folder = Path.Combine(Path.GetTempPath(), "game-account-tests", Guid.NewGuid().ToString("N"));
        var file = Path.Combine(folder, "settings.json");
        try
        {
            string userId;
            // The block disposes the first world before the file is opened again, so the second
            // run shares only the disk and the service with it.
            using (var first = new MbaasTestWorld(SettingsStore.Open(file), service.Url))
            {
                Assert.Equal(Mbaas.ResultNoUser, first.Signin());
                Assert.Equal(Mbaas.ResultOk, first.Signup("Jiro"));
                userId = Mbaas.userData!.userId;
                Mbaas.userData.killCount = 7;
                Assert.Equal(Mbaas.ResultOk, first.Save(isPopup: false));
            }

            // A new run on the same device: the settings are read again from disk.
            using var second = new MbaasTestWorld(SettingsStore.Open(file), service.Url);
            // Building the second world put the placeholder, named "AAA", over the static record.
            // "Jiro" and 7 below can therefore come only from the sign-in, not from memory left by
            // the first run.
            Assert.Equal("AAA", Mbaas.userData!.playerName);
            Assert.Equal(Mbaas.ResultOk, second.Signin());

            Assert.Equal(userId, Mbaas.userData!.userId);
            Assert.Equal("Jiro", Mbaas.userData.playerName);
            Assert.Equal(7, Mbaas.userData.killCount);
            Assert.False(MbaasTestWorld.IsOpen(second.PopupWith("Signin...")));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Signin_OfAnAccountWithoutRecord_CompletesWithNoRecord()
    {
        // An account kept on this device whose record was never written.
        var settings = SettingsStore.InMemory();
        service.CreateAccountOnDevice(settings);
        using var world = new MbaasTestWorld(settings, service.Url);

        // ResultOk says only that the account signed in; code that goes on to use userData still
        // has to allow for null.
        Assert.Equal(Mbaas.ResultOk, world.Signin());
        Assert.Null(Mbaas.userData);
    }

    [Fact]
    public void Signup_LogsItsSteps_AndTheStateChange()
    {
        using var log = new LogCapture(LogScope.AllThreads);
        using var world = new MbaasTestWorld(SettingsStore.InMemory(), service.Url);

        Assert.Equal(Mbaas.ResultOk, world.Signup("Logger"));

        var lines = log.Lines.ToList();
        // Matches whole lines, starting at the given position. Searching on from the previous hit
        // is what separates the "Completed" after OnAuth from the one after OnCreateUserData.
        int Index(string line, int from = 0) => lines.FindIndex(from, l => l == line);
        int onAuth = Index("OnAuth");
        // FindIndex throws on a negative start, so a missing first line has to be caught before
        // its index is used.
        Assert.True(onAuth >= 0);
        int completed = Index("Completed", onAuth);
        int onCreateUser = Index("OnCreateUser", completed);
        int noRecordYet = Index("Faulted", onCreateUser);
        int written = Index("OnCreateUserData", noRecordYet);
        Assert.True(completed > onAuth && onCreateUser > completed && noRecordYet > onCreateUser && written > noRecordYet,
            string.Join(" | ", lines));
        Assert.True(Index("Completed", written) > written);
        // Only its presence is checked; where it falls among the other steps is left open.
        Assert.Contains("OnAuthStateChanged", lines);
    }
}
