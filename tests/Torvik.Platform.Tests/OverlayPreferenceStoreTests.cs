using Torvik.Platform;

namespace Torvik.Platform.Tests;

public class OverlayPreferenceStoreTests
{
    [Fact]
    public void Chosen_keys_stay_in_memory_and_the_rest_reach_the_store_below()
    {
        var inner = new MemoryPreferenceStore();
        inner.SetInt("keyIndexLevel_TR", 7);
        var store = new OverlayPreferenceStore(inner, new[] { "keyIndexLevel_TR" });

        Assert.False(store.HasKey("keyIndexLevel_TR")); // the stored progress is not seen through
        store.SetInt("keyIndexLevel_TR", 3);
        store.SetInt("volume", 2);

        Assert.Equal(3, store.GetInt("keyIndexLevel_TR"));
        Assert.Equal(7, inner.GetInt("keyIndexLevel_TR"));
        Assert.Equal(2, inner.GetInt("volume"));
        store.DeleteKey("keyIndexLevel_TR");
        Assert.Equal(7, inner.GetInt("keyIndexLevel_TR"));
    }
}
