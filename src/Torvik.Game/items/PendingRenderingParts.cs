// Stand-ins for rendering doors that are still being built (camera, sprite, particle effect).
// This file goes when they land.
using System.Numerics;

namespace Torvik.Platform
{
    public sealed class Sprite { public string name = ""; }

    public sealed class ParticleSystem : Behaviour
    {
        public bool isPlaying;
        /// <summary>
        /// Only raises the flag; playback has no end of its own here, so it stays set until Stop is
        /// called.
        /// </summary>
        public void Play() => isPlaying = true;
        public void Stop() => isPlaying = false;
    }

    public sealed class Camera : Behaviour
    {
        /// <summary>
        /// Kept per thread: a camera that wakes on one thread is not the main camera on another.
        /// </summary>
        [System.ThreadStatic] private static Camera? current;
        /// <summary>
        /// The last camera to wake wins; once it is gone this is null, with no return to an earlier
        /// one.
        /// </summary>
        public static Camera? main => current != null && current.IsAlive ? current : null;
        public float orthographicSize = 5f;
        protected override void Awake() => current = this;

        public Vector3 ScreenToWorldPoint(Vector3 screen)
        {
            var s = Engine.Current.Screen;
            // The visible height is twice orthographicSize: at size 5 and 1000 pixels, one pixel
            // is 0.01 units, on both axes.
            float unitsPerPixel = 2f * orthographicSize / s.height;
            var p = transform.position;
            return new Vector3(p.X + (screen.X - s.width / 2f) * unitsPerPixel, p.Y + (screen.Y - s.height / 2f) * unitsPerPixel, 0);
        }

        public Vector3 WorldToScreenPoint(Vector3 world)
        {
            var s = Engine.Current.Screen;
            // Inverse of the factor in ScreenToWorldPoint, so x and y convert back; depth is
            // dropped.
            float pixelsPerUnit = s.height / (2f * orthographicSize);
            var p = transform.position;
            return new Vector3(s.width / 2f + (world.X - p.X) * pixelsPerUnit, s.height / 2f + (world.Y - p.Y) * pixelsPerUnit, 0);
        }
    }
}
