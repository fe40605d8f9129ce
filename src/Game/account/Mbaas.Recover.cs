using System.Collections;
using AccountClient;
using Engine;

namespace StreetPanic;

public sealed partial class Mbaas
{
    /// <summary>
    /// Writes a first record (the name, no kills) for the account signed in on this device when it has none: a
    /// sign-up cut off between creating the account and writing its record leaves exactly that, and without a
    /// record no kill could ever be saved. The callback gets 0 once the record is written and is
    /// <see cref="userData"/>, -2 when no account is signed in, -1 when the write failed (a retry may work).
    /// Nothing happens without an instance.
    /// </summary>
    public static void CreateMissingRecord(string playerName, Action<int>? onComplete) =>
        Usable?.StartRoutine(Usable.CreateMissingRecordProcess(playerName ?? "", onComplete));

    private IEnumerator CreateMissingRecordProcess(string playerName, Action<int>? onComplete)
    {
        var popup = AppController.AddPopupCommonMessage("Signup...", Popup.Style.None);
        var result = new CloudResult();
        BeginOperation();
        ConnectService();
        if (_auth?.CurrentUser is not { } user) result.Complete(ResultNoUser);
        else
        {
            Log.Info("CreateMissingRecord:" + user.GetUserId());
            Guard(result, () => CreateUserData(user, playerName, () => result.Complete(ResultOk), () => result.Complete(ResultFailed)));
        }

        while (!result.IsComplete) yield return null;

        TakeStoredUserData(result.Code >= 0);
        popup?.Close();
        EndOperation(result.Code);
        onComplete?.Invoke(result.Code);
    }
}
