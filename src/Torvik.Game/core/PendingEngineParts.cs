// Stand-ins for two engine doors that are still being built (the audio listener and layer masks).
// They are internal so the real public ones replace them; this file goes when they land.
namespace Torvik.Platform
{
    internal static class AudioListener
    {
        [System.ThreadStatic] private static float? vol;
        public static float volume { get => vol ?? 1f; set => vol = value; }
    }

    internal static class LayerMask
    {
        private static readonly string[] names =
        {
            "Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "BoardHole",
            "ScrewLayer1", "ScrewLayer2", "ScrewLayer3", "ScrewLayer4", "ScrewLayer5", "ScrewLayer6", "ScrewLayer7", "ScrewLayer8",
            "InputPlayer",
        };

        public static int GetMask(params string[] layerNames)
        {
            int mask = 0;
            foreach (var n in layerNames)
            {
                int i = System.Array.IndexOf(names, n);
                if (i >= 0 && n.Length > 0) mask |= 1 << i;
            }
            return mask;
        }
    }
}
