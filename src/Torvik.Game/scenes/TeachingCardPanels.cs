using System.Numerics;
using Torvik.Platform;
using static Torvik.InterfaceKit;

namespace Torvik;

/// <summary>What the teaching cards' builder made (tests and the window tests find the controls here).</summary>
public sealed class TeachingCardParts
{
    public required TeachingCard cards;
    /// <summary>The pale panel the card's picture is drawn on.</summary>
    public required Image pictureFrame;
    /// <summary>The list's rows, in the order of <see cref="DeviceCards.All"/>.</summary>
    public required Button[] rows;
}

/// <summary>
/// The teaching card and the list of cards seen (the pause panel's DEVICES), over every other panel
/// of the gameplay interface: the card a white card on a dimmed screen with the device's title, its
/// picture on a pale panel, its sentence and GOT IT; the list a card of one row per card seen and BACK.
/// </summary>
public static class TeachingCardPanels
{
    private static readonly Vector2 PictureFrame = new(780f, 460f);
    private const float PictureMargin = 40f;

    public static TeachingCardParts Build(Transform content)
    {
        var cards = content.gameObject.AddComponent<TeachingCard>();

        // Opened from the pause panel: its card covers the pause card.
        var (list, listCard) = Modal(content, "deviceList", GameplayInterface.PauseCardSize, "DEVICES", Ink);
        const float rowTop = -260f, rowStep = 125f;
        var rows = DeviceCards.All.Select((c, i) => Button(listCard, "row " + c.key, c.title, Top, new Vector2(0f, rowTop - i * rowStep),
            new Vector2(640f, 105f), Violet, VioletShade, 46f, () => cards.Review(c))).ToArray();
        var empty = Label(listCard, "empty", "None yet: each device is shown the first time a level has it.", 48f, Ink,
            Top, new Vector2(0f, -420f), new Vector2(700f, 300f));
        Button(listCard, "Back", "BACK", Bottom, new Vector2(0f, 95f), new Vector2(460f, 110f), Grey, GreyShade, 54f, cards.CloseList);
        list.SetActive(false);

        var (panel, card) = Modal(content, "teachingCard", new Vector2(880f, 1180f), "", Blue);
        // The whole of the card's panel is one button that closes it.
        panel.AddComponent<Button>().onClick.AddListener(cards.Close);
        var frame = Box(card, "pictureFrame", Top, new Vector2(0f, -440f), PictureFrame, Color.FromHex("#D6ECF8"), 36f);
        var picture = Node(frame.transform, "picture");
        Stretch(picture, PictureMargin, PictureMargin, PictureMargin, PictureMargin);
        var sentence = Label(card, "sentence", "", 50f, Ink, Top, new Vector2(0f, -830f), new Vector2(780f, 260f));
        Button(card, "GotIt", "GOT IT", Bottom, new Vector2(0f, 110f), new Vector2(460f, 130f), Green, GreenShade, 60f, cards.Close);
        panel.SetActive(false);

        cards.panel = panel;
        cards.title = card.Find("title")!.gameObject.GetComponent<Text>();
        cards.sentence = sentence;
        cards.picture = picture.transform;
        cards.pictureSize = PictureFrame - new Vector2(2 * PictureMargin, 2 * PictureMargin);
        cards.list = list;
        cards.listEmpty = empty;
        cards.rows = rows;
        cards.rowTop = rowTop;
        cards.rowStep = rowStep;
        return new TeachingCardParts { cards = cards, rows = rows, pictureFrame = frame };
    }
}
