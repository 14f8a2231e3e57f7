using System.Numerics;

namespace Torvik.Platform;

/// <summary>
/// The layout rectangle of an interface object, in its canvas's reference units. Anchors are
/// fractions of the parent rectangle; <see cref="anchoredPosition"/> places the pivot relative to
/// the anchors' reference point; <see cref="sizeDelta"/> is the size beyond the anchors' span;
/// <see cref="offsetMin"/>/<see cref="offsetMax"/> are the corners' offsets from their anchors.
/// The object's local scale and z rotation apply around the pivot; its local position adds a
/// displacement on top of the layout (so tweens of scale and position move interface objects).
///
/// A rectangle may have a second placement for landscape screens (<see cref="Landscape"/>): the
/// interface then lays it out by whichever of its two placements fits the screen's shape, switching
/// as the screen changes between portrait and landscape.
/// </summary>
public sealed class UIRect : Behaviour
{
    private UIPlacement? portraitPlacement, landscapePlacement;

    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            SetOffsets(value, max);
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            SetOffsets(min, value);
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        sizeDelta = max - min;
        anchoredPosition = min + sizeDelta * pivot;
    }

    /// <summary>Anchors at the parent's corners and zero offsets: fills the parent.</summary>
    public UIRect Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent, with a fixed size at a position.</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchor; anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        anchoredPosition = position; sizeDelta = size;
        return this;
    }

    /// <summary>Anchors, pivot, position and size as they are now.</summary>
    public UIPlacement placement
    {
        get => new(anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta);
        set
        {
            anchorMin = value.anchorMin; anchorMax = value.anchorMax; pivot = value.pivot;
            anchoredPosition = value.anchoredPosition; sizeDelta = value.sizeDelta;
        }
    }

    /// <summary>
    /// Gives the rectangle its placement for landscape screens; the placement it has now is the one for
    /// portrait screens. From then on the interface sets one or the other as the screen's shape asks
    /// (at once, when the screen is landscape already), so what is written into the fields later lasts
    /// until the next change of shape.
    /// </summary>
    public UIRect Landscape(UIPlacement landscape)
    {
        portraitPlacement = placement;
        landscapePlacement = landscape;
        UISystem.Of(engine).Arrange(this);
        return this;
    }

    /// <summary>Takes the placement for a screen of this shape, when the rectangle has two.</summary>
    internal void Follow(bool landscape)
    {
        if (landscapePlacement is { } wide && portraitPlacement is { } tall) placement = landscape ? wide : tall;
    }

    /// <summary>Size and pivot position inside a parent frame (origin at the parent's pivot).</summary>
    internal void LayoutIn(Vector2 parentSize, Vector2 parentPivot, out Vector2 size, out Vector2 pivotPosition)
    {
        var pmin = -parentPivot * parentSize;
        var aMin = pmin + anchorMin * parentSize;
        var aMax = pmin + anchorMax * parentSize;
        var span = aMax - aMin;
        size = span + sizeDelta;
        pivotPosition = aMin + span * pivot + anchoredPosition;
    }

    internal Matrix3x2 LocalMatrix(Vector2 pivotPosition)
    {
        var t = transform;
        var s = t.localScale;
        var p = t.localPosition;
        float rz = t.localEulerAngles.Z * MathF.PI / 180f;
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        if (rz != 0) m *= Matrix3x2.CreateRotation(rz);
        return m * Matrix3x2.CreateTranslation(pivotPosition + new Vector2(p.X, p.Y));
    }

    /// <summary>Size in canvas units (as laid out now).</summary>
    public Vector2 size
    {
        get { return UILayout.Resolve(this, out _, out var size) ? size : sizeDelta; }
    }

    /// <summary>The rectangle in canvas units (origin bottom-left of the canvas), ignoring scale and rotation.</summary>
    public PixelRect GetCanvasRect()
    {
        if (!UILayout.Resolve(this, out var m, out var size, ignoreScale: true)) return new PixelRect(0, 0, sizeDelta.X, sizeDelta.Y);
        var min = Vector2.Transform(-pivot * size, m);
        return new PixelRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Axis-aligned bounds on the screen, in engine screen pixels (with scale and rotation).</summary>
    public PixelRect GetScreenRect()
    {
        if (!UILayout.Resolve(this, out var m, out var size)) return default;
        var canvas = GetComponentInParent<Canvas>();
        float k = canvas != null ? canvas.scaleFactor : 1f;
        var lo = -pivot * size; var hi = (Vector2.One - pivot) * size;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        Span<Vector2> corners = [lo, hi, new Vector2(lo.X, hi.Y), new Vector2(hi.X, lo.Y)];
        foreach (var c in corners)
        {
            var w = Vector2.Transform(c, m) * k;
            min = Vector2.Min(min, w); max = Vector2.Max(max, w);
        }
        return new PixelRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}

/// <summary>Where a layout rectangle sits in its parent: its anchors, pivot, position and size (see <see cref="UIRect"/>).</summary>
public readonly record struct UIPlacement(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
{
    /// <summary>A fixed size whose centre sits at <paramref name="position"/> from one anchor point of the parent.</summary>
    public static UIPlacement At(Vector2 anchor, Vector2 position, Vector2 size) => new(anchor, anchor, new Vector2(0.5f, 0.5f), position, size);
}

internal static class UILayout
{
    /// <summary>Local-to-canvas matrix and size of a rectangle, walking up to its canvas.</summary>
    public static bool Resolve(UIRect r, out Matrix3x2 toCanvas, out Vector2 size, bool ignoreScale = false)
    {
        UISystem.Of(r.engine).FollowScreen();
        toCanvas = Matrix3x2.Identity;
        size = r.sizeDelta;
        // Chain of layout rectangles from the canvas down to r.
        var chain = new List<UIRect>();
        Canvas? canvas = null;
        for (var t = r.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (go.GetComponent<Canvas>() is { } c) { canvas = c; break; }
            if (go.GetComponent<UIRect>() is { } ur) chain.Add(ur);
        }
        if (canvas == null) return false;
        var csize = canvas.size;
        var frameSize = csize;
        var framePivot = new Vector2(0.5f, 0.5f);
        var m = Matrix3x2.CreateTranslation(csize / 2);
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var u = chain[i];
            u.LayoutIn(frameSize, framePivot, out var s, out var pp);
            var local = ignoreScale ? Matrix3x2.CreateTranslation(pp) : u.LocalMatrix(pp);
            m = local * m;
            frameSize = s; framePivot = u.pivot;
        }
        toCanvas = m;
        size = frameSize;
        return true;
    }
}
