using Engine;

namespace StreetPanic;

public sealed partial class Mbaas
{
    /// <summary>
    /// Signs the current user out and deletes the anonymous account; its record stays on the service. The callback
    /// runs at once when nobody is signed in, else in the completion handler of the deletion (not after a cancelled
    /// one).
    /// </summary>
    public void Signout(Action? onResult)
    {
        Log.Info("Signout");
        var auth = _auth;
        var user = auth?.CurrentUser;
        if (auth is null || user is null)
        {
            onResult?.Invoke();
            return;
        }
        auth.SignOut();
        Log.Info("DeleteAsync");
        auth.DeleteAccountAsync(user).ContinueWith(task =>
        {
            if (task.IsCanceled)
            {
                Log.Info("Canceled");
                return;
            }
            if (task.IsFaulted)
            {
                Log.Info("Faulted");
                LogReason("account deletion", task.Exception);
            }
            else Log.Info("Completed");
            onResult?.Invoke();
        }, TaskScheduler.Default);
    }
}
