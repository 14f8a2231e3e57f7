using System.Collections;
using System.Numerics;
using Torvik.Platform;

namespace Torvik;

/// <summary>
/// The cards that teach the devices. When a level loads, every card it brings in that this
/// installation has not seen yet (see <see cref="DeviceCards"/>) is shown, one after the other,
/// before play: meanwhile the level is held in the game state Ready, so no tap, key or hint reaches
/// the board and the countdown and the saws wait (<see cref="TorvikManager.WaitingToPlay"/>); the
/// time scale is left alone, so the ad moments and a win sequence keep their clocks. Enter, Space, Escape (through the gameplay menu) or a click closes a
/// card; the last one lets the level go at the end of that frame, so the same press does not also
/// reach the board. A card shown is stored as seen when it is closed.
///
/// The pause panel's DEVICES opens the list of the cards seen so far; picking one shows it again over
/// the list (the game stays paused), and closing it goes back to the list.
/// </summary>
public class TeachingCard : Behaviour
{
    /// <summary>The cards of the loaded scene (the engine's handle).</summary>
    public static TeachingCard? instance
    {
        get => Handles.Current<TeachingCard>();
        set => Handles.SetCurrent(value);
    }

    // Set by the scene.
    internal SceneObject? panel;
    internal Text? title;
    internal Text? sentence;
    internal Transform? picture;
    internal Vector2 pictureSize;
    internal SceneObject? list;
    internal Text? listEmpty;
    /// <summary>The list's rows, one per card of <see cref="DeviceCards.All"/>, stacked from <see cref="rowTop"/> down.</summary>
    internal Button[] rows = Array.Empty<Button>();
    internal float rowTop, rowStep;

    private readonly Queue<DeviceCard> waiting = new();
    private readonly Dictionary<DeviceCard, SceneObject> pictures = new();
    private TorvikManager? subscribed;
    /// <summary>Whether the level in play is held for the cards (the state was set to Ready by them).</summary>
    private bool holding;

    /// <summary>The card on screen, if any.</summary>
    public DeviceCard? Shown { get; private set; }
    /// <summary>Whether the card on screen came from the pause panel's list (it teaches nothing new).</summary>
    public bool Reviewing { get; private set; }
    public bool IsShown => Shown != null;
    public bool ListShown => list.Live() && list.activeSelf;

    protected override void Awake() => engine.Handles.Set(this);

    protected override void OnEnable()
    {
        subscribed = TorvikManager.Instance;
        if (subscribed.Live()) subscribed.actionLoadLevel.Add(OnLevelLoaded);
    }

    protected override void OnDisable()
    {
        if (subscribed != null) subscribed.actionLoadLevel.Remove(OnLevelLoaded);
        subscribed = null;
    }

    protected override void Update()
    {
        if (Shown != null && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))) Close();
    }

    /// <summary>The level now loaded brings in the cards not seen yet; whatever was on screen goes.</summary>
    private void OnLevelLoaded()
    {
        waiting.Clear();
        Hide();
        // The load put its level into play; the cards hold it again if they have any.
        holding = false;
        if (ReadLevel() is { } level)
            foreach (var card in DeviceCards.All)
                if (!card.SeenIn(engine.Prefs) && card.shows(level)) waiting.Enqueue(card);
        if (waiting.Count > 0) ShowNext();
    }

    private static LevelInPlay? ReadLevel()
    {
        var board = Autoplayer.CurrentBoard();
        var controller = TR_LevelController.instance;
        if (!board.Live() || !controller.Live()) return null;
        var timer = CountdownTimer.instance;
        int number = controller.lvlfortimer;
        return new LevelInPlay(number, board, timer.Live() ? timer.SecondsFor(number) : 0);
    }

    private void ShowNext()
    {
        Show(waiting.Dequeue(), review: false);
        var manager = TorvikManager.Instance;
        if (!holding && manager.Live() && manager.gameState == TypeManager.GameState.Playing)
        {
            manager.ChangeGameState(TypeManager.GameState.Ready);
            holding = true;
        }
    }

    /// <summary>Shows <paramref name="card"/> again over the list (the pause panel's DEVICES).</summary>
    public void Review(DeviceCard card)
    {
        if (Shown != null) return;
        Show(card, review: true);
    }

    private void Show(DeviceCard card, bool review)
    {
        Shown = card;
        Reviewing = review;
        if (title.Live()) title.text = card.title;
        if (sentence.Live()) sentence.text = card.sentence;
        foreach (var (c, o) in pictures) o.SetActive(c == card);
        if (!pictures.ContainsKey(card) && picture.Live())
        {
            var o = SceneObject.Create(card.key, picture);
            InterfaceKit.Stretch(o);
            card.draw(o.transform, pictureSize);
            pictures[card] = o;
        }
        if (panel.Live()) panel.SetActive(true);
    }

    /// <summary>Closes the card on screen: a new one is kept as seen, and the next one waiting comes, or play begins.</summary>
    public void Close()
    {
        var card = Shown;
        if (card == null) return;
        if (!Reviewing) engine.Prefs.SetInt(card.prefKey, 1);
        bool review = Reviewing;
        Hide();
        if (review) return;
        if (waiting.Count > 0) ShowNext();
        else if (holding) StartCoroutine(ReleaseAtEndOfFrame());
    }

    private void Hide()
    {
        Shown = null;
        Reviewing = false;
        if (panel.Live()) panel.SetActive(false);
    }

    private IEnumerator ReleaseAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        if (Shown == null) Release();
    }

    /// <summary>The level goes into play, if the cards were holding it.</summary>
    private void Release()
    {
        if (!holding) return;
        holding = false;
        var manager = TorvikManager.Instance;
        if (manager.Live() && manager.gameState == TypeManager.GameState.Ready) manager.ChangeGameState(TypeManager.GameState.Playing);
    }

    /// <summary>The pause panel's DEVICES: the cards seen so far, in the catalogue's order.</summary>
    public void OpenList()
    {
        int shown = 0;
        for (int i = 0; i < rows.Length && i < DeviceCards.All.Count; i++)
        {
            bool seen = DeviceCards.All[i].SeenIn(engine.Prefs);
            var row = rows[i];
            row.gameObject.SetActive(seen);
            if (!seen) continue;
            var rect = row.GetComponent<UIRect>();
            if (rect != null) rect.anchoredPosition = new Vector2(0f, rowTop - shown * rowStep);
            shown++;
        }
        if (listEmpty.Live()) listEmpty.gameObject.SetActive(shown == 0);
        if (list.Live()) list.SetActive(true);
    }

    public void CloseList()
    {
        if (list.Live()) list.SetActive(false);
    }
}
