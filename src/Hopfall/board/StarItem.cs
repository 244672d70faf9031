using System.Globalization;
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;
using Hopfall.Engine.Routines;

namespace Hopfall;

/// <summary>
/// One cell of a spawned row. Dresses itself for its kind, rises up the board and goes away at the
/// top; decides what the character, a skill effect or a falling board does to it, and performs its
/// own elimination.
/// </summary>
public class StarItem : Behaviour, IStarPooled
{
    /// <summary>
    /// World height, since the rise uses DOMoveY; the fish sweep, by contrast, works in local x.
    /// </summary>
    public const float TopY = 8.5f;
    const float BoardFallSpeed = 15f;

    Tween? tween;
    Tween? tweenRiverFish;
    SpriteRenderer? spriteRenderer;
    StarBaseInfo? starBaseInfo;
    GameObject? go_Bullet;
    GameObject? go_Ice;
    LevelBaseInfo? levelBaseInfo;
    Animator? animator;
    GameObject? go_BoardEffect;
    GameObject? go_ObstacleEffect;
    /// <summary>
    /// Set by StarMove and cleared by IceHide, not by the hit that breaks the ice. Hits landing in
    /// between still count as hits on ice and leave the element itself alone.
    /// </summary>
    bool isIceShowwing;

    // An iced fish holds its sweep until the ice is broken, pauses or not.
    bool sweepHeldByIce;
    /// <summary>
    /// The session whose events hold this element's handlers. Subscribe compares it by reference to
    /// avoid adding them twice, and OnDestroy uses it to take them off again.
    /// </summary>
    [NonCloned] GameMain? subscribedTo;
    [NonCloned] StarPool? pool;
    [NonCloned] bool inPlay;

    // Kept across reuses of the element, so a new row makes no tweens, delegates or copies. None of
    // it is shared with a copy of the element.
    [NonCloned] Tweener<float>? riseTween;
    [NonCloned] Tweener<float>? sweepTween;
    [NonCloned] Tween? deadTimer;
    [NonCloned] GameObject? go_Dead;
    [NonCloned] Sprite? outlineSprite;
    [NonCloned] bool outlineDone;
    [NonCloned] Action? riseEnd;
    [NonCloned] Action? deadEnd;
    [NonCloned] Action<bool>? pauseHandler;
    [NonCloned] Action<bool>? gameOverHandler;
    Transform? t_V;
    // The dressing children by name, found once per element.
    [NonCloned] Dictionary<string, Transform?>? parts;
    [NonCloned] bool liveFish;
    [NonCloned] int fishRun;
    [NonCloned] StarBaseInfo? ownInfo;

    /// <summary>The element's own copy of its map record.</summary>
    public StarBaseInfo? StarBaseInfo => starBaseInfo;

    /// <summary>Still on the board and reacting (not yet eliminated).</summary>
    public bool IsLive => inPlay && spriteRenderer != null && spriteRenderer.enabled;

    /// <summary>On the board in an attempt; false once it has gone (put away for reuse, or destroyed).</summary>
    public bool InPlay => inPlay && !IsDestroyed;

    /// <summary>Inside ice that has not finished breaking.</summary>
    public bool IsIceShowwing => isIceShowwing;

    // What the kinds' own code dresses and plays.
    internal SpriteRenderer Renderer => spriteRenderer!;
    internal Animator? PartAnimator { get => animator; set => animator = value; }
    internal GameObject? BoardShimmer { get => go_BoardEffect; set => go_BoardEffect = value; }
    internal GameObject? ObstacleEffect => go_ObstacleEffect;
    internal GameObject? BulletMark => go_Bullet;
    internal GameObject? IceCover => go_Ice;
    internal LevelBaseInfo? Level => levelBaseInfo;
    /// <summary>This cell is a run's live fish (the others only hold its place).</summary>
    internal bool LiveFish => liveFish;
    /// <summary>The length of the fish run it heads.</summary>
    internal int FishRun => fishRun;

