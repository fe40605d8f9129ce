/*
 * Makes sign-ups and sign-ins fail in different ways and checks the popup's text and what its
 * button does next. A switchable service fails first and works later, RefusingService answers with
 * a chosen error, and a held UDP port leaves the client without a server. The usual path is to
 * reach the name entry, enter a name, step until the expected popup is open, and press OK to
 * retry. Tests that need an account from an earlier run open two worlds in turn over one in-memory
 * settings store, which carries the credentials across.
 */
using Engine;
using StreetPanic.Tests.Account;

namespace StreetPanic.Tests.TitleFlow;

/// <summary>Failed sign-ups and sign-ins offer a retry popup; its button tries again, as often as needed.</summary>
[Collection(AccountServiceCollection.Name)]
public sealed class TitleRetryTests
{
    // The failed step's line, why, and what it means for playing.
    private const string SignupRetry = "Signup Faild! Retry?\nCannot reach the account server.\nYou can play once you are signed in.";
    /// <summary>
    /// Spelled out in full, unlike the later tests that join constants, so a changed wording of
    /// either shared line shows up here. The second and third lines are the same for sign-up and
    /// sign-in.
    /// </summary>
    private const string SigninRetry = "Signin Faild! Retry?\nCannot reach the account server.\nYou can play once you are signed in.";

    [Fact]
    public async Task AFailedSignup_OffersARetry_ThatSignsUpAgainWithTheFieldsTextOfThatMoment_WithoutTheNameEntry()
    {
        // Created switched off, the service has already taken its port, so its address stays valid
        // when On starts it again.
        await using var service = SwitchableAccountService.Create(on: false);
        using var w = new TitleWorld(service.Url);
        w.StepUntilNameEntry();

        w.EnterName("First");
        w.StepUntil(() => w.IsOpen(SignupRetry), "the sign-up retry popup");
        Assert.Equal(AccountTroubleText.RetryCaption, w.OpenPopups.Last().GroupOf(Popup.Style.Ok)!.Object.GetComponentInChildren<Engine.UI.UIText>()!.Text);
        Assert.False(w.IsOpen("Signup..."));
        Assert.False(w.NameEntryShown);
        Assert.False(w.StartButton.Interactable);

        // Still failing: the same popup comes again after the retry, without limit.
        w.ClickPopupOk(SignupRetry);
        // One frame lets the click close the popup. Without seeing it gone, the wait below could
        // be satisfied by the first popup still standing open.
        w.Step();
        Assert.False(w.IsOpen(SignupRetry));
        w.StepUntil(() => w.IsOpen(SignupRetry), "the second retry popup");
        Assert.Equal(2, w.Popups.Count(p => p.Message == SignupRetry));

        service.On();
        // Changed while the popup is open: the retry must read the field at the moment of the
        // press, so "Second" is signed up and not "First".
        w.NameField.Text = "Second";
        bool nameEntryShown = false;
        w.ClickPopupOk(SignupRetry);
        // The flag is gathered at each check of the condition, so a name form that opened and
        // closed again before the sign-in would still be noticed afterwards.
        w.StepUntil(() =>
        {
            nameEntryShown |= w.NameEntryShown;
            return w.Title is { IsSignin: true };
        }, "the sign-in after the retried sign-up");

        Assert.False(nameEntryShown);
        Assert.Equal("Second", TitleWorld.ClaimedName());
        Assert.Equal("Second", Mbaas.userData!.playerName);
        Assert.True(w.StartButton.Interactable);
        Assert.Empty(w.OpenPopups);
    }

    [Fact]
    public async Task AFailedSignin_OffersARetry_ThatSignsInAgain()
    {
        await using var service = SwitchableAccountService.Create(on: true);
        var settings = SettingsStore.InMemory();
        // The first world signs up "Kept" and is disposed at the end of the block; what the second
        // world knows of the account comes from the shared settings.
        using (var first = new TitleWorld(service.Url, settings))
        {
            first.StepUntilNameEntry();
            first.EnterName("Kept");
            first.StepUntilSignedIn();
        }
        // Stopped after the sign-up, so the account exists in the database and the next world
        // fails at signing in, not at signing up. Stop keeps the folder, and On brings the same
        // account back.
        service.Stop();

        using var w = new TitleWorld(service.Url, settings);
        w.FinishStartup();
        w.StepUntil(() => w.IsOpen(SigninRetry), "the sign-in retry popup");
        Assert.False(w.IsOpen("Signin..."));
        Assert.False(w.StartButton.Interactable);

        service.On();
        w.ClickPopupOk(SigninRetry);
        w.StepUntilSignedIn();

        Assert.False(w.NameEntryShown);
        Assert.Equal("Kept", TitleWorld.ClaimedName());
        Assert.True(w.StartButton.Interactable);
        // Popups keeps closed entries, so a count of one means the first retry succeeded without a
        // second failure.
        Assert.Equal(1, w.Popups.Count(p => p.Message == SigninRetry));
        Assert.Empty(w.OpenPopups);
    }

