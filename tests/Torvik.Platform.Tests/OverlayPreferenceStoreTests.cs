/*
 * Checks that OverlayPreferenceStore reads through to the store below but keeps writes and
 * deletions to itself, so the lower store ends up unchanged even after Save.
 */
using Torvik.Platform;

namespace Torvik.Platform.Tests;

public class OverlayPreferenceStoreTests
{
    [Fact]
    public void Changes_stay_in_memory_over_a_store_that_is_only_read()
    {
        var below = new MemoryPreferenceStore();
        below.SetInt("keyIndexLevel_TR", 7);
        below.SetInt("volume", 1);
        below.SetString("note", "kept");
        var store = new OverlayPreferenceStore(below);

        Assert.Equal(7, store.GetInt("keyIndexLevel_TR"));      // what is stored is seen through
        store.SetInt("keyIndexLevel_TR", 3);
        store.SetInt("keyLevelUnlock_TR", 4);
        // The key holds an int below and a string here: the overlay's value hides the lower one
        // even when the type differs.
        store.SetString("volume", "loud");
        // The deletion has to be remembered, since the lower store still has the key and would
        // otherwise show through. Setting the key later lifts it.
        store.DeleteKey("note");
        store.Save();

        Assert.Equal(3, store.GetInt("keyIndexLevel_TR"));
        Assert.Equal(4, store.GetInt("keyLevelUnlock_TR"));
        Assert.Equal("loud", store.GetString("volume"));
        Assert.False(store.HasKey("note"));
        Assert.Equal("gone", store.GetString("note", "gone"));
        store.SetString("note", "again");
        Assert.Equal("again", store.GetString("note"));

        // The store below is as it was.
        Assert.Equal(new[] { "keyIndexLevel_TR", "note", "volume" }, below.Entries.Keys);
        Assert.Equal((7, 1, "kept"), (below.GetInt("keyIndexLevel_TR"), below.GetInt("volume"), below.GetString("note")));
    }
}
