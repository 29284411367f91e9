namespace Dicewright.Core.Data;

/// <summary>
/// The fixed key material of the local store, read from this one place. The defaults never change
/// between releases: a store written by one release must open with the next.
/// </summary>
public sealed class StorageSettings
{
    /// <summary>The settings the store of this process uses.</summary>
    public static StorageSettings Current { get; set; } = new();

    /// <summary>32 bytes mixed with the device identifier into the store key. Odd values keep every key byte a one-to-one function of its identifier byte.</summary>
    public byte[] mixerBytes { get; set; } = Convert.FromHexString(
        "33A9AF71473D1359C161FFFF5FA52531811B4907912563ABFD019337FF2B5FB1");

    /// <summary>The 16-byte key of the older store file "prefs.dat".</summary>
    public byte[] oldStorageKey { get; set; } = Convert.FromHexString("A5154F629C9203983281E9929B31FE14");
}