    [Fact]
    public async Task A_signup_retried_where_this_device_already_has_an_account_signs_in_with_it_instead_of_replacing_it()
    {
        // Two services with separate databases: home holds the account, elsewhere never answers.
        // The retry is pressed after the setting has moved from one to the other.
        await using var home = SwitchableAccountService.Create(on: true);
        await using var elsewhere = SwitchableAccountService.Create(on: false);
        var settings = SettingsStore.InMemory();
        using (var first = new TitleWorld(home.Url, settings))
        {
            first.StepUntilNameEntry();
            first.EnterName("Kept");
            first.StepUntilSignedIn();
        }
        // Reads the stored credentials for home's address straight from the settings, so the id
        // can be compared before and after the retry.
        var homeAccount = new SettingsCredentialStore(settings, home.Url);
        var keptId = homeAccount.Get(AccountClient.CredentialKeys.UserId);
        Assert.NotNull(keptId);

        // The player points the game at another server: a first use there, whose sign-up fails ...
        using var w = new TitleWorld(elsewhere.Url, settings);
        w.StepUntilNameEntry();
        w.EnterName("Other");
        w.StepUntil(() => w.IsOpen(SignupRetry), "the sign-up retry popup");
        // ... and, from the menu's settings, back at the first one before pressing Retry.
        settings.SetString(AccountSettings.ServiceUrlKey, home.Url.ToString());
        // The retry must look up the address anew and find home's account there. Signing up
        // "Other" instead would replace the stored id, which the last check would catch.
        w.ClickPopupOk(SignupRetry);
        w.StepUntilSignedIn();

        Assert.Equal("Kept", Mbaas.userData!.playerName);
        Assert.Equal("Kept", TitleWorld.ClaimedName());
        Assert.Equal(keptId, homeAccount.Get(AccountClient.CredentialKeys.UserId));
    }

    /// <summary>
    /// Each row holds the status and error code the service sends and the sentence the popup must
    /// show. A 429 with "rate_limited", for example, has to end up as the server being busy.
    /// </summary>
    public static TheoryData<int, string, string> Refusals => new()
    {
        { 503, "store_damaged", "The account server is out of order. Try again later." },
        { 429, "rate_limited", "The account server is busy. Try again in a moment." },
        { 403, "forbidden_path", "The account server refused the request." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_signup_the_service_refuses_names_the_cause(int status, string code, string cause)
    {
        using var service = RefusingService.Start(status, code);
        using var w = new TitleWorld(service.Url);
        w.StepUntilNameEntry();
        w.EnterName("Refused");
        // Three lines: the failed step, the row's cause, and what it means for playing.
        var expected = Title.SignupRetryMessage + "\n" + cause + "\n" + AccountTroubleText.NoPlayWithoutAccount;
        w.StepUntil(() => w.IsOpen(expected), "the sign-up retry popup naming the cause");
        Assert.False(w.StartButton.Interactable);
    }

    [Fact]
    public void When_another_program_holds_the_game_port_here_the_retry_says_so_and_how_to_pick_another()
    {
        // Something that is not a game server sits on the UDP port (another game, say): the client joins it instead of
        // starting its own server, and no account server answers beside it.
        using var holder = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0));
        // Bound to port 0, the socket gets a free port from the system, which has to be read back
        // before it can be passed to the game.
        int port = ((System.Net.IPEndPoint)holder.Client.LocalEndPoint!).Port;
        // No account service address is given, so the client depends on what it finds at the port
        // from the arguments. The socket is declared first and so stays open until the world is
        // disposed.
        using var w = new TitleWorld(accountService: null, args: ["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        w.StepUntilNameEntry();
        w.EnterName("Blocked");

        // The hint about the taken port goes between the cause and the closing line, making four
        // lines where a plain failure has three.
        var expected = Title.SignupRetryMessage + "\n" + AccountTroubleText.Cause(AccountTrouble.Unreachable) + "\n"
            + PortTakenHint.Text(port) + "\n" + AccountTroubleText.NoPlayWithoutAccount;
        w.StepUntil(() => w.IsOpen(expected), "the sign-up retry popup naming the held port");
        Assert.Contains("--port", PortTakenHint.Text(port));
    }

    /// <summary>An account service that answers every request with one refusal.</summary>
    private sealed class RefusingService : IDisposable
    {
        private readonly System.Net.HttpListener _listener;

        private RefusingService(System.Net.HttpListener listener, Uri url)
        {
            _listener = listener;
            Url = url;
        }

        public Uri Url { get; }

        /// <summary>
        /// Listens on loopback and returns while the answering loop goes on in the background; the
        /// caller ends that loop by disposing the service.
        /// </summary>
        public static RefusingService Start(int status, string code)
        {
            // HttpListener can't pick a free port by itself, so a number has to be found before
            // the prefix is made.
            var port = GamePortProbe.FindFreePair() + 1;
            var url = new Uri($"http://127.0.0.1:{port}/");
            var listener = new System.Net.HttpListener();
            listener.Prefixes.Add(url.ToString());
            listener.Start();
            // The doubled braces are literal ones in an interpolated string. The code is inserted
            // as it stands, so it must not contain characters that JSON would need escaped.
            var body = System.Text.Encoding.UTF8.GetBytes($"{{\"error\":\"{code}\",\"message\":\"refused in a test\"}}");
            // Answers one request after another, whatever its path or method. The task is not
            // awaited, so nothing here waits for the loop to end.
            _ = Task.Run(async () =>
            {
                while (listener.IsListening)
                {
                    System.Net.HttpListenerContext context;
                    // Closing the listener makes the pending wait throw one of these exceptions,
                    // which is the loop's normal way out.
                    try { context = await listener.GetContextAsync(); }
                    catch (Exception e) when (e is System.Net.HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                    context.Response.StatusCode = status;
                    context.Response.ContentType = "application/json";
                    await context.Response.OutputStream.WriteAsync(body);
                    context.Response.Close();
                }
            });
            return new RefusingService(listener, url);
        }

        /// <summary>
        /// Closing frees the port and wakes the loop out of its wait.
        /// </summary>
        public void Dispose() => _listener.Close();
    }
}