    /// <summary>A dressing child by name ("V", "Bird" ...), found once.</summary>
    internal Transform? Part(string name)
    {
        parts ??= new Dictionary<string, Transform?>(StringComparer.Ordinal);
        if (!parts.TryGetValue(name, out var part)) parts[name] = part = Children.Find<Transform>(this, name);
        return part;
    }

    protected override void Awake()
    {
        go_Bullet = Children.Object(this, "Bullet");
        go_Ice = Children.Object(this, "Ice");
        go_ObstacleEffect = Children.Object(this, "ObstacleEffect");
        t_V = Children.Find<Transform>(this, "V");
        go_Bullet?.SetActive(false);
        go_Ice?.SetActive(false);
        go_ObstacleEffect?.SetActive(false);
    }

    protected override void OnDisable()
    {
        StopAllCoroutines();
        // BoardEffect and BirdIdle each schedule their own next call, so cancelling here is what
        // ends those chains when the element is switched off.
        CancelInvoke();
    }

    protected override void OnDestroy()
    {
        inPlay = false;
        riseTween?.Kill();
        sweepTween?.Kill();
        deadTimer?.Kill();
        tween = tweenRiverFish = null;
        // HasInstance is tested before Instance is read, and the handlers come off only if the
        // session they were added to is still the current one.
        if (subscribedTo == null || !GameMain.HasInstance || !ReferenceEquals(GameMain.Instance, subscribedTo)) return;
        subscribedTo.PauseGameEvent -= pauseHandler;
        subscribedTo.GameOverEvent -= gameOverHandler;
        subscribedTo = null;
    }

    /// <summary>Taken out of (or first made by) the board's pool: effects it hangs on itself come from there too.</summary>
    public void OnTakenFromPool(StarPool pool) => this.pool = pool;

    /// <summary>Put away for reuse: stops moving and forgets the attempt; it hears the session's events but does nothing.</summary>
    public void OnReturnedToPool()
    {
        inPlay = false;
        // Paused rather than killed, so that the tweens stay active and StarMove can renew them
        // for the next use.
        riseTween?.Pause();
        sweepTween?.Pause();
        deadTimer?.Pause();
        // With both references null, OnPauseGame and OnGameOver have nothing to act on, which is
        // how a parked element can stay subscribed without being set moving by a resume.
        tween = tweenRiverFish = null;
        go_Dead = null;
        go_BoardEffect = null;
        animator = null;
        levelBaseInfo = null;
        starBaseInfo = null;
        isIceShowwing = sweepHeldByIce = false;
    }

