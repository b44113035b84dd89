using System.Collections;
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Players;

namespace Tarneeb.Views;

/// <summary>
/// A card view that shows a card's face or back, flips between them, and greys out or lights up.
/// The faces are the children "cardfront" (an image showing the card) and "cardback", unless the
/// scene sets <see cref="mFront"/> and <see cref="mBack"/>. A hidden face is turned edge-on.
/// </summary>
public abstract class CardFaceScript : Behaviour, ICardView
{
    public const string FRONT_NAME = "cardfront";
    public const string BACK_NAME = "cardback";
    public const string BACK_SPRITE = "Cards/card_back";

    public static readonly Rgba WHITE = new(1f, 1f, 1f, 1f);
    public static readonly Rgba GREYED = new(0.7372549f, 0.69411767f, 0.69411767f, 1f);
    public static readonly Rgba HIGHLIGHT_TINT = new(0.8745098f, 0.9529412f, 0.7372549f, 1f);

    private static readonly Vector3 Shown = Vector3.Zero;
    private static readonly Vector3 EdgeOn = new(0, 90, 0);

    public ViewObject? mFront;
    public ViewObject? mBack;
    public CardState mCardState = CardState.Back;
    public static string TAG = "CardScriptLog";
    public float mTime = 1.7f;
    public bool isActive;
    public int distributionIndex = -1;
    public string? frontSprite;
    public string? backSprite;
    public bool isDragging;
    public bool isClicked;
    public Card? card;
    public string? cardId;

    Card? ICardView.card => card;
    public bool cardPlayed;
    public ConfigManager configManager = new();
    public Vector3 end;
    public Vector3 initial;
    public bool initialScaleSet;
    public Vector3 initialScale;

    // A flip checks this when its first half is over: a later face change or flip owns the card then.
    private int faceGeneration;
    private Tween? tintBack;

    protected ViewObject? Front => mFront ??= View.FindChild(FRONT_NAME);
    protected ViewObject? Back => mBack ??= View.FindChild(BACK_NAME);

    protected internal override void Awake()
    {
        mFront ??= View.FindChild(FRONT_NAME);
        mBack ??= View.FindChild(BACK_NAME);
    }

    protected internal override void Start() => InitCardFlip();

    /// <summary>Shows the face that <see cref="mCardState"/> names, at once.</summary>
    public void InitCardFlip()
    {
        bool front = mCardState == CardState.Front;
        if (Front != null) Front.Rotation = front ? Shown : EdgeOn;
        if (Back != null) Back.Rotation = front ? EdgeOn : Shown;
    }

    /// <summary>Binds the view to a card and clears its play state.</summary>
    public virtual void setCardSprite(Card card1)
    {
        card = card1;
        cardId = card1.getCardId();
        frontSprite = "Cards/" + cardId.ToLowerInvariant();
        backSprite = BACK_SPRITE;
        cardPlayed = false;
        isDragging = false;
        isClicked = false;
        if (initialScaleSet) View.LocalScale = initialScale;
        if (Front != null) Front.AddImage().Sprite = frontSprite;
        if (Back?.Image != null) Back.Image.Sprite = backSprite;
        activate();
    }

    public void activate() => Tint(WHITE);

    /// <summary>Greys the card out (RGB 188, 177, 177).</summary>
    public void inactivate() => Tint(GREYED);

    private void Tint(Rgba colour)
    {
        // A highlight's pending return to white must not undo a later greying.
        tintBack?.Kill();
        tintBack = null;
        if (Front?.Image != null) Front.Image.Color = colour;
    }

    public void highlight() => highlight(0, 1);

    /// <summary>Bounces the card after initialDelay and tints it pale green for duration seconds.</summary>
    public void highlight(float initialDelay, float duration)
    {
        float h = RectViewExt.GetWorldRect(View).height;
        AnimationUtil.moveUpAndDown(View, 0.1f, 2, initialDelay, h * 0.125f);
        var image = Front?.Image;
        if (image == null) return;
        tintBack?.Kill();
        image.Color = HIGHLIGHT_TINT;
        tintBack = image.ColorTo(WHITE, 0.2f).SetDelay(duration);
    }

    public void setFront() => ShowAtOnce(CardState.Front);

    public void setBack() => ShowAtOnce(CardState.Back);

    private void ShowAtOnce(CardState state)
    {
        faceGeneration++;
        isActive = false;
        mCardState = state;
        var shown = state == CardState.Front ? Front : Back;
        var hidden = state == CardState.Front ? Back : Front;
        // Zero-length tweens replace a flip's running turn of the same face; the direct set shows
        // the result before the next frame.
        if (hidden != null) { hidden.Rotation = EdgeOn; hidden.RotateTo(EdgeOn, 0); }
        if (shown != null) { shown.Rotation = Shown; shown.RotateTo(Shown, 0); }
    }

    public void moveToFront() => StartCoroutine(ToFront());

    public void moveToBack() => StartCoroutine(ToBack());

    public IEnumerator ToFront() => Flip(CardState.Front);

    public IEnumerator ToBack() => Flip(CardState.Back);

    private IEnumerator Flip(CardState to)
    {
        int generation = ++faceGeneration;
        isActive = true;
        var turningAway = to == CardState.Front ? Back : Front;
        var turningIn = to == CardState.Front ? Front : Back;
        turningAway?.RotateTo(EdgeOn, mTime);
        float countdown = mTime;
        while (countdown >= 0)
        {
            countdown -= Clock.DeltaTime;
            yield return null;
        }
        if (generation != faceGeneration) yield break;
        turningIn?.RotateTo(Shown, mTime);
        isActive = false;
        mCardState = to;
    }

    /// <summary>Lifts the card by half its height over 0.1 seconds.</summary>
    public void slightUp()
    {
        var target = View.Position + new Vector3(0, ViewRectUtil.Get_Height(View) / 2, 0);
        StartCoroutine(MoveTo.MoveOverSeconds(View, target, 0.1f));
    }
}
