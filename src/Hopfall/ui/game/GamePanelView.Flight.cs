using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// What a collected target element shows: a short burst where it was caught, and a copy of it that
/// flies to its counter in the top bar; the counter pops as the copy lands. The count itself has
/// already changed: the flight is only for the eye, so it never holds up a win.
/// </summary>
public partial class GamePanelView
{
    public const float FlightSeconds = 0.45f;
    public const float PopSeconds = 0.22f;
    public const float PopScale = 1.3f;
    const int FlightCopies = 6;
    static readonly Vector2 FlightSize = new(96, 96);

    // A few copies reused in turn: a busy board catches several at once, and play makes no garbage.
    readonly List<(RectTransform rect, Image image)> flights = new();
    int nextFlight;
    ParticleSystem? burst;

    /// <summary>The copies in flight now (for tests and the window check).</summary>
    public int FlightsUnderWay => flights.Count(f => f.rect.gameObject.activeSelf);

    /// <summary>Bursts at the element and sends its copy to the counter of its kind; nothing when the level has no such target.</summary>
    public void FlyToTarget(StarParameter kind, Vector3 world, Sprite? picture)
    {
        var item = TargetItem(kind);
        var camera = Camera.main;
        if (item == null || camera == null) return;
        Burst(world, picture);

        var counter = item.transform.Find("Image") as RectTransform ?? item.transform as RectTransform;
        if (counter == null) return;
        var corners = new Vector3[4];
        counter.GetWorldCorners(corners);
        var to = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        var from = camera.WorldToScreenPoint(world);

        var (rect, image) = NextFlight();
        image.sprite = picture ?? GamePanelArt.KindIcon(kind);
        rect.anchoredPosition = new Vector2(from.X, from.Y);
        rect.localScale = Vector3.One;
        rect.gameObject.SetActive(true);
        rect.SetAsLastSibling();
        rect.DOKill();
        rect.DOAnchorPos(to, FlightSeconds).SetEase(Ease.InQuad).OnComplete(() =>
        {
            rect.gameObject.SetActive(false);
            Pop(item.transform);
        });
        rect.DOScale(0.7f, FlightSeconds).SetEase(Ease.InQuad);
    }

    GameObject? TargetItem(StarParameter kind)
    {
        var name = KindName(kind);
        foreach (var t in targetItemList)
            if (t.IsAlive() && t.name == name) return t;
        return null;
    }

    (RectTransform rect, Image image) NextFlight()
    {
        if (flights.Count < FlightCopies)
        {
            var rect = UiKit.Node("Flight" + flights.Count, transform, Vector2.Zero, Vector2.Zero, FlightSize);
            var image = UiKit.AddImage(rect, null, Color.white);
            flights.Add((rect, image));
            return flights[^1];
        }
        nextFlight = (nextFlight + 1) % flights.Count;
        return flights[nextFlight];
    }

    static void Pop(Transform counter)
    {
        if (!counter.gameObject.IsAlive()) return;
        counter.DOKill();
        counter.localScale = new Vector3(PopScale, PopScale, 1f);
        counter.DOScale(Vector3.One, PopSeconds).SetEase(Ease.OutBack);
    }

    void Burst(Vector3 world, Sprite? picture)
    {
        if (burst == null || !burst.gameObject.IsAlive())
        {
            // The board's spark burst in white, tinted by the element's own picture, fired by hand.
            burst = BoardTemplates.AddBurst(new GameObject("CollectBurst"), Color.white);
            burst.playOnAwake = false;
            burst.burstCount = 0;
            burst.startSizeMin = 0.22f;
            burst.startSizeMax = 0.38f;
            burst.sizeOverLifetimeEnd = 0.3f;
        }
        burst.sprite = picture;
        burst.transform.position = world;
        burst.Emit(10);
    }
}
