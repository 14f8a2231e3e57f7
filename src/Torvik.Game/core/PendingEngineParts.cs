// Stand-ins for an engine door that are still being built (the audio listener).
// They are internal so the real public ones replace them; this file goes when they land.
namespace Torvik.Platform
{
    internal static class AudioListener
    {
        [System.ThreadStatic] private static float? vol;
        public static float volume { get => vol ?? 1f; set => vol = value; }
        [System.ThreadStatic] public static bool pause;
    }
}
