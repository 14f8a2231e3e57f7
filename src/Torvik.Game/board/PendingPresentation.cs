// Stand-ins for the engine's drawing and sound types that are still being built. They are public here
// this file goes when they land (the real types then take over).
using System.Numerics;

namespace Torvik.Platform
{
    /// <summary>
    /// The components are fixed at construction, so a fade builds a new colour from the old r, g
    /// and b.
    /// </summary>
    public readonly struct Color
    {
        public readonly float r, g, b, a;
        public Color(float r, float g, float b, float a = 1) { this.r = r; this.g = g; this.b = b; this.a = a; }
        public static Color white => new(1, 1, 1);
    }

    public sealed class Sprite
    {
        public string name = "";
    }

    public sealed class SpriteRenderer : Behaviour
    {
        public Sprite? sprite;
        public Color color = Color.white;
        public string sortingLayerName = "Default";
        public int sortingOrder;
    }

    public sealed class Camera : Behaviour
    {
        /// <summary>
        /// Half the view's height in world units: 5 spans 10 units from bottom to top.
        /// </summary>
        public float orthographicSize = 5f;
        public static Camera? main => SceneObject.FindObjectOfType<Camera>();

        /// <summary>
        /// Scales the offset from the screen's centre by world units per pixel, ignoring the
        /// camera's rotation and the input's Z. With size 5 and height 1000, unit is 0.01, so 100
        /// pixels right of centre lands 1 unit right of the camera.
        /// </summary>
        public Vector3 ScreenToWorldPoint(Vector3 screen)
        {
            var s = engine.Screen;
            float unit = orthographicSize / (s.height * 0.5f);
            var p = transform.position;
            return new Vector3(p.X + (screen.X - s.width * 0.5f) * unit, p.Y + (screen.Y - s.height * 0.5f) * unit, 0);
        }

        /// <summary>
        /// Undoes ScreenToWorldPoint in X and Y, so both must keep the same unit and centre.
        /// </summary>
        public Vector3 WorldToScreenPoint(Vector3 world)
        {
            var s = engine.Screen;
            float unit = orthographicSize / (s.height * 0.5f);
            var p = transform.position;
            return new Vector3((world.X - p.X) / unit + s.width * 0.5f, (world.Y - p.Y) / unit + s.height * 0.5f, 0);
        }
    }

    public sealed class AudioClip
    {
        public string name = "";
    }

    public sealed class AudioSource : Behaviour
    {
        public AudioClip? clip;
        public bool loop;
        public float volume = 1f;
        public bool isPlaying { get; private set; }
        public int playCount;
        /// <summary>
        /// Counts every call, even while already playing; isPlaying then holds until Stop, whatever
        /// the clip's length.
        /// </summary>
        public void Play() { isPlaying = true; playCount++; }
        public void Stop() => isPlaying = false;
    }
}