    /// <summary>Starts the element: dresses it for its map record and sets it rising.</summary>
    public void StarMove(StarBaseInfo starBaseInfo, int count, LevelBaseInfo levelBaseInfo, bool isRiverFish, int riverFishCount)
    {
        for (var i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(false);
        this.levelBaseInfo = levelBaseInfo;
        spriteRenderer = GetComponent<SpriteRenderer>() ?? gameObject.AddComponent<SpriteRenderer>();
        if (!int.TryParse(starBaseInfo.Texture, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            Debug.LogErrorFormat("元素图片编号不是数字：{0}", starBaseInfo.Texture);
        ownInfo ??= new StarBaseInfo { RandomList = null! };
        ownInfo.CopyFrom(starBaseInfo);
        this.starBaseInfo = ownInfo;
        inPlay = true;

        liveFish = isRiverFish;
        fishRun = riverFishCount;
        var element = ElementKinds.Of(this.starBaseInfo.StarParameter);
        number = element.Picture(this, starBaseInfo, number);

        go_Bullet?.SetActive(this.starBaseInfo.IsBullet);
        go_Ice?.SetActive(this.starBaseInfo.IsIce);
        isIceShowwing = this.starBaseInfo.IsIce;
        go_ObstacleEffect?.SetActive(false);

        element.Show(this);

        gameObject.name = pool != null ? pool.ElementName(number, count)
            : string.Format(CultureInfo.InvariantCulture, "{0}#{1}", number, count);

        riseEnd ??= OnRiseEnd;
        if (riseTween == null || !riseTween.IsActive())
            riseTween = transform.DOMoveY(TopY, levelBaseInfo.StarSpeed).SetEase(Ease.Linear).SetAutoKill(false).Pause().OnComplete(riseEnd);
        else riseTween.Renew(TopY, levelBaseInfo.StarSpeed);
        tween = riseTween;
        if (!GameMain.Instance.IsPause) tween.Play();
        Subscribe();

        var guide = GuideManager.HasInstance ? GuideManager.Instance : null;
        try { guide?.StarCreateAction?.Invoke(this, levelBaseInfo); }
        catch (Exception e) { Debug.LogError("StarCreateAction: " + e); }
    }

    // Once per element and session, not once per reuse: a parked element ignores the events.
    void Subscribe()
    {
        var main = GameMain.Instance;
        // Another session has another GameMain, so the reference differs and the handlers are
        // added there. Within one session a second += would make each event run them twice.
        if (ReferenceEquals(subscribedTo, main)) return;
        pauseHandler ??= OnPauseGame;
        gameOverHandler ??= OnGameOver;
        main.PauseGameEvent += pauseHandler;
        main.GameOverEvent += gameOverHandler;
        subscribedTo = main;
    }

    // At the top the element leaves the board: back to the pool (or gone, when there is no pool).
    void OnRiseEnd()
    {
        // The inPlay test keeps an element that has already been put away from being returned a
        // second time.
        if (!gameObject.IsAlive() || !inPlay) return;
        if (pool != null) pool.Return(gameObject);
        else Destroy(gameObject);
    }

    /// <summary>A copy of an effect template hung on the element, from the pool when there is one.</summary>
    internal GameObject? Copy(GameObject? template)
    {
        if (template == null) return null;
        return pool != null ? pool.Take(template, transform) : Instantiate(template, transform);
    }

    void Release(GameObject go)
    {
        if (!go.IsAlive()) return;
        if (pool != null) pool.Return(go);
        else Destroy(go);
    }

    void OnPauseGame(bool value)
    {
        if (value)
        {
            tween?.Pause();
            tweenRiverFish?.Pause();
        }
        else
        {
            tween?.Play();
            if (!sweepHeldByIce) tweenRiverFish?.Play();
        }
    }

    void OnGameOver(bool win)
    {
        // A win freezes the rise as well; a loss stops only the fish's sweep and lets the element
        // go on rising.
        if (win) tween?.Pause();
        tweenRiverFish?.Pause();
    }

    static readonly Vector2[] CellSquare = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    internal void SetPicture(int number)
    {
        var sprite = pool != null ? pool.Picture(number)
            : ResManager.Instance.LoadSprite(ResPath.Image_LevelMap, number.ToString(CultureInfo.InvariantCulture), true);
        spriteRenderer!.sprite = sprite;
        // A reused element keeps its outline body; it is traced again only for another picture.
        var collider = GetComponent<PolygonCollider2D>();
        if (collider == null)
        {
            collider = gameObject.AddComponent<PolygonCollider2D>();
            outlineDone = false;
        }
        collider.enabled = true;
        if (!outlineDone || !ReferenceEquals(outlineSprite, sprite))
        {
            collider.pathCount = 0;
            if (sprite != null) collider.SetFromSprite(sprite);
            // Without its picture the element still needs a body to be touched: a cell-sized square.
            if (collider.GetTotalPointCount() == 0) collider.SetPath(0, CellSquare);
            outlineSprite = sprite;
            outlineDone = true;
        }
        collider.usedByComposite = true;
        collider.isTrigger = true;
    }

    internal void SetVTrigger(Vector2 size, Vector2 offset) => Children.On<StarItemV>(t_V)?.SetTriggerSize(size, offset);

    internal void StartSweep(float distance)
    {
        var x = transform.localPosition.X;
        var p = transform.localPosition;
        p.X = x + distance;
        transform.localPosition = p;
        var seconds = MathF.Max(starBaseInfo!.RiverFishSpeed, 0.01f);
        if (sweepTween == null || !sweepTween.IsActive())
            sweepTween = transform.DOLocalMoveX(x, seconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetAutoKill(false);
        else sweepTween.Renew(x, seconds).Play();
        tweenRiverFish = sweepTween;
        sweepHeldByIce = go_Ice != null && go_Ice.activeSelf;
        if (sweepHeldByIce) tweenRiverFish.Pause();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (GameMain.Instance.gameOver || starBaseInfo == null) return;
        var kind = starBaseInfo.StarParameter;
        if (IsLive && other.CompareTag(Tags.Player))
        {
            if (starBaseInfo.EliminateTypeList.Contains(EliminateType.CanCross))
            {
                if (ElementKinds.Of(kind).IsStar && !isIceShowwing)
                    BackpackManager.Instance.AddStar((int)KindFromName());
                SetSpriteRendererEnable();
                return;
            }
            if (ElementKinds.Of(kind).Deadly)
            {
                if (go_Ice == null || !go_Ice.activeSelf)
                {
                    GameMain.Instance.GameOver(false);
                    HitFeedback.Instance.Play(gameObject);
                    return;
                }
                SetSpriteRendererEnable();
            }
        }
        if (other.CompareTag(Tags.Effect))
        {
            SetSpriteRendererEnable();
            return;
        }
        if (other.gameObject.layer == Layers.Board && SetSpriteRendererEnable()) Release(other.gameObject);
    }

    /// <summary>
    /// Eliminates the element, or breaks its ice. True when it was something solid that stops a
    /// falling board.
    /// </summary>
    public bool SetSpriteRendererEnable()
    {
        if (!IsLive) return false;
        var map = MapRecord();

        if (isIceShowwing)
        {
            Children.On<Animator>(go_Ice)?.Play("Effects_Ice");
            if (starBaseInfo!.StarParameter == StarParameter.RiverFish)
            {
                sweepHeldByIce = false;
                tweenRiverFish?.Play();
            }
            if (map != null && LevelPanel.Instance.TargetInfoExist(KindFromName())) map.IsIce = false;
            return true;
        }

        spriteRenderer!.enabled = false;
        go_Bullet?.SetActive(false);
        go_ObstacleEffect?.SetActive(false);
        if (starBaseInfo!.IsBullet) OctopuManager.Instance.BulletActtackOctopu(gameObject);

        var panel = LevelPanel.Instance;
        var named = KindFromName();
        GameMain.Instance.GatherBonusGold(named);
        var counted = panel.SetTargetInfo(named, 1);
        if (counted && !ElementKinds.Of(named).StaysOnMap && map != null) map.StarParameter = StarParameter.Editor;
        if (counted) panel.FlyToTarget(named, transform.position, spriteRenderer.sprite);
        if (map != null && map.IsBullet && panel.TargetInfoExist(StarParameter.Octopus))
        {
            map.StarParameter = StarParameter.Editor;
            map.IsBullet = false;
            map.IsIce = false;
        }

        return ElementKinds.Of(starBaseInfo.StarParameter).Eliminate(this);
    }

    /// <summary>The rock's breaking effect, put away again after a moment.</summary>
    internal void PlayDeath()
    {
        go_Dead = Copy(LoadTemplate(ResPath.Prefab_Effect, AssetName.Effect_Dead));
        if (go_Dead == null) return;
        deadEnd ??= OnDeadEnd;
        if (deadTimer == null || !deadTimer.IsActive()) deadTimer = Tweens.DelayedCall(0.4f, deadEnd).SetAutoKill(false);
        else deadTimer.Restart();
    }

    /// <summary>The ice has finished breaking: the element is open to contact again.</summary>
    public void IceHide() => isIceShowwing = false;

    /// <summary>The bird flies off its cell.</summary>
    public void BirdFly()
    {
        Copy(LoadTemplate(ResPath.Prefab_Effect, AssetName.Effect_BirdFly));
    }

    /// <summary>The burst balloon's shell floats straight up.</summary>
    public void BolloonFly()
    {
        var balloon = Part("Balloon");
        if (balloon == null) return;
        var copy = BalloonShell(balloon);
        copy.transform.localPosition = balloon.localPosition;
        balloon.gameObject.SetActive(false);
        var body = copy.GetComponent<Rigidbody2D>();
        if (body == null) body = copy.AddComponent<Rigidbody2D>();
        // A reused shell has its body already; it soars all the same.
        copy.GetComponent<Animator>()?.Play("Effects_balloon_Soar");
        body.gravityScale = 0f;
        body.velocity = new Vector2(0f, 10f);
    }

    // The shell is a copy of the balloon; reused shells come from the template's balloon, which is the same piece.
    GameObject BalloonShell(Transform balloon)
    {
        var source = pool?.TemplateOf(gameObject)?.transform.Find("Balloon");
        if (pool == null || source == null) return Instantiate(balloon.gameObject, transform);
        var shell = pool.Take(source.gameObject, transform)!;
        shell.SetActive(true);
        return shell;
    }

    void OnDeadEnd()
    {
        var dead = go_Dead;
        // Cleared before the release, so the element holds no reference to an effect that the pool
        // may hand to another.
        go_Dead = null;
        // Only while it is still this element's: a pooled element may have moved on.
        if (dead.IsAlive() && ReferenceEquals(dead.transform.parent, transform)) Release(dead);
    }

    /// <summary>The board's shimmer, again every 1 to 3 seconds.</summary>
    public void BoardEffect()
    {
        if (go_BoardEffect != null)
        {
            var effect = go_BoardEffect.transform;
            for (var i = 0; i < effect.childCount; i++)
            {
                var child = effect.GetChild(i);
                child.gameObject.SetActive(true);
                child.GetComponent<ParticleSystem>()?.Play();
            }
        }
        // Outside the null test, so the chain continues even without an effect; eliminating the
        // board or disabling the element cancels it.
        Invoke(nameof(BoardEffect), GameRandom.Range(1f, 3f));
    }

    /// <summary>The sitting bird now and then flutters or settles, every 1 to 3 seconds.</summary>
    public void BirdIdle()
    {
        // One draw decides both: below 0.05 flutters (5%), from there to 0.55 idles (50%), and the
        // remaining 45% does nothing. A draw of 0.3 gives Idle.
        var r = GameRandom.Value;
        if (r < 0.05f) animator?.SetTrigger("Flutter");
        else if (r < 0.55f) animator?.SetTrigger("Idle");
        Invoke(nameof(BirdIdle), GameRandom.Range(1f, 3f));
    }

    /// <summary>The kind the element's name carries (its picture number).</summary>
    StarParameter KindFromName()
    {
        // For 3#7 this yields 3. A name without # is parsed whole, and one that is not a number
        // counts as Editor.
        var name = gameObject.name.AsSpan();
        var cut = name.IndexOf('#');
        var part = cut < 0 ? name : name[..cut];
        return int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? (StarParameter)n : StarParameter.Editor;
    }

    /// <summary>The map cell the element was spawned from.</summary>
    StarBaseInfo? MapRecord()
    {
        // For 3#7, or 3#7 followed by another # and more text, this yields map index 7. A name
        // without an index, an index outside the map or a cleared level gives null, which callers
        // must check.
        var name = gameObject.name.AsSpan();
        var cut = name.IndexOf('#');
        if (cut < 0) return null;
        var rest = name[(cut + 1)..];
        var next = rest.IndexOf('#');
        if (next >= 0) rest = rest[..next];
        if (!int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index)) return null;
        var map = levelBaseInfo?.levelMapList;
        return map != null && index >= 0 && index < map.Count ? map[index] : null;
    }

    internal static void CountColourTask(StarParameter colour)
    {
        var user = UserDataRoot.Instance.GetUserData().GetUserInfo();
        if (user.TopLevel < 12) return;
        var condition = ColourConditions.ForColour(colour);
        var task = UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo()?.UserTaskRewardInfo;
        var info = task?.RewardBaseInfo;
        if (condition == null || info?.RewardConditionList == null || info.RewardConditionValueList == null) return;
        var index = info.RewardConditionList.IndexOf(condition.Value);
        if (index < 0 || index >= info.RewardConditionValueList.Count) return;
        info.RewardConditionValueList[index] -= 1;
        task!.CheckConditionNumber();
    }

    internal GameObject? LoadTemplate(string folder, string name) =>
        pool != null ? pool.Template(folder, name) : ResManager.Instance.Load(folder, name, true) as GameObject;
}
