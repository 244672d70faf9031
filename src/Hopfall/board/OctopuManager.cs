using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// The boss that drops onto the top of the board at the level's octopus rows. Eliminated bullet
/// elements fire at it; it vanishes when its hit points are gone and counts toward the octopus
/// target. Octopuses arriving while one is on the board wait their turn.
/// </summary>
public class OctopuManager : SingletonOfMono<OctopuManager>
{
    const float DropSeconds = 2f;
    const float BoardY = 4.5f;
    const float BulletSeconds = 0.5f;

    GameObject? go_Octopu;
    GameObject? go_Bullet;
    int octopuHp;
    readonly Queue<int> octopuQueue = new();
    bool isReady;

    bool found;

    // Bullets fly often: each is kept with its flight for the next shot instead of being made again.
    sealed class Bullet
    {
        // Both are set as the bullet is made.
        public GameObject go = null!;
        public Tweener<System.Numerics.Vector3>? flight;
        public Action arrived = null!;
    }

    readonly Stack<Bullet> spareBullets = new();
    Action? dropped;
    Tweener<float>? drop;

    /// <summary>The octopus on the board can take hits (it has finished dropping in).</summary>
    public bool IsReady => isReady;
    public int OctopuHp => octopuHp;
    public int Waiting => octopuQueue.Count;
    public bool IsShowing => Find() && go_Octopu.activeSelf;

    protected override void Start() => Find();

    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(go_Octopu))]
    bool Find()
    {
        if (found) return go_Octopu != null;
        found = true;
        go_Octopu = Children.Object(this, "Octopu");
        go_Bullet = Children.Object(this, "Bullet");
        go_Octopu?.SetActive(false);
        go_Bullet?.SetActive(false);
        if (go_Octopu == null) Debug.LogError("OctopuManager缺少Octopu");
        return go_Octopu != null;
    }

    public void ShowOctopu(int hp)
    {
        if (!Find()) return;
        MakeSpareBullets();
        if (go_Octopu.activeSelf) octopuQueue.Enqueue(hp);
        else
        {
            octopuHp = hp;
            var t = go_Octopu.transform;
            t.localPosition = new Vector3(0f, 10f, 0f);
            go_Octopu.SetActive(true);
            isReady = false;
            // The drop is kept and played again for the next octopus, so a new one makes no garbage.
            if (drop != null && drop.IsActive())
            {
                drop.Renew(BoardY, DropSeconds);
                drop.Play();
            }
            else
            {
                t.DOKill();
                dropped ??= () => isReady = true;
                drop = t.DOLocalMoveY(BoardY, DropSeconds).SetEase(Ease.OutBounce).SetAutoKill(false).OnComplete(dropped);
            }
        }
        if (GuideManager.HasInstance) GuideManager.Instance.OctopusCreateGuide(go_Octopu);
    }

    public void BulletActtackOctopu(GameObject star)
    {
        if (!Find() || !go_Octopu.activeSelf || star == null || go_Bullet == null) return;
        var bullet = TakeBullet();
        var bt = bullet.go.transform;
        bt.localPosition = star.transform.localPosition;
        var v = go_Octopu.transform.position - bt.position;
        bt.rotation = UpAngle(new Vector2(v.X, v.Y));
        bullet.go.SetActive(true);
        var to = go_Octopu.transform.localPosition;
        if (bullet.flight != null && bullet.flight.IsActive())
        {
            bullet.flight.Renew(to, BulletSeconds);
            bullet.flight.Play();
        }
        else bullet.flight = bt.DOLocalMove(to, BulletSeconds).SetEase(Ease.InCirc).SetAutoKill(false).OnComplete(bullet.arrived);
    }

    Bullet TakeBullet()
    {
        while (spareBullets.Count > 0)
        {
            var spare = spareBullets.Pop();
            if (spare.go.IsAlive()) return spare;
        }
        return NewBullet();
    }

    // Bullets made up front with the first octopus, so a volley in play takes them from the spares.
    const int SpareBulletsAhead = 8;
    bool bulletsMade;

    void MakeSpareBullets()
    {
        if (bulletsMade || go_Bullet == null) return;
        bulletsMade = true;
        for (var i = 0; i < SpareBulletsAhead; i++) spareBullets.Push(NewBullet());
    }

    Bullet NewBullet()
    {
        var bullet = new Bullet { go = Instantiate(go_Bullet!, transform) };
        bullet.go.SetActive(false);
        bullet.arrived = () =>
        {
            if (!bullet.go.IsAlive()) return;
            bullet.go.SetActive(false);
            spareBullets.Push(bullet);
            CheckOctopu();
        };
        // Its flight is made with it and renewed for each shot.
        bullet.flight = bullet.go.transform.DOLocalMove(Vector3.Zero, BulletSeconds).SetEase(Ease.InCirc).SetAutoKill(false).OnComplete(bullet.arrived).Pause();
        return bullet;
    }

    /// <summary>A bullet has arrived: one hit point off an octopus that is ready.</summary>
    public void CheckOctopu()
    {
        // A bullet that lands after the octopus has gone hits nothing.
        if (!isReady || !Find() || !go_Octopu.activeSelf) return;
        octopuHp -= 1;
        if (octopuHp > 0)
        {
            go_Octopu.GetComponent<Animator>()?.SetTrigger("Hit");
            return;
        }
        go_Octopu.SetActive(false);
        LevelPanel.Instance.SetTargetInfo(StarParameter.Octopus, 1);
        if (octopuQueue.Count > 0) ShowOctopu(octopuQueue.Dequeue());
    }

    /// <summary>The z rotation that turns the up direction toward <paramref name="direction"/>.</summary>
    public static float UpAngle(Vector2 direction)
    {
        if (direction.LengthSquared() < 1e-12f) return 0f;
        var d = Vector2.Normalize(direction);
        var angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.UnitY, d), -1f, 1f)) * 180f / MathF.PI;
        return d.X < 0 ? angle : -angle;
    }
}
