using System.Globalization;
using System.Collections;
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;
using Hopfall.Engine.Routines;

namespace Hopfall;

/// <summary>
/// The row of collected colours and the skill stocks of the attempt. A colour enters at the right
/// end; three, four or five equal colours side by side leave the row as a skill whose pictures fly to
/// the skill's button. A tap in flight spends the selected (or first available) skill.
/// </summary>
public class BackpackManager : SingletonOfMono<BackpackManager>
{
    /// <summary>One skill stock of the attempt.</summary>
    public class SkillInfo
    {
        public SkillType SkillType;
        public int Num;
    }

    const float SlideFrom = 56f;
    const float SlideTime = 0.2f;
    const float CheckDelay = 0.5f;
    const float FlightTime = 1f;

    Image[] images = Array.Empty<Image>();
    LevelBaseInfo? levelBaseInfo;
    int[] indexs = Array.Empty<int>();
    int value;
    List<SkillInfo> skillList = new();
    SkillInfo? selestSkill;
    readonly Queue<Flyer?> skillQueue;
    readonly Queue<int> skillTypeQueue;

    // A picture flying to its skill's button. Skills form all through a level, so the copies are kept
    // with their tweens (parked under an inactive holder) and flown again rather than made anew.
    sealed class Flyer
    {
        // Set as the flyer is made (arrived right after).
        public GameObject go = null!;
        public Image image = null!;
        public int slot;
        public int skill;
        public Tweener<Vector3>? move, grow, shrink;
        public Action arrived = null!;
    }

    readonly List<Flyer>[] spareFlyers = { new(), new(), new(), new(), new() };
    readonly Dictionary<int, int> stillFlying = new();
    Transform? flyerHolder;
    int skillSerial;
    Tweener<float>[] slides = Array.Empty<Tweener<float>>();
    readonly Dictionary<int, Sprite> slotSprites = new();
    public event Action<SkillType>? NewSkillCreateEvent;

    bool subscribed;

    public BackpackManager()
    {
        skillQueue = new Queue<Flyer?>();
        skillTypeQueue = new Queue<int>();
    }

    public IReadOnlyList<SkillInfo> SkillList => skillList;

    // Read by tests and the debug overlay.
    internal IReadOnlyList<int> Indexs => indexs;

    protected override void Awake()
    {
        // Five slots; the strip may hold decoration besides them.
        var found = new List<Image>();
        for (var i = 1; i <= 5; i++)
        {
            var image = transform.Find(string.Format(CultureInfo.InvariantCulture, "Star/{0}/Image", i))?.GetComponent<Image>();
            if (image == null)
            {
                Debug.LogWarning(gameObject.name + ": backpack slot Star/" + i + "/Image has no picture");
                continue;
            }
            found.Add(image);
        }
        images = found.ToArray();
        // Hidden by switching the picture off, not the object: the flying copies are its children.
        foreach (var image in images)
        {
            image.gameObject.SetActive(true);
            image.enabled = false;
        }
        indexs = EmptyRow();
    }

    protected override void OnEnable()
    {
        var main = GameMain.Instance;
        if (main == null || subscribed) return;
        main.ResetGameEvent += ResetGame;
        main.GameOverEvent += CancelCheckOnGameOver;
        subscribed = true;
    }

    protected override void OnDisable()
    {
        if (subscribed && GameMain.HasInstance)
        {
            GameMain.Instance.ResetGameEvent -= ResetGame;
            GameMain.Instance.GameOverEvent -= CancelCheckOnGameOver;
        }
        subscribed = false;
        indexs = EmptyRow();
        AddStar(-1);
    }

    void CancelCheckOnGameOver(bool win) => CancelInvoke();

    int[] EmptyRow()
    {
        var row = new int[images.Length];
        Array.Fill(row, -1);
        return row;
    }

