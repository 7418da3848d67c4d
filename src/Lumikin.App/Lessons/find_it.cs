using System.Numerics;
using Lumikin.Platform;

namespace Lumikin.App.Practice;

/// <summary>
/// "Find it": the game a topic's own cards make. The voice asks for one card ("Where is the
/// cow?") and a few cards lie in a row; a tap on the card asked for is cheered and the next
/// question follows, a tap on another card makes that card say its name and the question is
/// asked again. A round is <see cref="round_length"/> questions, each asking for another card;
/// it ends with a cheer, the finish shown and <see cref="round_finished"/>. Which cards a round
/// asks for, which others stand beside each, and their order come from the engine's randomness,
/// so every round differs and a seeded test sees the same ones.
/// </summary>
/// <remarks>
/// Everything the game shows and says is the scene's: each child of <see cref="deck"/> is a card,
/// whose own sound player holds its name and whose child "Question" holds, on its player, the
/// question that asks for it; a press of its button is a tap on it. A card that stands twice in
/// the deck (a picture on two pages of a topic) plays once, as its first. Cards of one group (their
/// tag: the things of one season, say) are not shown beside the one of them asked for while
/// enough others are left, so that "Which one is winter?" never has the snowman beside it.
/// <see cref="prompts"/>, when given, holds one object per card, named as the card, shown while
/// that card is asked for (the pictures a counting question counts). Everything is said on the
/// player of this controller's object, so a new line cuts off the one before.
/// /// </remarks>
public sealed class find_it : Controller
{
    /// <summary>The game's panel, over the topic's pages; shown by <see cref="start_btn_select"/>.</summary>
    public SceneObject panel;
    /// <summary>Optional: the button that opens the game, hidden while the game shows.</summary>
    public SceneObject opener;
    /// <summary>The cards, each hidden until a question deals it.</summary>
    public SceneObject deck;
    /// <summary>Optional: what to show while each card is asked for, by the card's name.</summary>
    public SceneObject prompts;
    /// <summary>One mark per question of a round, coloured as its question is answered.</summary>
    public SceneObject[] marks = Array.Empty<SceneObject>();
    /// <summary>Shown when a round is over, in place of the cards: the star and "again".</summary>
    public SceneObject finish;
    /// <summary>Cards a question shows, the one asked for among them.</summary>
    public int shown = 4;
    public int round_length = 5;
    /// <summary>Where the middle of the row of cards stands, in canvas units from the deck's middle, and how far apart the cards' middles are.</summary>
    public Vector2 row = Vector2.Zero;
    public float spacing = 280f;
    /// <summary>Played over the voice when the right card is found.</summary>
    public AudioClip cheer;
    /// <summary>Said, in turn, when the right card is found.</summary>
    public AudioClip[] praise = Array.Empty<AudioClip>();
    /// <summary>Said at the end of a round, over the cheer.</summary>
    public AudioClip finished;
    public Colour right_colour = Colour.FromBytes(0x3F, 0xAE, 0x49);
    public Colour wrong_colour = Colour.FromBytes(0xF2, 0x9E, 0x4C);
    /// <summary>Seconds of quiet after a line before the game goes on.</summary>
    public float pause = 0.5f;
    /// <summary>The game runs from the screen's start (a screen that is the game alone).</summary>
    public bool auto_start;
    /// <summary>Told when a round is over, with the game (a sticker earned, say).</summary>
    public RoundFinished on_round_finished;

    public enum Phase { Idle, Asking, Cheering, Finished }

    readonly List<SceneObject> cards = new();
    readonly Dictionary<SceneObject, Colour> outlines = new();
    readonly Dictionary<SceneObject, Colour> markColours = new();
    readonly List<int> targets = new();
    readonly List<SceneObject> dealt = new();
    SoundPlayer voice;
    int praised;

    public Phase State { get; private set; }
    /// <summary>The question of the round being asked or answered, from 0.</summary>
    public int Question { get; private set; }
    /// <summary>The card asked for now; null between rounds.</summary>
    public SceneObject Target { get; private set; }
    /// <summary>The cards of the question, left to right.</summary>
    public IReadOnlyList<SceneObject> Dealt => dealt;
    /// <summary>Questions of the round answered with no wrong tap first.</summary>
    public int FirstTries { get; private set; }
    /// <summary>Rounds played to their end since the screen started.</summary>
    public int RoundsFinished { get; private set; }
    bool wrongTap;

