using System.Globalization;
using Engine;

namespace StreetPanic;

public sealed partial class Mbaas
{
    /// <summary>Prefix of the stored setting, per account, of the kills whose saves failed: they outlive the program
    /// and the next sign-in of that account carries them on.</summary>
    public const string UnsavedKillsKeyPrefix = "UnsavedKills@";

    /// <summary>After a save routine, on the main thread: the record's kills not saved yet are stored, or the setting
    /// goes when there are none.</summary>
    private void KeepUnsavedKills(UserData record)
    {
        if (record.userId.Length == 0 || !HasWorld) return;
        var key = UnsavedKillsKeyPrefix + record.userId;
        int unsaved = record.UnsavedKills;
        if (unsaved > 0) World.Settings.SetString(key, unsaved.ToString(CultureInfo.InvariantCulture));
        else World.Settings.DeleteKey(key);
    }

    /// <summary>The kills of <paramref name="userId"/> stored by an earlier run whose saves failed; 0 when none.</summary>
    private int StoredUnsavedKills(string userId) =>
        HasWorld ? SettingValues.ReadInt(World.Settings, UnsavedKillsKeyPrefix + userId, 0, 0, int.MaxValue) : 0;
}