    /// <summary>Fills the stocks for the attempt: the level's own, running timed bonuses and the chosen extras.</summary>
    public void ResetGame(LevelBaseInfo levelBaseInfo)
    {
        this.levelBaseInfo = levelBaseInfo;
        selestSkill = null;
        skillList = new List<SkillInfo>();

        var chosen = new bool[3];
        try
        {
            // None throws on the next line and is caught below.
            var info = (IDictionary<string, object>)PlayerprefsMg.Get("StartLevelInfo", null)!;
            for (var k = 0; k < 3; k++) chosen[k] = (bool)info["Skill" + (k + 3)];
        }
        catch (Exception e)
        {
            Debug.LogWarning(gameObject.name + "无法成功获取开始玩关信息" + e.Message);
        }

        var user = UserDataRoot.Instance.GetUserData().GetUserInfo();
        for (var n = 3; n <= 5; n++)
        {
            var num = levelBaseInfo == null ? 0 : n switch { 3 => levelBaseInfo.Skill3, 4 => levelBaseInfo.Skill4, _ => levelBaseInfo.Skill5 };
            num += TimedSkillBonus(user, n);
            if (chosen[n - 3]) num += 1;
            skillList.Add(new SkillInfo { SkillType = (SkillType)n, Num = num });
        }

        indexs = EmptyRow();
        AddStar(-1);
        UpdateSkill();
    }

    /// <summary>Adds a colour at the right end (−1 only redraws) and checks for a run half a second later.</summary>
    public void AddStar(int index)
    {
        if (index != -1)
        {
            // A run of the previous colour is formed before the new colour can break it.
            if (index != value) CheckSkill();
            value = index;
            if (indexs.Length > 0) Push(index);
        }

        for (var i = 0; i < images.Length && i < indexs.Length; i++) DrawSlot(i);

        CancelInvoke(nameof(CheckSkill));
        if (isActiveAndEnabled) Invoke(nameof(CheckSkill), CheckDelay);
    }

    // The new colour takes the last slot. If that is taken, the colours next to it move one slot left
    // into the nearest gap (a full row drops its oldest); colours beyond a gap stay where they are.
    void Push(int index)
    {
        var last = indexs.Length - 1;
        if (indexs[last] != -1)
        {
            var gap = last - 1;
            while (gap >= 0 && indexs[gap] != -1) gap--;
            for (var i = Math.Max(gap, 0); i < last; i++) indexs[i] = indexs[i + 1];
        }
        indexs[last] = index;
    }

    void DrawSlot(int i)
    {
        var image = images[i];
        if (image == null || !image.IsAlive()) return;
        if (indexs[i] == -1)
        {
            image.enabled = false;
            return;
        }
        // Looked up once per colour: the lookup by number spells the number out each time.
        if (!slotSprites.TryGetValue(indexs[i], out var sprite) || sprite == null)
        {
            sprite = ResManager.Instance.LoadSprite(ResPath.Image_Backpack, indexs[i], true);
            if (sprite != null) slotSprites[indexs[i]] = sprite;
        }
        image.sprite = sprite;
        image.enabled = sprite != null;
        if (i == indexs.Length - 1) return;
        var t = image.transform;
        if (slides.Length != images.Length) slides = new Tweener<float>[images.Length];
        var slide = slides[i];
        var p = t.localPosition;
        t.localPosition = new Vector3(SlideFrom, p.Y, p.Z);
        // The slot's one slide tween starts over from the right each time.
        if (slide != null && slide.IsActive())
        {
            slide.Renew(0, SlideTime);
            slide.Play();
        }
        else slides[i] = t.DOLocalMoveX(0, SlideTime).SetEase(Ease.OutQuint).SetAutoKill(false);
    }

