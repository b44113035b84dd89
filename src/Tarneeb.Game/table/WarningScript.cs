using System.Collections;
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Views;

namespace Tarneeb.Table;

/// <summary>
/// The warning banner: slides down from the top edge, shows one line for a fixed time and slides
/// back up. Each warning has an identity, so an older warning's hide routine never hides a newer one.
/// </summary>
public class WarningScript : Behaviour
{
    public const string BANNER = "playwarningv2";
    public const string BANNER_TEXT = "playwarningv2/playwarningtxtv2";
    public const float STANDARD_STAY = 1.5f;
    public const float LONG_STAY = 2.5f;

    public bool isWarning;
    public int latestWarningId = 1;

    private static IRandom? rnd { get => rndSlot.Value; set => rndSlot.Value = value; }
    private static readonly ScopedStatic<IRandom?> rndSlot = new(() => default);

    /// <summary>Source of warning identities, made on first use (so a seeded run replays it).</summary>
    public static IRandom RND => rnd ??= GameRandom.Create();

    protected internal override void Awake()
    {
        var banner = Scene.Find(BANNER);
        if (banner == null) return;
        StartCoroutine(MoveTo.MoveOverSeconds(banner, Parked(banner), 0));
    }

    public void showWarningAndDisappear(WarningEntity entity) => showWarningAndDisappear(entity, STANDARD_STAY);

    public void showWarningAndDisappearLong(WarningEntity entity) => showWarningAndDisappear(entity, LONG_STAY);

    public void showWarningAndDisappear(WarningEntity entity, float stayTime)
    {
        if (isWarning)
        {
            StartCoroutine(ReplaceWarning(entity));
            return;
        }
        var banner = Scene.Find(BANNER);
        if (banner == null) return;
        int id = RND.Range(0, int.MaxValue);
        latestWarningId = id;
        isWarning = true;

        Scene.Find(BANNER_TEXT)?.AddText(entity.text);
        var p = banner.Position;
        float h = RectViewExt.GetWorldRect(banner).height;
        float top = Screen.Height;
        Tweens.Sequence()
            .Append(banner.MoveTo(new Vector3(p.X, top - 1.1f * h / 2, p.Z), 0.08f))
            .Append(banner.MoveTo(new Vector3(p.X, top - h / 2, p.Z), 0.02f));
        // A message stays as long as it takes to read, however fast the table plays.
        StartCoroutine(Hide(0.3f, stayTime * (float)Clock.Speed, id));
    }

    /// <summary>Hides a showing warning after 0.15 seconds, sliding up over 0.1 seconds.</summary>
    public void disappear()
    {
        if (isWarning) StartCoroutine(Hide(0.1f, 0.15f, latestWarningId));
    }

    /// <summary>Hides a showing warning at the next frame, sliding up over 0.1 seconds.</summary>
    public void disappearBeforeShowing()
    {
        if (isWarning) StartCoroutine(Hide(0.1f, 0f, latestWarningId));
    }

    private IEnumerator ReplaceWarning(WarningEntity entity)
    {
        disappearBeforeShowing();
        yield return new WaitForSeconds(0.05f);
        // The replacing warning always stays the standard time.
        showWarningAndDisappear(entity, STANDARD_STAY);
    }

    private IEnumerator Hide(float slideTime, float wait, int id)
    {
        if (!isWarning) yield break;
        yield return new WaitForSeconds(wait);
        if (!isWarning || id != latestWarningId) yield break;
        var banner = Scene.Find(BANNER);
        if (banner != null) StartCoroutine(MoveTo.MoveOverSeconds(banner, Parked(banner), slideTime));
        isWarning = false;
    }

    /// <summary>Just above the top edge: the banner's lower edge on the screen's upper edge.</summary>
    private static Vector3 Parked(ViewObject banner)
    {
        var p = banner.Position;
        return new Vector3(p.X, Screen.Height + RectViewExt.GetWorldRect(banner).height / 2, p.Z);
    }

    /// <summary>A fresh identity source on next use (tests and a new seed).</summary>
    public static void reset() => rnd = null;
}
