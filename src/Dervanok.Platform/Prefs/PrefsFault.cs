namespace Dervanok.Platform.Prefs;

/// <summary>Why a store's writes are not reaching the disk right now.</summary>
public enum PrefsFault
{
    /// <summary>Every write is saved when it returns.</summary>
    None,

    /// <summary>The disk (or the file's size limit) has no room; writes are kept and saved once there is.</summary>
    DiskFull,

    /// <summary>Another process held the store longer than the store waits.</summary>
    Locked,

    /// <summary>The store was opened read-only (its folder cannot be written): what it holds is played, nothing is saved.</summary>
    ReadOnly,

    /// <summary>The store could not be opened at all; the game runs on memory.</summary>
    Unusable,

    /// <summary>Any other failure to write (an I/O error).</summary>
    Other,
}
