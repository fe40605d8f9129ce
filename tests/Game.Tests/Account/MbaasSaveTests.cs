/*
 * Checks what the account service ends up storing when the kill count is saved through
 * Mbaas.SaveUserData, comparing the stored JSON with the expected record. Building an
 * MbaasTestWorld writes the service address into the settings and resets Mbaas.userData to a
 * placeholder, so a test signs up or in before it saves a real record. A save reports through a
 * callback, and the tests step frames until it arrives. The SettingsStore outlives its world: a
 * later world on the same store, or on a copy of it, signs in to the same account. Refused saves
 * are provoked with a player name one character over the service's limit.
 */
using Engine;

namespace StreetPanic.Tests.Account;

/// <summary>Saving the current record: ordering of quick saves, the optional popup, failures.</summary>
[Collection(AccountServiceCollection.Name)]
public sealed class MbaasSaveTests(AccountServiceFixture service)
{
    /// <summary>
    /// Start 5 with 25 kills must store 30: a save overtaken by an older one would leave a smaller
    /// number.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(41, 3)]
    [InlineData(5, 25)]
    public void QuickSavesInOneFrame_EndWithTheLastCountStored(int start, int kills)
    {
        var settings = SettingsStore.InMemory();
        using var world = new MbaasTestWorld(settings, service.Url);
        Assert.Equal(Mbaas.ResultOk, world.Signup("Saver"));
        Mbaas.userData!.killCount = start;
        // Stores the starting count first, so the burst below builds on a value the service
        // already has.
        Assert.Equal(Mbaas.ResultOk, world.Save(isPopup: false));

        var codes = new List<int>();
        // No frame is stepped inside this loop, so later saves are requested while earlier ones
        // are still pending.
        for (int i = 0; i < kills; i++)
        {
            // As the kill handling does: raise the count, save without a popup, ignore the code.
            Mbaas.userData.killCount++;
            Mbaas.SaveUserData(codes.Add, isPopup: false);
        }
        world.StepUntil(() => codes.Count == kills, "the saves");

        Assert.All(codes, code => Assert.Equal(Mbaas.ResultOk, code));
        Assert.Equal(new Mbaas.UserData(Mbaas.userData.userId, "Saver", start + kills).ToJson(),
            service.ReadStoredJson(settings, Mbaas.userData.userId));
    }

