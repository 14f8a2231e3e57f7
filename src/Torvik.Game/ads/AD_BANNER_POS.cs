/// <summary>Where a banner was last asked to go (remembered by the banner facade, never read).</summary>
public enum AD_BANNER_POS
{
    TOP = 0,
    BOTTOM = 1,
}