    /// <summary>Forms a skill from the first run of three or more equal colours.</summary>
    public void CheckSkill()
    {
        int i = 0, j;
        while (true)
        {
            if (i >= indexs.Length) return;
            j = 1;
            if (indexs[i] != -1)
                for (var k = i + 1; k < indexs.Length && indexs[k] == indexs[i]; k++) j++;
            if (j >= 3) break;
            i++;
        }

        var length = Math.Min(j, 5);
        var slot = length - 3;
        if (slot >= skillList.Count)
        {
            Debug.LogWarning(gameObject.name + ": no skill stocks for this attempt");
            return;
        }
        var skill = skillList[slot];
        skill.Num += 1;
        var panel = Panel();
        var target = length switch { 5 => panel?.Tg_5, 4 => panel?.Tg_4, _ => panel?.Tg_3 };

        var counted = CountTaskSkill(skill.SkillType, out var task);
        Raise(skill.SkillType);
        if (counted) task!.CheckConditionNumber();

        skillTypeQueue.Enqueue(j);
        var serial = ++skillSerial;
        var flying = 0;
        for (var s = i; s < i + j; s++)
        {
            indexs[s] = -1;
            var flyer = FlyCopy(s);
            skillQueue.Enqueue(flyer);
            if (flyer == null) continue;
            flying++;
            flyer.skill = serial;
            var ct = flyer.go.transform;
            var size = ct.localScale;
            var end = target != null ? target.transform.position : ct.position;
            Fly(ref flyer.move, ct, end, FlightTime, 0f, move: true).OnComplete(flyer.arrived);
            Fly(ref flyer.grow, ct, size * 3f, 0.2f, 0f, move: false);
            Fly(ref flyer.shrink, ct, size * 0.5f, 0.2f, 0.2f, move: false);
        }
        if (flying == 0) Landed();
        else stillFlying[serial] = flying;

        AddStar(-1);
        UpdateSkill();
    }

    static Tweener<Vector3> Fly(ref Tweener<Vector3>? tween, Transform t, Vector3 end, float seconds, float delay, bool move)
    {
        if (tween != null && tween.IsActive())
        {
            tween.Renew(end, seconds);
            tween.Play();
            return tween;
        }
        tween = (move ? t.DOMove(end, seconds).SetEase(Ease.OutQuad) : t.DOScale(end, seconds)).SetAutoKill(false);
        if (delay > 0) tween.SetDelay(delay);
        return tween;
    }

    Flyer? FlyCopy(int s)
    {
        if (s >= images.Length || images[s] == null || !images[s].IsAlive()) return null;
        var picture = images[s].transform;
        var spares = spareFlyers[Math.Min(s, spareFlyers.Length - 1)];
        while (spares.Count > 0)
        {
            var spare = spares[^1];
            spares.RemoveAt(spares.Count - 1);
            if (!spare.go.IsAlive() || spare.slot != s) continue;
            // Back to what a fresh copy of the picture would be.
            var st = spare.go.transform;
            st.SetParent(picture, false);
            st.localPosition = Vector3.Zero;
            st.localRotation = picture.localRotation;
            st.localScale = picture.localScale;
            spare.image.sprite = images[s].sprite;
            spare.image.color = images[s].color;
            spare.image.enabled = images[s].enabled;
            return spare;
        }
        var copy = Instantiate(images[s].gameObject, picture);
        // A copy still in flight from an earlier skill hangs under the picture too; this one flies alone.
        for (var c = copy.transform.childCount - 1; c >= 0; c--) Destroy(copy.transform.GetChild(c).gameObject);
        copy.transform.localPosition = Vector3.Zero;
        var flyer = new Flyer { go = copy, image = copy.GetComponent<Image>()!, slot = s };
        flyer.arrived = () => FlyerArrived(flyer);
        return flyer;
    }

    void FlyerArrived(Flyer flyer)
    {
        if (!stillFlying.TryGetValue(flyer.skill, out var left)) return;
        if (left > 1) { stillFlying[flyer.skill] = left - 1; return; }
        stillFlying.Remove(flyer.skill);
        Landed();
    }

    // The oldest skill's copies have all arrived: put them away.
    void Landed()
    {
        if (skillTypeQueue.Count == 0) return;
        var n = skillTypeQueue.Dequeue();
        for (var k = 0; k < n && skillQueue.Count > 0; k++)
        {
            var flyer = skillQueue.Dequeue();
            if (flyer == null || !flyer.go.IsAlive()) continue;
            flyer.move?.Pause();
            flyer.grow?.Pause();
            flyer.shrink?.Pause();
            if (!flyerHolder.IsAlive())
            {
                var holder = GameObject.CreateUI("Flyers", transform);
                holder.SetActive(false);
                flyerHolder = holder.transform;
            }
            flyer.go.transform.SetParent(flyerHolder, false);
            spareFlyers[Math.Min(flyer.slot, spareFlyers.Length - 1)].Add(flyer);
        }
    }

