using System.Collections;
using AccountClient;
using Engine;

namespace StreetPanic;

public sealed partial class Mbaas
{
    // Refusals that mean the service no longer knows this device's account (its database was reset).
    private static readonly string[] AccountGoneCodes = ["invalid_credentials", "unknown_account"];

    /// <summary>
    /// Signs in with the account kept on this device and reads its record into <see cref="userData"/>. The callback
    /// gets 0 (signed in; <see cref="userData"/> is the record, or null when the account has none), -2 (no account
    /// on this device), -3 (the account saved on this device could not be read; a sign-up makes a new one) or -1 (the
    /// record could not be read; a retry may work; <see cref="lastTrouble"/> says why). Kills of the same account whose
    /// save failed before are kept on the record read and saved again. Nothing happens without an instance.
    /// </summary>
    public static void Signin(Action<int>? onComplete) => Usable?.SigninInternal(onComplete);

    public void SigninInternal(Action<int>? onComplete) => StartRoutine(SigninProcess(onComplete));

    private IEnumerator SigninProcess(Action<int>? onComplete)
    {
        var popup = AppController.AddPopupCommonMessage("Signin...", Popup.Style.None);
        var result = new CloudResult();
        BeginOperation();
        ConnectService();

        var auth = _auth;
        var user = auth?.CurrentUser;
        if (auth is null || user is null)
        {
            popup?.Close();
            // No account here, or one this device can no longer read: the player is told of the second, not handed a
            // new account in its place without a word.
            var unreadable = _credentials?.IsUnreadable == true;
            if (unreadable) Log.Warning("Signin: the account saved on this device could not be read");
            var code = unreadable ? ResultSavedAccountUnreadable : ResultNoUser;
            EndOperation(code, unreadable ? AccountTrouble.SavedAccountUnreadable : null);
            onComplete?.Invoke(code);
            yield break;
        }

        // A save still under way would land after the read: the record read would lack its kills, and a failed one
        // would give its kills back to the record this sign-in replaces. The request time-out bounds the wait.
        while (writesUnderway > 0) yield return null;
        var previous = userData;
        var credentials = _credentials;

        GetUserData(user.GetUserId(),
            record =>
            {
                StoreUserData(record);
                result.Complete(ResultOk);
            },
            onFailed: error => result.Complete(OnSigninReadFailed(auth, user, credentials, error)));

        while (!result.IsComplete) yield return null;

        TakeStoredUserData(result.Code >= 0);
        if (result.Code >= 0) CarryUnsavedKills(previous, userData);
        popup?.Close();
        EndOperation(result.Code);
        onComplete?.Invoke(result.Code);
    }

    /// <summary>
    /// Kills whose save failed, counted on <paramref name="previous"/> or stored by an earlier run, are moved onto
    /// <paramref name="read"/>, the account's record just read, and saved: otherwise a sign-in after a game with the
    /// service away (or a new start of the program) would drop them.
    /// </summary>
    private void CarryUnsavedKills(UserData? previous, UserData? read)
    {
        if (read is null || ReferenceEquals(previous, read)) return;
        // This run's own count when it held the account before; else what an earlier run stored (the same kills are
        // in both when this run stored them, so only one is taken).
        var kills = previous is not null && previous.userId == read.userId ? previous.TakeUnsavedKills() : StoredUnsavedKills(read.userId);
        if (kills <= 0) return;
        read.AddUnsavedKills(kills);
        Log.Info($"Signin: {kills} kills not saved yet are carried on");
        // Through the save routine, so its end stores what is still unsaved (or clears it).
        SaveUserDataInternal(null, isPopup: false);
    }

    /// <summary>
    /// Reads the record of <paramref name="userId"/> once and calls <paramref name="onResult"/>, in the completion
    /// handler, with it, or with null when the node holds nothing. A failed read goes to
    /// <paramref name="onFailed"/> when one is given, else to <paramref name="onResult"/> with null.
    /// </summary>
    public void GetUserData(string userId, Action<UserData?> onResult, Action<Exception?>? onFailed = null)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        RecordNode? node;
        try
        {
            node = UserNode(userId);
        }
        catch (ArgumentException e)
        {
            Log.Error("GetUserData: " + e.Message);
            node = null;
        }
        if (node is null)
        {
            Log.Info("Faulted");
            if (onFailed is not null) onFailed(null);
            else onResult(null);
            return;
        }
        node.ReadOnceAsync().ContinueWith(task =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                Log.Info("Faulted");
                LogReason("record read", task.Exception);
                if (onFailed is not null) onFailed(task.Exception);
                else onResult(null);
                return;
            }
            var snapshot = task.Result;
            if (!snapshot.Exists)
            {
                Log.Info("Faulted");
                onResult(null);
                return;
            }
            var record = UserData.FromJson(snapshot.RawJson);
            // A record that cannot be understood will not improve with a retry: it counts as no record.
            if (record is null) Log.Error("GetUserData: the stored record could not be read");
            onResult(record);
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// A sign-in whose record read failed. When the service no longer knows the account, the device signs it out (its
    /// pair kept aside, see <see cref="SettingsCredentialStore.KeepAsForgotten"/>) and the sign-in reports a first use
    /// (-2), so the player can sign up again; otherwise -1 (the title offers a retry).
    /// </summary>
    private static int OnSigninReadFailed(AccountAuth auth, AccountUser user, SettingsCredentialStore? credentials, Exception? error)
    {
        var refusal = (error is AggregateException aggregate ? aggregate.Flatten().InnerException : error) as AccountServiceException;
        if (refusal is { StatusCode: 401 } && Array.IndexOf(AccountGoneCodes, refusal.ErrorCode) >= 0)
        {
            credentials?.KeepAsForgotten();
            Log.Warning("Signin: the account service no longer knows account " + user.GetUserId() + "; signing out (its id and "
                + "secret are kept under " + SettingsCredentialStore.ForgottenPrefix + "AccountUserId / "
                + SettingsCredentialStore.ForgottenPrefix + "AccountSecret for this address)");
            if (auth.CurrentUser?.GetUserId() == user.GetUserId()) auth.SignOut();
            return ResultNoUser;
        }
        return ResultFailed;
    }
}
