using System.Collections;
using AccountClient;
using Engine;

namespace StreetPanic;

public sealed partial class Mbaas
{
    // Record writes sent and not answered yet; their completions may come on any thread.
    [NotCopied] private int _writesUnderway;

    /// <summary>Record writes sent to the service that have not completed yet (a stopping program waits for them).</summary>
    public int writesUnderway => Volatile.Read(ref _writesUnderway);

    /// <summary>
    /// Saves the current <see cref="userData"/>, with the popup "Saving Score..." while it is written when
    /// <paramref name="isPopup"/> is set. The callback gets 0 once the write completed, -1 when it failed or there is
    /// no record. Saves reach the service in the order they were made. Nothing happens without an instance.
    /// </summary>
    public static void SaveUserData(Action<int>? onComplete, bool isPopup) => Usable?.SaveUserDataInternal(onComplete, isPopup);

    public void SaveUserDataInternal(Action<int>? onComplete, bool isPopup) =>
        StartRoutine(OpSaveUserDataInternal(onComplete, isPopup));

    private IEnumerator OpSaveUserDataInternal(Action<int>? onComplete, bool isPopup)
    {
        var popup = isPopup ? AppController.AddPopupCommonMessage("Saving Score...", Popup.Style.None) : null;
        var result = new CloudResult();
        BeginOperation();
        var record = userData;
        if (record is not null) SaveUserData(record, () => result.Complete(ResultOk), () => result.Complete(ResultFailed));
        else
        {
            Log.Error("SaveUserData: there is no user record to save");
            result.Complete(ResultFailed);
        }

        while (!result.IsComplete) yield return null;

        if (record is not null) KeepUnsavedKills(record);
        popup?.Close();
        EndOperation(result.Code);
        onComplete?.Invoke(result.Code);
    }

    /// <summary>
    /// Writes the record to its node. The record is serialised now, so the write carries its values of this moment.
    /// It is written on top of what the service holds: when another device of the same account wrote in between, the
    /// kills counted here since the last save are added to the stored count instead of overwriting it (the count in
    /// memory then stays this device's view until the next sign-in reads the total). <paramref name="onResult"/> runs
    /// in the completion handler after a successful write; <paramref name="onFailed"/> after a failed one, whose kills
    /// the next save then carries.
    /// </summary>
    public void SaveUserData(UserData userData, Action? onResult, Action? onFailed = null)
    {
        ArgumentNullException.ThrowIfNull(userData);
        string json;
        RecordNode? node;
        try
        {
            json = userData.ToJson();
            node = UserNode(userData.userId);
        }
        catch (ArgumentException e)
        {
            Log.Error("SaveUserData: " + e.Message);
            onFailed?.Invoke();
            return;
        }
        if (node is null)
        {
            Log.Error("SaveUserData: the account service is not started");
            onFailed?.Invoke();
            return;
        }
        var record = new UserData(userData.userId, userData.playerName, userData.killCount);
        var kills = userData.TakeUnsavedKills();
        Interlocked.Increment(ref _writesUnderway);
        node.UpdateJsonAsync(stored => record.AddedTo(stored, kills, json)).ContinueWith(task =>
        {
            Interlocked.Decrement(ref _writesUnderway);
            Log.Info("OnCreateUserData");
            if (!task.IsCompletedSuccessfully)
            {
                userData.ReturnUnsavedKills(kills);
                Log.Info(task.IsCanceled ? "Canceled" : "Faulted");
                LogReason("record write", task.Exception);
                onFailed?.Invoke();
                return;
            }
            Log.Info("Completed");
            onResult?.Invoke();
        }, TaskScheduler.Default);
    }
}
