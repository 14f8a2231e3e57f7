// Stand-in for the audio listener door that is still being built. It is internal so the real
// public one replaces it; this file goes when it lands.
namespace Torvik.Platform
{
    internal static class AudioListener
    {
        [System.ThreadStatic] private static float? vol;
        public static float volume { get => vol ?? 1f; set => vol = value; }
    }
}
