using System.Collections;
using AccountClient;
using Engine;

namespace StreetPanic;

public sealed partial class Mbaas
{
    /// <summary>Logged, with the service's address, when a sign-up finds this device already has an account there.</summary>
    public const string SignupKeepsAccountLogLine = "Signup: this device already has an account at ";

    /// <summary>Creates an anonymous account and its record with the player name; the callback gets 0, or -1 when the
    /// account or its record could not be made. A device that already holds an account at the service keeps it, and the
    /// callback gets 0 without a new one. Nothing happens without an instance.</summary>
    public static void Signup(string playerName, Action<int>? onComplete) => Usable?.SignupInternal(playerName, onComplete);

    public void SignupInternal(string playerName, Action<int>? onComplete) =>
        StartRoutine(SignupProcess(playerName ?? "", onComplete));

    private IEnumerator SignupProcess(string playerName, Action<int>? onComplete)
    {
        var popup = AppController.AddPopupCommonMessage("Signup...", Popup.Style.None);
        var result = new CloudResult();
        BeginOperation();
        ConnectService();
        if (_auth?.CurrentUser is not null)
        {
            // The address changed since the sign-up was asked for (a retry after the settings pointed elsewhere and
            // back), and this device holds an account at this one: a new account would replace it and lose its
            // record, so the caller's next sign-in uses it.
            Log.Info(SignupKeepsAccountLogLine + ServiceAddress);
            result.Complete(ResultOk);
        }
        else BeginAnonymousSignin(playerName, result);

        while (!result.IsComplete) yield return null;

        TakeStoredUserData(result.Code >= 0);
        popup?.Close();
        EndOperation(result.Code);
        onComplete?.Invoke(result.Code);
    }

    private void BeginAnonymousSignin(string playerName, CloudResult result)
    {
        if (_auth is not { } auth)
        {
            Log.Error("Signup: the account service is not started");
            result.Complete(ResultFailed);
            return;
        }
        auth.CreateAnonymousAccountAsync().ContinueWith(task =>
        {
            Log.Info("OnAuth");
            if (task.IsCanceled)
            {
                Log.Info("Canceled");
                result.Complete(ResultFailed);
                return;
            }
            if (task.IsFaulted)
            {
                Log.Info("Faulted");
                LogReason("sign-up", task.Exception);
                result.Complete(ResultFailed);
                return;
            }
            Log.Info("Completed");
            var newUser = task.Result;
            Guard(result, () => OnCreateUser(newUser, playerName,
                onResult: () => result.Complete(ResultOk),
                onFailed: () => AbandonNewAccount(auth, newUser, result)));
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Creates the record of a new account unless one exists. <paramref name="onResult"/> runs, in a completion
    /// handler, once the record is written; <paramref name="onFailed"/> when a record already exists or the write
    /// failed.
    /// </summary>
    public void OnCreateUser(AccountUser newUser, string playerName, Action onResult, Action? onFailed = null)
    {
        ArgumentNullException.ThrowIfNull(newUser);
        var currentId = _auth?.CurrentUser?.GetUserId();
        if (currentId != newUser.GetUserId()) Log.Error(currentId + "/" + newUser.GetUserId());

        var node = UserNode(newUser.GetUserId());
        if (node is null)
        {
            Log.Error("OnCreateUser: the account service is not started");
            onFailed?.Invoke();
            return;
        }
        node.ReadOnceAsync().ContinueWith(task =>
        {
            Log.Info("OnCreateUser");
            if (task.IsCompletedSuccessfully && task.Result.Exists)
            {
                Log.Info("Completed");
                Log.Error("Error! UserData");
                onFailed?.Invoke();
                return;
            }
            Log.Info("Faulted");
            if (!task.IsCompletedSuccessfully) LogReason("record check", task.Exception);
            CreateUserData(newUser, playerName, onResult, onFailed);
        }, TaskScheduler.Default);
    }

    /// <summary>Makes the new account's record (its id, the name, no kills) the current one and saves it.</summary>
    public void CreateUserData(AccountUser newUser, string playerName, Action onResult, Action? onFailed = null)
    {
        ArgumentNullException.ThrowIfNull(newUser);
        var record = new UserData(newUser.GetUserId(), playerName, 0);
        StoreUserData(record);
        SaveUserData(record, onResult, onFailed);
    }

    /// <summary>
    /// A sign-up whose record could not be made ends with -1. The account it created holds nothing, so it is deleted
    /// and forgotten on this device: the next launch is a first use again rather than a nameless account.
    /// </summary>
    private void AbandonNewAccount(AccountAuth auth, AccountUser newUser, CloudResult result)
    {
        Log.Warning("Signup: the new account's record was not written; removing the account " + newUser.GetUserId());
        auth.DeleteAccountAsync(newUser).ContinueWith(task =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                LogReason("removal of the unfinished account", task.Exception);
                if (auth.CurrentUser?.GetUserId() == newUser.GetUserId()) auth.SignOut();
            }
            result.Complete(ResultFailed);
        }, TaskScheduler.Default);
    }

    /// <summary>Runs a step of a completion handler; an exception ends the waiting routine with -1 instead of
    /// leaving it waiting for ever.</summary>
    private static void Guard(CloudResult result, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Error("Mbaas: " + e.GetType().Name + ": " + e.Message);
            result.Complete(ResultFailed);
        }
    }
}
