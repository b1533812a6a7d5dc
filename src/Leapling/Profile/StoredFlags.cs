using Leapling.Engine;

namespace Leapling.Profile;

/// <summary>Booleans in the store, as 1 or 0: the one reading of a stored switch.</summary>
public static class StoredFlags
{
    /// <summary>Stores a boolean as 1 or 0; the store is not flushed.</summary>
    public static void Set(string name, bool value) => Runtime.Current.Store.SetInt(name, value ? 1 : 0);

    /// <summary>True only for a stored 1; anything else, or no key, reads as false.</summary>
    public static bool Get(string name) => Runtime.Current.Store.GetInt(name) == 1;
}
