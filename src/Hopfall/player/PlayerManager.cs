using System.Collections;
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;
using Hopfall.Engine.Routines;

namespace Hopfall;

/// <summary>
/// The character. It clings to a side wall; holding a touch charges a jump and releasing it launches
/// the character across the board under 2D physics. The longer the charge, the weaker the gravity and
/// the later a constant pull back toward the starting wall sets in. It lands when it enters a wall's
/// trigger area. While it is in flight a tap may use a skill.
/// </summary>
public class PlayerManager : SingletonOfMono<PlayerManager>
{
    const string GuideViewName = "GuideView";
    const float WallDrift = 5.25f * 2f;

    public float playOffset = 4.3f;
    bool canControl;
    bool canMove;
    internal bool canSkill;
    bool canForce;
    bool isMoving;
    bool isFreeze;
    bool isIdle = true;
    bool isToush;
    float time;
    float timer;
    float left = 1;
    Vector2 velocity;
    Rigidbody2D? m_Rg2D;
    LevelBaseInfo? levelBaseInfo;
    GameObject? go_Effect;
    Animator? player_Animator;
    bool isfirstLevel;
    public event Action? JumpEvent;
    public event Action? JumpEndEvent;

    SpriteRenderer? m_Figure;
    // The pull-back's wait: one tween kept for every jump (paused while no wait runs), so a jump makes no garbage.
    Tweener<float>? forceDelay;
    Action? forceDue;
    float forceDummy;
    bool subscribed;

    public bool CanSkill => canSkill;
    public bool IsMoving => isMoving;

    // Read by tests and the debug overlay.
    internal bool CanMove => canMove;
    internal bool CanControl => canControl;
    internal bool CanForce => canForce;
    internal bool IsFreeze => isFreeze;
    internal bool IsIdle => isIdle;
    internal bool IsTouching => isToush;
    internal float ChargeTime => time;
    internal float ChargeTimer => timer;
    internal float Side => left;

    protected override void Awake()
    {
        m_Rg2D = GetComponent<Rigidbody2D>();
        if (m_Rg2D == null) Debug.LogWarning(gameObject.name + ": the character has no rigid body");
        go_Effect = Children.Object(this, "Effect");
        go_Effect?.SetActive(false);
        var figure = Children.Find<Transform>(this, "renzhe");
        player_Animator = figure?.GetComponent<Animator>();
        m_Figure = figure?.GetComponent<SpriteRenderer>();
        if (player_Animator == null) Debug.LogWarning(gameObject.name + ": the character has no figure animator (renzhe)");
    }

    protected override void OnEnable()
    {
        var main = GameMain.Instance;
        if (main != null && !subscribed)
        {
            main.ResetGameEvent += StartGame;
            main.PauseGameEvent += Freeze;
            main.GameOverEvent += GameOver;
            subscribed = true;
        }
        Invoke(nameof(SetLayer), 0.5f);
    }

    protected override void OnDisable()
    {
        StopAllCoroutines();
        // A character that is switched off must not hear about the next level.
        if (subscribed && GameMain.HasInstance)
        {
            var main = GameMain.Instance;
            main.ResetGameEvent -= StartGame;
            main.PauseGameEvent -= Freeze;
            main.GameOverEvent -= GameOver;
        }
        subscribed = false;
    }

    protected override void OnDestroy()
    {
        forceDelay?.Kill();
        forceDelay = null;
    }

    /// <summary>Puts the character and everything under it on the player's physics layer.</summary>
    public void SetLayer() => SetLayer(transform);

