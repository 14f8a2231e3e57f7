using Torvik.Platform;

namespace Torvik;

/// <summary>
/// The root of every level: keeps the plates still in play, drops those that have fallen below the
/// play area five times a second, and declares the level won when none is left.
/// </summary>
public partial class ScrewBoard : Behaviour
{
    /// <summary>Seconds of game time between two drop checks.</summary>
    public const float CheckInterval = 0.2f;

    public SpriteRenderer? boardRender;
    public List<BoardScrewHole> boardScrewHoles = new();
    public List<Screw> screws = new();
    /// <summary>The plates still in play; only ever shrinks.</summary>
    public List<Plate> plates = new();
    /// <summary>Extra board holes kept inactive until opened one at a time.</summary>
    public List<BoardScrewHole> adScrewHoles = new();
    public SceneObject? ScrewHoleHolder;
    public SceneObject? ScrewHolder;
    public SceneObject? plateLayer1, plateLayer2, plateLayer3, plateLayer4, plateLayer5, plateLayer6, plateLayer7, plateLayer8;

    private float timeToCheckDrop;
    private int indexAdUnlock;

    /// <summary>Game time left until the next drop check (a move's undo puts it back).</summary>
    internal float DropCheckIn
    {
        get => timeToCheckDrop;
        set => timeToCheckDrop = value;
    }
#pragma warning disable CS0169 // kept for the board's background; nothing sets it yet
    private SpriteRenderer? crBackground;
#pragma warning restore CS0169

    /// <summary>Plates whose hold changed since the last physics step, looked at before the next one (a move's undo puts it back).</summary>
    internal readonly List<Plate> holdChanged = new();

    protected override void Awake()
    {
        foreach (var p in plates)
            if (p) p.board = this;
        holdChanged.EnsureCapacity(plates.Count);
    }

    protected override void Update() => CheckPlatesDrop();

    // Before each physics step: a plate left standing on one screw tips off it.
    protected override void FixedUpdate()
    {
        if (holdChanged.Count == 0) return;
        foreach (var p in holdChanged)
            if (p) p.TipIfStanding();
        holdChanged.Clear();
    }

    internal void HoldChanged(Plate plate)
    {
        if (!holdChanged.Contains(plate)) holdChanged.Add(plate);
    }

    /// <summary>
    /// Every <see cref="CheckInterval"/> of game time: removes the plates whose origin is below
    /// y = -6 and, when none is left, wins the level. The first check runs on the first frame.
    /// </summary>
    public void CheckPlatesDrop()
    {
        timeToCheckDrop -= Time.deltaTime;
        if (!(timeToCheckDrop < 0)) return;
        timeToCheckDrop = CheckInterval;

        for (int i = 0; i < plates.Count;)
        {
            var p = plates[i];
            // A plate that is gone (destroyed with its template) counts as dropped.
            if (!p || p.transform.position.Y < BoardMetrics.DropY) plates.RemoveAt(i);
            else i++;
        }

        if (plates.Count == 0 && IsLevelInPlay() && TorvikManager.Instance.gameState != TypeManager.GameState.Win)
            TorvikManager.Instance.SetGameState(TypeManager.GameState.Win);
    }

    /// <summary>
    /// Whether this board is the level the level controller has in play. A reset or a skip replaces
    /// the level at once but the old one lives on to the end of the frame; its last drop check must
    /// not win the fresh level. A board with no level controller (a level on its own) is in play.
    /// </summary>
    private bool IsLevelInPlay()
    {
        var controller = TR_LevelController.instance;
        if (!controller.Live() || controller.engine != engine) return true;
        return controller.CurrentLevel == gameObject;
    }

    /// <summary>Opens the next extra board hole, if any is left.</summary>
    public void UnlockNewScrewHole()
    {
        if (indexAdUnlock >= adScrewHoles.Count) return;
        MoveHistory.Forget();
        var hole = adScrewHoles[indexAdUnlock];
        if (hole) hole.gameObject.SetActive(true);
        indexAdUnlock++;
    }

    public bool HasAdScrewSlot() => indexAdUnlock < adScrewHoles.Count;

    /// <summary>How many of the extra holes have been opened.</summary>
    internal int AdHolesOpened
    {
        get => indexAdUnlock;
        set => indexAdUnlock = Math.Clamp(value, 0, adScrewHoles.Count);
    }

    /// <summary>Level building ("Resize Hole In Plates").</summary>
    public void ResizeHoleInPlates()
    {
        foreach (var p in plates)
            if (p) p.ResizeScale();
    }
}