    protected override void Awake()
    {
        voice = GetComponent<SoundPlayer>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var card in deck.Children)
        {
            if (names.Add(card.Name)) cards.Add(card);
            var tapped = card;
            card.GetComponent<Button>()?.OnClick.AddListener(() => Engine.SafeCall(this, "card tap", () => Tap(tapped)));
            if (card.GetComponent<Image>() is { } image) outlines[card] = image.Outline;
            card.SetActive(false);
        }
        foreach (var mark in marks)
            if (mark.GetComponent<Image>() is { } image) markColours[mark] = image.Colour;
    }

    protected override void Start()
    {
        if (auto_start) start_btn_select();
    }

    /// <summary>Opens the game over the pages and starts a round.</summary>
    public void start_btn_select()
    {
        opener?.SetActive(false);
        panel?.SetActive(true);
        NewRound();
    }

    /// <summary>Closes the game: the pages show again, and nothing more is said.</summary>
    public void close_btn_select()
    {
        CancelInvoke();
        voice?.Stop();
        State = Phase.Idle;
        Target = null;
        panel?.SetActive(false);
        opener?.SetActive(true);
    }

    /// <summary>Another round, once one is over.</summary>
    public void again_btn_select() => NewRound();

    /// <summary>The question again, while it waits for its answer; once the round is over, its last line.</summary>
    public void repeat_btn_select()
    {
        if (State == Phase.Finished) Say(finished);
        if (State != Phase.Asking) return;
        CancelInvoke(nameof(ask));
        ask();
    }

    /// <summary>A tap on a card of the deck: right, wrong, or (between questions) nothing.</summary>
    void Tap(SceneObject tapped)
    {
        var card = Canonical(tapped);
        if (State != Phase.Asking || !dealt.Contains(card)) return;
        if (card == Target) Right(card);
        else Wrong(card);
    }

    /// <summary>
    /// The end of a round: the finish shows in place of the cards with the cheer, and
    /// <see cref="on_round_finished"/> is told.
    /// </summary>
    public void round_finished()
    {
        State = Phase.Finished;
        RoundsFinished++;
        Hide();
        finish?.SetActive(true);
        Say(finished);
        if (cheer != null) voice?.PlayOneShot(cheer);
        on_round_finished?.Invoke(this);
    }

    void NewRound()
    {
        CancelInvoke();
        finish?.SetActive(false);
        foreach (var (mark, colour) in markColours) mark.GetComponent<Image>().Colour = colour;
        FirstTries = 0;
        praised = 0;
        DrawTargets();
        Question = 0;
        Deal();
    }

    /// <summary>The cards the round asks for: each card once before any card twice.</summary>
    void DrawTargets()
    {
        targets.Clear();
        var pool = new List<int>();
        while (targets.Count < round_length && cards.Count > 0)
        {
            if (pool.Count == 0) pool.AddRange(Enumerable.Range(0, cards.Count));
            int k = Engine.Random.Range(0, pool.Count);
            targets.Add(pool[k]);
            pool.RemoveAt(k);
        }
    }

    /// <summary>The question's cards: the one asked for and others drawn from the rest, in a drawn order, laid in a row.</summary>
    void Deal()
    {
        Hide();
        Target = cards[targets[Question]];
        var others = cards.Where(c => c != Target && (c.Tag == "" || c.Tag != Target.Tag)).ToList();
        if (others.Count < shown - 1) others = cards.Where(c => c != Target).ToList();
        dealt.Add(Target);
        while (dealt.Count < Math.Min(shown, cards.Count))
        {
            int k = Engine.Random.Range(0, others.Count);
            dealt.Insert(Engine.Random.Range(0, dealt.Count + 1), others[k]);
            others.RemoveAt(k);
        }
        for (int i = 0; i < dealt.Count; i++)
        {
            var card = dealt[i];
            card.Layout.AnchoredPosition = row + new Vector2((i - (dealt.Count - 1) / 2f) * spacing, 0);
            if (card.GetComponent<Image>() is { } image) image.Outline = outlines.GetValueOrDefault(card);
            card.SetActive(true);
        }
        if (prompts != null)
            foreach (var p in prompts.Children) p.SetActive(p.Name == Target.Name);
        wrongTap = false;
        State = Phase.Asking;
        ask();
    }

    void Hide()
    {
        foreach (var card in dealt) card.SetActive(false);
        dealt.Clear();
        if (prompts != null) foreach (var p in prompts.Children) p.SetActive(false);
    }

    /// <summary>Says the question of the card asked for.</summary>
    void ask() => Say(Target?.FindChild("Question")?.GetComponent<SoundPlayer>()?.Clip);

    void Right(SceneObject card)
    {
        CancelInvoke(nameof(ask));
        if (card.GetComponent<Image>() is { } image) image.Outline = right_colour;
        if (!wrongTap) FirstTries++;
        if ((uint)Question < (uint)marks.Length && marks[Question].GetComponent<Image>() is { } mark) mark.Colour = right_colour;
        if (Question + 1 >= targets.Count)
        {
            round_finished();
            return;
        }
        State = Phase.Cheering;
        var line = praise.Length > 0 ? praise[praised++ % praise.Length] : null;
        Say(line);
        if (cheer != null) voice?.PlayOneShot(cheer);
        Invoke(nameof(next_question), Length(line) + pause);
    }

    void Wrong(SceneObject card)
    {
        wrongTap = true;
        if (card.GetComponent<Image>() is { } image) image.Outline = wrong_colour;
        var name = card.GetComponent<SoundPlayer>()?.Clip;
        Say(name);
        CancelInvoke(nameof(ask));
        Invoke(nameof(ask), Length(name) + pause);
    }

    void next_question()
    {
        Question++;
        Deal();
    }

    /// <summary>The first card of the deck bearing the same name: a picture on two pages is one card.</summary>
    SceneObject Canonical(SceneObject card) => cards.FirstOrDefault(c => c.Name == card.Name) ?? card;

    void Say(AudioClip clip)
    {
        if (voice == null || clip == null) return;
        voice.Clip = clip;
        voice.Play();
    }

    static float Length(AudioClip clip) => clip?.Length ?? 0f;
}