    /// <summary>
    /// The record passed in is the live object the game keeps changing, so the save has to take its
    /// values at the call. Reading them later would store 99 here.
    /// </summary>
    [Fact]
    public void EachSave_CarriesTheCountOfTheMomentItStarted()
    {
        var settings = SettingsStore.InMemory();
        using var world = new MbaasTestWorld(settings, service.Url);
        Assert.Equal(Mbaas.ResultOk, world.Signup("Snapshot"));
        var account = world.Account!;
        var record = Mbaas.userData!;

        record.killCount = 10;
        bool written = false;
        account.SaveUserData(record, () => written = true);
        // Changed after the save began: the write in flight still carries 10.
        record.killCount = 99;
        world.StepUntil(() => written, "the write");

        Assert.Contains("\"killCount\":10", service.ReadStoredJson(settings, record.userId));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SavePopup_IsShownOnlyWhenAskedFor_AndOnlyUntilTheWriteCompletes(bool isPopup)
    {
        using var world = new MbaasTestWorld(SettingsStore.InMemory(), service.Url);
        Assert.Equal(Mbaas.ResultOk, world.Signup("Popups"));
        // Closed popups stay children of the popup root, so the test compares with the count after
        // signup instead of expecting an absolute number.
        int popupsBefore = world.PopupCount;
        int? code = null;
        // Starts as true so that only a callback that really looked at the popup can turn it
        // false.
        bool openAtCallback = true;

        Mbaas.SaveUserData(c =>
        {
            code = c;
            openAtCallback = MbaasTestWorld.IsOpen(world.PopupWith("Saving Score..."));
        }, isPopup);
        // Read before any frame is stepped: the popup has to open within the call itself.
        bool openWhileWriting = MbaasTestWorld.IsOpen(world.PopupWith("Saving Score..."));
        world.StepUntil(() => code.HasValue, "the save");

        Assert.Equal(Mbaas.ResultOk, code);
        Assert.Equal(popupsBefore + (isPopup ? 1 : 0), world.PopupCount);
        Assert.Equal(isPopup, openWhileWriting);
        Assert.False(openAtCallback);
    }

    [Fact]
    public void SaveThatTheServiceRefuses_EndsWithMinusOne_AndClosesItsPopup()
    {
        using var world = new MbaasTestWorld(SettingsStore.InMemory(), service.Url);
        Assert.Equal(Mbaas.ResultOk, world.Signup("Refused"));
        // The service accepts names of a bounded length only.
        Mbaas.userData!.playerName = new string('x', service.Options.MaxPlayerNameLength + 1);

        Assert.Equal(Mbaas.ResultFailed, world.Save(isPopup: true));
        Assert.False(MbaasTestWorld.IsOpen(world.PopupWith("Saving Score...")));
    }

    /// <summary>
    /// Both devices start from the same stored count, so 15 kills each must give 30. If each wrote
    /// its own total, the last write would leave fewer.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    public async Task TwoDevicesOfOneAccount_KillingAtTheSameTime_BothCount(int killsEach)
    {
        var first = SettingsStore.InMemory();
        string userId;
        using (var world = new MbaasTestWorld(first, service.Url))
        {
            Assert.Equal(Mbaas.ResultOk, world.Signup("Twin"));
            userId = Mbaas.userData!.userId;
        }
        var second = SettingsStore.InMemory();
        // Copying every key gives the second device the same sign-in data in a separate store.
        foreach (var key in first.Keys) second.SetString(key, first.GetString(key));

        // Each device runs its own world on its own thread, as two phones would: sign in, then kill and save.
        static void Play(SettingsStore settings, Uri url, int kills)
        {
            using var world = new MbaasTestWorld(settings, url);
            Assert.Equal(Mbaas.ResultOk, world.Signin());
            var done = 0;
            for (int i = 0; i < kills; i++)
            {
                Mbaas.userData!.killCount++;
                Mbaas.SaveUserData(_ => done++, isPopup: false);
                // Stepping after each kill spreads the saves over frames, letting the two devices'
                // writes interleave.
                world.Host.Step();
            }
            // Leaving earlier would dispose the world with saves still unanswered.
            world.StepUntil(() => done == kills, "the saves");
        }
        // LongRunning hints at a dedicated thread, since Play blocks while it steps and sleeps.
        var devices = new[] { first, second }.Select(settings =>
            Task.Factory.StartNew(() => Play(settings, service.Url, killsEach), TaskCreationOptions.LongRunning)).ToArray();
        await Task.WhenAll(devices);

        Assert.Equal(new Mbaas.UserData(userId, "Twin", 2 * killsEach).ToJson(), service.ReadStoredJson(first, userId));
    }

    /// <summary>
    /// The refused save covers kills 1 and 2, the accepted one must store 3. Sending only the step
    /// since the last attempt would store 1, adding the failed kills again would store 5.
    /// </summary>
    [Fact]
    public void ASaveThatFailed_LeavesItsKillsToTheNextSave()
    {
        var settings = SettingsStore.InMemory();
        using var world = new MbaasTestWorld(settings, service.Url);
        Assert.Equal(Mbaas.ResultOk, world.Signup("Retry"));
        var record = Mbaas.userData!;
        var name = record.playerName;

        record.killCount = 2;
        record.playerName = new string('x', service.Options.MaxPlayerNameLength + 1);
        Assert.Equal(Mbaas.ResultFailed, world.Save(isPopup: false));
        // The valid name has to return first, or the next save would be refused too.
        record.playerName = name;
        record.killCount = 3;
        Assert.Equal(Mbaas.ResultOk, world.Save(isPopup: false));

        Assert.Equal(new Mbaas.UserData(record.userId, name, 3).ToJson(), service.ReadStoredJson(settings, record.userId));
    }

    /// <summary>
    /// One kill is stored and two are refused, so signing in must show 3 although the service still
    /// holds 1.
    /// </summary>
    [Fact]
    public void KillsWhoseSaveFailed_SurviveTheNextSignin_AndReachTheService()
    {
        // The title signs in again after every game: a kill whose save failed in play must not vanish there.
        var settings = SettingsStore.InMemory();
        using var world = new MbaasTestWorld(settings, service.Url);
        Assert.Equal(Mbaas.ResultOk, world.Signup("Carried"));
        var record = Mbaas.userData!;
        record.killCount = 1;
        Assert.Equal(Mbaas.ResultOk, world.Save(isPopup: false));

        record.killCount = 3;
        record.playerName = new string('x', service.Options.MaxPlayerNameLength + 1);
        Assert.Equal(Mbaas.ResultFailed, world.Save(isPopup: false));
        record.playerName = "Carried";

        Assert.Equal(Mbaas.ResultOk, world.Signin());

        Assert.Equal(3, Mbaas.userData!.killCount);
        var expected = new Mbaas.UserData(record.userId, "Carried", 3).ToJson();
        // Sign-in may report before the carried kills are written, so the stored record is polled.
        world.StepUntil(() => service.ReadStoredJson(settings, record.userId) == expected, "the carried kills to be stored");
        // Carried once: the next kill adds one, not the carried two again.
        Mbaas.userData.killCount++;
        Assert.Equal(Mbaas.ResultOk, world.Save(isPopup: false));
        Assert.Equal(new Mbaas.UserData(record.userId, "Carried", 4).ToJson(), service.ReadStoredJson(settings, record.userId));
    }

    /// <summary>
    /// The unsaved kills are kept in the settings under a key per user, which lets a new world pick
    /// them up.
    /// </summary>
    [Fact]
    public void KillsWhoseSaveFailed_OutliveTheProgram_AndAreCountedOnce()
    {
        var settings = SettingsStore.InMemory();
        string userId;
        using (var first = new MbaasTestWorld(settings, service.Url))
        {
            Assert.Equal(Mbaas.ResultOk, first.Signup("Kept"));
            var record = Mbaas.userData!;
            userId = record.userId;
            record.killCount = 1;
            Assert.Equal(Mbaas.ResultOk, first.Save(isPopup: false));
            record.killCount = 3;
            record.playerName = new string('x', service.Options.MaxPlayerNameLength + 1);
            Assert.Equal(Mbaas.ResultFailed, first.Save(isPopup: false));
        }   // the program ends with two kills unsaved

        var expected = new Mbaas.UserData(userId, "Kept", 3).ToJson();
        var key = Mbaas.UnsavedKillsKeyPrefix + userId;
        // The first run delivers the two kept kills, 1 + 2 = 3. The second must still see 3, where
        // counting them again would give 5.
        for (int run = 0; run < 2; run++)
        {
            using var world = new MbaasTestWorld(settings, service.Url);
            Assert.Equal(Mbaas.ResultOk, world.Signin());
            Assert.Equal(3, Mbaas.userData!.killCount);
            // Also waits for the key to go, because a key left behind would offer the same kills
            // to the next run.
            world.StepUntil(() => service.ReadStoredJson(settings, userId) == expected && !settings.HasKey(key), "the kept kills to be stored");
        }
    }

    [Fact]
    public void SaveWithoutRecord_EndsWithMinusOne()
    {
        using var world = new MbaasTestWorld(SettingsStore.InMemory(), service.Url);
        // Has to follow the world's construction, which sets a placeholder record. The callback
        // must still come, or Save times out.
        Mbaas.userData = null;

        Assert.Equal(Mbaas.ResultFailed, world.Save(isPopup: false));
    }
}