    static void SetLayer(Transform t)
    {
        t.gameObject.layer = Layers.Player;
        for (var i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i));
    }

    /// <summary>Prepares the attempt; the character is put on the left wall at the end of the frame.</summary>
    public void StartGame(LevelBaseInfo levelBaseInfo)
    {
        this.levelBaseInfo = levelBaseInfo;
        go_Effect?.SetActive(false);
        if (!isActiveAndEnabled) return;
        StartCoroutine(StartGameIE());
    }

    IEnumerator StartGameIE()
    {
        yield return WaitForEndOfFrame.Instance;
        KillForceDelay();
        // A previous attempt may have left the figure mid-fall or frozen.
        if (player_Animator != null)
        {
            player_Animator.Rebind();
            player_Animator.speed = 1;
        }
        transform.localPosition = new Vector3(-playOffset, 0, 0);
        transform.localRotation = 0;
        isFreeze = false;
        canForce = false;
        canControl = true;
        canMove = true;
        canSkill = false;
        isMoving = false;
        isToush = false;
        isIdle = true;
        left = 1;
        if (m_Rg2D != null)
        {
            m_Rg2D.constraints = RigidbodyConstraints2D.FreezePositionY | RigidbodyConstraints2D.FreezeRotation;
            m_Rg2D.velocity = Vector2.Zero;
        }
        FaceAcross();
        Audio(AudioEffectResType.WallSkip, 2);
    }

    protected override void Update()
    {
        if (isToush)
        {
            timer += Time.deltaTime;
            if (isfirstLevel && levelBaseInfo != null)
            {
                var gauge = Gauge();
                if (gauge != null) gauge.SetValue(Charge01(timer));
            }
        }

        // On a wall the character drifts back to the middle height; a pause holds it where it is.
        if (canMove && !isFreeze && m_Rg2D != null)
        {
            m_Rg2D.constraints = RigidbodyConstraints2D.FreezePositionY | RigidbodyConstraints2D.FreezeRotation;
            var speed = levelBaseInfo != null && levelBaseInfo.StarSpeed > 0 ? levelBaseInfo.StarSpeed : 5f;
            var t = Mathf.Clamp01(Time.deltaTime * WallDrift / speed);
            var p = transform.localPosition;
            p.Y += (0 - p.Y) * t;
            transform.localPosition = p;
            m_Rg2D.velocity = Vector2.Zero;
        }
    }

    protected override void FixedUpdate()
    {
        if (!canForce || !isMoving || isFreeze || m_Rg2D == null || levelBaseInfo == null) return;
        if (GameMain.HasInstance && GameMain.Instance.IsPause) return;
        m_Rg2D.AddForceAtPosition(new Vector2(-left * levelBaseInfo.Force, 0), new Vector2(1, 0));
    }

    float Charge01(float charge)
    {
        var max = levelBaseInfo!.TimeMax;
        return max > 0 ? Mathf.Clamp(charge, 0, max) / max : 1f;
    }

    static PressGuiteTime? Gauge() =>
        PressGuiteTime.HasInstance ? PressGuiteTime.Instance : GameObject.FindObjectOfType<PressGuiteTime>(true);

    /// <summary>Touch down on the play area: start charging when the character stands ready on a wall.</summary>
    public void BeganTouch(bool guide)
    {
        isfirstLevel = guide;
        if (!canMove || !isIdle) return;
        isToush = true;
        time = Time.time;
        timer = 0;
        go_Effect?.SetActive(true);
        player_Animator?.SetBool("Touch", true);
    }

    /// <summary>Touch up: jump with the charge held so far.</summary>
    public void EndTouch()
    {
        if (GuideShowing())
        {
            // No jump while the guide overlay speaks.
            go_Effect?.SetActive(false);
            player_Animator?.SetBool("Touch", false);
            isToush = false;
            return;
        }
        if (!canMove || !isToush) return;

        isIdle = false;
        isToush = false;
        if (player_Animator != null)
        {
            player_Animator.ResetTrigger("Skill3");
            player_Animator.ResetTrigger("Skill4");
            player_Animator.SetBool("Touch", false);
            player_Animator.SetBool("Air", true);
            player_Animator.SetTrigger("Jump");
        }
        canMove = false;
        time = Time.time - time;

        PlayerMove();

        AudioManager.Current?.StopWallSkipEffect();
        Audio(AudioEffectResType.PlayerJump, time > 0.6f ? 2 : 1);
    }

    /// <summary>The launch: gravity and pull-back delay from the charge, then the jump velocity.</summary>
    void PlayerMove()
    {
        go_Effect?.SetActive(false);
        var info = levelBaseInfo ?? new LevelBaseInfo();
        time = Mathf.Clamp(time, 0, info.TimeMax);

        // The clock's float noise must not cost a whole step (a held second reads 0.9999997).
        var steps = info.TimeAdd > 0 ? (int)(time / info.TimeAdd + 1e-4f) : 0;
        if (m_Rg2D != null)
        {
            m_Rg2D.gravityScale = info.Gravity - info.GravitySub * steps;
            m_Rg2D.constraints = RigidbodyConstraints2D.FreezeRotation;
            m_Rg2D.velocity = new Vector2(info.HVelocity * left, info.VVelocity);
        }

        KillForceDelay();
        if (time < info.Time1) canForce = true;
        else
        {
            var delay = time < info.Time2 ? info.Push1 : info.Push2;
            forceDummy = 0f;
            if (forceDelay != null && forceDelay.IsActive())
            {
                forceDelay.Renew(2f, delay);
                forceDelay.Play();
            }
            else
            {
                forceDue ??= () => canForce = true;
                forceDelay = Tweens.To(() => forceDummy, v => forceDummy = v, 2f, delay).SetAutoKill(false).OnComplete(forceDue);
            }
        }

        Raise(JumpEvent, nameof(JumpEvent));
    }

    // Held, not killed: the next jump starts it again.
    void KillForceDelay()
    {
        if (forceDelay != null && forceDelay.IsActive()) forceDelay.Pause();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other == null) return;
        var tag = other.gameObject.tag;
        if (canControl)
        {
            if (tag == Tags.Right) Land(-1);
            else if (tag == Tags.Left) Land(1);
        }
        else if (tag == Tags.Left)
        {
            player_Animator?.SetBool("Air", false);
            Audio(AudioEffectResType.WallSkip, 2);
        }
    }

    void Land(float side)
    {
        // A pull-back still waiting from this jump must not switch on while the character stands.
        KillForceDelay();
        if (m_Rg2D != null)
        {
            m_Rg2D.constraints = RigidbodyConstraints2D.FreezePositionY | RigidbodyConstraints2D.FreezeRotation;
            m_Rg2D.velocity = Vector2.Zero;
        }
        canMove = true;
        canSkill = false;
        canForce = false;
        isMoving = false;
        player_Animator?.SetBool("Air", false);
        left = side;
        transform.localPosition = new Vector3(-side * playOffset, transform.localPosition.Y, 0);
        FaceAcross();
        Audio(AudioEffectResType.WallSkip, 2);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (other == null) return;
        var tag = other.gameObject.tag;
        if (tag != Tags.Right && tag != Tags.Left) return;
        // Only a launch leaves a wall; being put on the other wall by a restart is no flight.
        if (canMove) return;
        isMoving = true;
        canSkill = true;
    }

    /// <summary>From the figure's jump animation: the character may charge again once it stands on a wall.</summary>
    public void EndJump()
    {
        isIdle = true;
        Raise(JumpEndEvent, nameof(JumpEndEvent));
    }

    /// <summary>Freezes (pause, game over) or releases the character.</summary>
    public void Freeze(bool value)
    {
        if (value)
        {
            if (player_Animator != null) player_Animator.speed = 0;
            if (!isFreeze && m_Rg2D != null) velocity = m_Rg2D.velocity;
            isFreeze = true;
            if (m_Rg2D != null) m_Rg2D.constraints = RigidbodyConstraints2D.FreezeAll;
            canSkill = false;
            return;
        }

        // A resume after the attempt ended leaves the character where it fell.
        if (!canControl && isFreeze) return;
        if (player_Animator != null) player_Animator.speed = 1;
        isFreeze = false;
        if (m_Rg2D != null)
        {
            m_Rg2D.constraints = canMove
                ? RigidbodyConstraints2D.FreezePositionY | RigidbodyConstraints2D.FreezeRotation
                : RigidbodyConstraints2D.FreezeRotation;
            m_Rg2D.velocity = velocity;
        }
        var guide = GuideView();
        var away = MathF.Abs(transform.localPosition.X) < playOffset;
        // Skills are for the flight only.
        if (isMoving && (guide == null || (guide.activeInHierarchy && away))) canSkill = true;
    }

    /// <summary>The attempt ended: stop; on a loss the figure plays its fall.</summary>
    public void GameOver(bool value)
    {
        Freeze(true);
        KillForceDelay();
        canControl = false;
        canMove = false;
        canSkill = false;
        isIdle = false;
        isToush = false;
        if (value || player_Animator == null) return;
        player_Animator.ResetTrigger("LeftDie");
        player_Animator.ResetTrigger("RightDie");
        player_Animator.SetTrigger(left > 0 ? "LeftDie" : "RightDie");
        player_Animator.speed = 1;
    }

    /// <summary>Plays the figure's skill animation, even though the session is paused meanwhile.</summary>
    public void SetSkillAnimation(SkillType skillType)
    {
        if (player_Animator == null) return;
        if (skillType == SkillType.Skill3 || skillType == SkillType.Skill4) player_Animator.SetTrigger(skillType.ToString());
        player_Animator.speed = 1;
    }

    // The figure is drawn facing right; on the right wall it looks back across the board.
    void FaceAcross()
    {
        if (m_Figure != null) m_Figure.flipX = left < 0;
    }

    static GameObject? GuideView()
    {
        if (!UIManager.HasInstance || !Resources.IsTemplateRegistered(UIManager.ViewPath + "/" + GuideViewName)) return null;
        var ui = UIManager.Instance;
        return ui.ViewIsShowwing(ui.GetView(UIManager.ViewPath, GuideViewName));
    }

    static bool GuideShowing()
    {
        var guide = GuideView();
        return guide != null && guide.activeInHierarchy;
    }

    static void Audio(AudioEffectResType type, int resId)
    {
        var audio = AudioManager.Instance;
        if (audio != null) audio.PlayEffectAudio(type, resId);
    }

    void Raise(Action? handlers, string eventName)
    {
        if (handlers == null) return;
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try { handler(); }
            catch (Exception e) { Debug.LogError(eventName + ": " + e); }
        }
    }
}
