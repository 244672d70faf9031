using System.Collections;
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
public class StarItem : Behaviour
{
    public const float TopY = 8.5f;
    const float BoardFallSpeed = 15f;

    Tween tween;
    Tween tweenRiverFish;
    SpriteRenderer spriteRenderer;
    StarBaseInfo starBaseInfo;
    GameObject go_Bullet;
    GameObject go_Ice;
    LevelBaseInfo levelBaseInfo;
    Animator animator;
    GameObject go_BoardEffect;
    GameObject go_ObstacleEffect;
    bool isIceShowwing;

    // An iced fish holds its sweep until the ice is broken, pauses or not.
    bool sweepHeldByIce;
    bool subscribed;

    /// <summary>The element's own copy of its map record.</summary>
    public StarBaseInfo StarBaseInfo => starBaseInfo;

    /// <summary>Still on the board and reacting (not yet eliminated).</summary>
    public bool IsLive => spriteRenderer != null && spriteRenderer.enabled;

    /// <summary>Inside ice that has not finished breaking.</summary>
    public bool IsIceShowwing => isIceShowwing;

    protected override void Awake()
    {
        go_Bullet = transform.Find("Bullet")?.gameObject;
        go_Ice = transform.Find("Ice")?.gameObject;
        go_ObstacleEffect = transform.Find("ObstacleEffect")?.gameObject;
        go_Bullet?.SetActive(false);
        go_Ice?.SetActive(false);
        go_ObstacleEffect?.SetActive(false);
    }

    protected override void OnDisable()
    {
        StopAllCoroutines();
        CancelInvoke();
    }

    protected override void OnDestroy()
    {
        tween?.Kill();
        tweenRiverFish?.Kill();
        if (!subscribed || !GameMain.HasInstance) return;
        GameMain.Instance.PauseGameEvent -= OnPauseGame;
        GameMain.Instance.GameOverEvent -= OnGameOver;
    }

    /// <summary>Starts the element: dresses it for its map record and sets it rising.</summary>
    public void StarMove(StarBaseInfo starBaseInfo, int count, LevelBaseInfo levelBaseInfo, bool isRiverFish, int riverFishCount)
    {
        foreach (var child in transform) child.gameObject.SetActive(false);
        this.levelBaseInfo = levelBaseInfo;
        spriteRenderer = GetComponent<SpriteRenderer>() ?? gameObject.AddComponent<SpriteRenderer>();
        if (!int.TryParse(starBaseInfo.Texture, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            Debug.LogErrorFormat("元素图片编号不是数字：{0}", starBaseInfo.Texture);
        this.starBaseInfo = new StarBaseInfo(starBaseInfo);

        var kind = this.starBaseInfo.StarParameter;
        switch (kind)
        {
            case StarParameter.Editor:
            case StarParameter.IceAnimal:
            case StarParameter.Balloon:
                break;
            case StarParameter.RandomStar:
                var choices = starBaseInfo.RandomList;
                number = choices == null || choices.Count == 0 ? GameRandom.Range(1, 6) : choices[GameRandom.Range(0, choices.Count)];
                this.starBaseInfo.StarParameter = (StarParameter)number;
                SetPicture(number);
                break;
            case StarParameter.RiverFish:
                if (isRiverFish) SetPicture(number);
                else spriteRenderer.enabled = false;
                break;
            default:
                SetPicture(number);
                break;
        }

        go_Bullet?.SetActive(this.starBaseInfo.IsBullet);
        go_Ice?.SetActive(this.starBaseInfo.IsIce);
        isIceShowwing = this.starBaseInfo.IsIce;
        go_ObstacleEffect?.SetActive(false);

        switch (kind)
        {
            case StarParameter.Board:
                SetVTrigger(new Vector2(1f, 0.7f), new Vector2(0f, 0.85f));
                spriteRenderer.sprite = null;
                var boardEffect = LoadTemplate(ResPath.Prefab_Effect, AssetName.Effect_Board);
                if (boardEffect != null) go_BoardEffect = Instantiate(boardEffect, transform);
                Invoke(nameof(BoardEffect), GameRandom.Range(0f, 2.5f));
                break;
            case StarParameter.IceAnimal:
                var bird = transform.Find("Bird");
                animator = bird?.GetComponent<Animator>();
                bird?.gameObject.SetActive(true);
                SetVTrigger(new Vector2(1f, 1f), Vector2.Zero);
                StartCoroutine(BirdIdleIE());
                break;
            case StarParameter.RiverFish when isRiverFish:
                GetComponent<Animator>()?.Play("Swim");
                StartSweep(levelBaseInfo.StarDistance * riverFishCount);
                this.starBaseInfo.EliminateTypeList.Add(EliminateType.CanSkill);
                break;
            case StarParameter.RiverFish:
                go_Bullet?.SetActive(false);
                go_Ice?.SetActive(false);
                break;
            case StarParameter.Treasure:
                var treasure = transform.Find("Treasure");
                animator = treasure?.GetComponent<Animator>();
                spriteRenderer.sprite = null;
                treasure?.gameObject.SetActive(true);
                break;
            case StarParameter.Balloon:
                transform.Find("Balloon")?.gameObject.SetActive(true);
                SetVTrigger(new Vector2(0.15f, 0.71f), new Vector2(0f, -0.96f));
                break;
            default:
                if (this.starBaseInfo.StarParameter == StarParameter.Obstacle) go_ObstacleEffect?.SetActive(true);
                break;
        }

        gameObject.name = string.Format(CultureInfo.InvariantCulture, "{0}#{1}", number, count);

        tween = transform.DOMoveY(TopY, levelBaseInfo.StarSpeed).SetEase(Ease.Linear).Pause().OnKill(OnRiseEnd);
        if (!GameMain.Instance.IsPause) tween.Play();
        GameMain.Instance.PauseGameEvent += OnPauseGame;
        GameMain.Instance.GameOverEvent += OnGameOver;
        subscribed = true;
    }

    void OnRiseEnd()
    {
        if (gameObject.IsAlive()) Destroy(gameObject);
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
        if (win) tween?.Pause();
        tweenRiverFish?.Pause();
    }

    void SetPicture(int number)
    {
        var sprite = ResManager.Instance.LoadSprite(ResPath.Image_LevelMap, number.ToString(CultureInfo.InvariantCulture), true);
        spriteRenderer.sprite = sprite;
        var old = GetComponent<PolygonCollider2D>();
        if (old != null) DestroyImmediate(old);
        var collider = gameObject.AddComponent<PolygonCollider2D>();
        collider.pathCount = 0;
        if (sprite != null) collider.SetFromSprite(sprite);
        // Without its picture the element still needs a body to be touched: a cell-sized square.
        if (collider.GetTotalPointCount() == 0)
            collider.SetPath(0, new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f) });
        collider.usedByComposite = true;
        collider.isTrigger = true;
    }

