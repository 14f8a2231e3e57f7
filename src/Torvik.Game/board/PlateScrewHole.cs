using Torvik.Platform;

namespace Torvik;

/// <summary>A hole in a plate, on its own child object of the plate with a small trigger and a sprite.</summary>
public partial class PlateScrewHole : Behaviour, IHole
{
    private Plate? plate;
    public bool hasCrew;
    public Screw? currentScrew;

    public Plate? Plate { get => plate; set => plate = value; }

    public bool CanPin => !hasCrew;

    public void Pin(Screw screw)
    {
        currentScrew = screw;
        hasCrew = true;
    }

    public void UnPin()
    {
        currentScrew = null;
        hasCrew = false;
    }

    /// <summary>The hole is drawn directly above its plate.</summary>
    protected override void Start()
    {
        var own = GetComponent<SpriteRenderer>();
        var plateRender = plate.Live() ? plate.GetComponent<SpriteRenderer>() : null;
        if (own == null || plateRender == null) return;
        own.sortingLayerName = plateRender.sortingLayerName;
        own.sortingOrder = plateRender.sortingOrder + 1;
    }

    /// <summary>Level building: gives this hole the standard hole scale as seen from the plate's parent.</summary>
    public void ResizeScale()
    {
        if (plate.Live()) plate.SetGlobalScale(Torvik.Plate.HoleScale, this);
    }
}