    /// <summary>Shows the stocks on the game panel.</summary>
    public void UpdateSkill()
    {
        var panel = Panel();
        if (panel == null) return;
        for (var p = 0; p < skillList.Count; p++) panel.SetSkillNum((SkillType)(p + 3), skillList[p].Num);
    }

    /// <summary>Uses the selected skill, or the first one in stock when none is selected.</summary>
    public IEnumerator UserSkillIE()
    {
        yield return WaitForEndOfFrame.Instance;

        var panel = Panel();
        var select = panel != null ? panel.GetSelectSkill() : -1;
        if (select >= 3 && select <= 5 && select - 3 < skillList.Count) selestSkill = skillList[select - 3];
        else if (select == -1)
        {
            var first = skillList.FirstOrDefault(s => s.Num > 0);
            if (first != null) selestSkill = first;
        }

        var type = selestSkill?.SkillType ?? SkillType.None;
        var usable = selestSkill != null && selestSkill.Num > 0 && type >= SkillType.Skill3 && type <= SkillType.Skill5
                     && panel?.Tg_3 != null && panel.Tg_3.interactable;
        if (!usable)
        {
            Debug.Log("无技能使用");
            yield return null;
            yield break;
        }

        Debug.LogFormat("使用{0}技能", type);
        selestSkill!.Num -= 1;
        UpdateSkill();
        GameMain.Instance.PauseGame(true);
        StarManager.Instance.UserSkill(type);
        PlayerManager.Instance.SetSkillAnimation(type);
    }

    /// <summary>Uses a skill (the guide's entry).</summary>
    public void UserSKill() => StartCoroutine(UserSkillIE());

    static GamePanelView? Panel() =>
        GamePanelView.HasInstance ? GamePanelView.Instance : GameObject.FindObjectOfType<GamePanelView>(true);

    void Raise(SkillType type)
    {
        if (NewSkillCreateEvent == null) return;
        foreach (var handler in Delegate.EnumerateInvocationList(NewSkillCreateEvent))
        {
            try { handler(type); }
            catch (Exception e) { Debug.LogError(nameof(NewSkillCreateEvent) + ": " + e); }
        }
    }

    // From level 12 on, every formed skill counts down the matching condition of the task reward.
    static bool CountTaskSkill(SkillType type, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out UserRewardInfo? task)
    {
        task = null;
        var user = UserDataRoot.Instance.GetUserData().GetUserInfo();
        if (user.TopLevel < 12) return false;
        task = UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo().UserTaskRewardInfo;
        var info = task?.RewardBaseInfo;
        if (task == null || info?.RewardConditionList == null || info.RewardConditionValueList == null) return false;
        var at = info.RewardConditionList.IndexOf((RewardCondition)(int)type);
        if (at < 0 || at >= info.RewardConditionValueList.Count) return false;
        info.RewardConditionValueList[at] -= 1;
        return true;
    }

    // The size of a running timed bonus for skill n (0 when none runs). Read by name until every
    // profile build carries the timed-bonus arrays.
    static int TimedSkillBonus(UserInfo user, int n)
    {
        var type = user.GetType();
        if (type.GetField("TimeRewardArray")?.GetValue(user) is not Array seconds) return 0;
        if (type.GetField("TimeRewardValueArray")?.GetValue(user) is not Array sizes) return 0;
        if (n >= seconds.Length || n >= sizes.Length) return 0;
        try
        {
            return Convert.ToInt64(seconds.GetValue(n), CultureInfo.InvariantCulture) > 0 ? Convert.ToInt32(sizes.GetValue(n), CultureInfo.InvariantCulture) : 0;
        }
        catch (Exception e)
        {
            Debug.LogWarning("timed skill bonus unreadable: " + e.Message);
            return 0;
        }
    }
}