    void SetVTrigger(Vector2 size, Vector2 offset) => transform.Find("V")?.GetComponent<StarItemV>()?.SetTriggerSize(size, offset);

    void StartSweep(float distance)
    {
        var x = transform.localPosition.X;
        var p = transform.localPosition;
        p.X = x + distance;
        transform.localPosition = p;
        var seconds = MathF.Max(starBaseInfo.RiverFishSpeed, 0.01f);
        tweenRiverFish = transform.DOLocalMoveX(x, seconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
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
                if ((IsColour(kind) || kind == StarParameter.RandomStar) && !isIceShowwing)
                    BackpackManager.Instance.AddStar((int)KindFromName());
                SetSpriteRendererEnable();
                return;
            }
            if (kind is StarParameter.Obstacle or StarParameter.RiverFish or StarParameter.Board)
            {
                if (go_Ice == null || !go_Ice.activeSelf)
                {
                    GameMain.Instance.GameOver(false);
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
        if (other.gameObject.layer == Layers.Board && SetSpriteRendererEnable()) Destroy(other.gameObject);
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
            go_Ice?.GetComponent<Animator>()?.Play("Effects_Ice");
            if (starBaseInfo.StarParameter == StarParameter.RiverFish)
            {
                sweepHeldByIce = false;
                tweenRiverFish?.Play();
            }
            if (map != null && GamePanelView.Instance.TargetInfoExist(KindFromName())) map.IsIce = false;
            return true;
        }

        spriteRenderer.enabled = false;
        go_Bullet?.SetActive(false);
        go_ObstacleEffect?.SetActive(false);
        if (starBaseInfo.IsBullet) OctopuManager.Instance.BulletActtackOctopu(gameObject);

        var panel = GamePanelView.Instance;
        var named = KindFromName();
        if (panel.SetTargetInfo(named, 1) && named != StarParameter.Treasure && map != null) map.StarParameter = StarParameter.Editor;
        if (map != null && map.IsBullet && panel.TargetInfoExist(StarParameter.Octopus))
        {
            map.StarParameter = StarParameter.Editor;
            map.IsBullet = false;
            map.IsIce = false;
        }

        switch (starBaseInfo.StarParameter)
        {
            case var colour when IsColour(colour):
                AudioManager.Instance.PlayEffectAudio(AudioEffectResType.GetStar, 1);
                CountColourTask(colour);
                return false;
            case StarParameter.Obstacle:
                var deadTemplate = LoadTemplate(ResPath.Prefab_Effect, AssetName.Effect_Dead);
                if (deadTemplate != null)
                {
                    var dead = Instantiate(deadTemplate, transform);
                    var timer = 0f;
                    Tweens.To(() => timer, v => timer = v, 1f, 0.4f).OnComplete(() => Destroy(dead));
                }
                return true;
            case StarParameter.Board:
                var boardTemplate = LoadTemplate(ResPath.Prefab_Star, AssetName.Prefab_Board);
                if (boardTemplate != null)
                {
                    var falling = Instantiate(boardTemplate, transform);
                    falling.transform.SetParent(transform.parent, true);
                    falling.GetComponent<StarBoard>()?.SetVelocityDown(StarParameter.Board);
                }
                CancelInvoke(nameof(BoardEffect));
                go_BoardEffect?.SetActive(false);
                return true;
            case StarParameter.IceAnimal:
                animator?.SetTrigger("Disable");
                return false;
            case StarParameter.Treasure:
                spriteRenderer.enabled = true;
                animator?.ResetTrigger("Gold");
                animator?.SetTrigger("Gold");
                return false;
            case StarParameter.Balloon:
                transform.Find("V")?.gameObject.SetActive(false);
                transform.Find("Balloon")?.GetComponent<Animator>()?.Play("Effects_balloon_Boom");
                return true;
            default:
                return false;
        }
    }

    /// <summary>The ice has finished breaking: the element is open to contact again.</summary>
    public void IceHide() => isIceShowwing = false;

    /// <summary>The bird flies off its cell.</summary>
    public void BirdFly()
    {
        var template = LoadTemplate(ResPath.Prefab_Effect, AssetName.Effect_BirdFly);
        if (template != null) Instantiate(template, transform);
    }

    /// <summary>The burst balloon's shell floats straight up.</summary>
    public void BolloonFly()
    {
        var balloon = transform.Find("Balloon");
        if (balloon == null) return;
        var copy = Instantiate(balloon.gameObject, transform);
        copy.transform.localPosition = balloon.localPosition;
        balloon.gameObject.SetActive(false);
        var body = copy.GetComponent<Rigidbody2D>();
        if (body == null)
        {
            body = copy.AddComponent<Rigidbody2D>();
            copy.GetComponent<Animator>()?.Play("Effects_balloon_Soar");
        }
        body.gravityScale = 0f;
        body.velocity = new Vector2(0f, 10f);
    }

    /// <summary>The board's shimmer, again every 1 to 3 seconds.</summary>
    public void BoardEffect()
    {
        if (go_BoardEffect != null)
        {
            foreach (var child in go_BoardEffect.transform)
            {
                child.gameObject.SetActive(true);
                child.GetComponent<ParticleSystem>()?.Play();
            }
        }
        Invoke(nameof(BoardEffect), GameRandom.Range(1f, 3f));
    }

    IEnumerator BirdIdleIE()
    {
        while (true)
        {
            yield return new WaitForSeconds(GameRandom.Range(1f, 3f));
            var r = GameRandom.Value;
            if (r < 0.05f) animator?.SetTrigger("Flutter");
            else if (r < 0.55f) animator?.SetTrigger("Idle");
        }
    }

    /// <summary>The kind the element's name carries (its picture number).</summary>
    StarParameter KindFromName()
    {
        var part = gameObject.name.Split('#')[0];
        return int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? (StarParameter)n : StarParameter.Editor;
    }

    /// <summary>The map cell the element was spawned from.</summary>
    StarBaseInfo MapRecord()
    {
        var parts = gameObject.name.Split('#');
        if (parts.Length < 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var index)) return null;
        var map = levelBaseInfo?.levelMapList;
        return map != null && index >= 0 && index < map.Count ? map[index] : null;
    }

    static bool IsColour(StarParameter kind) => kind >= StarParameter.Purple && kind <= StarParameter.Yellow;

    static void CountColourTask(StarParameter colour)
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
        task.CheckConditionNumber();
    }

    static GameObject LoadTemplate(string folder, string name) =>
        ResManager.Instance.Load(folder, name, true) as GameObject;
}
