/*
 * Turns a used skill into hits on the elements now on the board. UserSkill picks one of three
 * effects, and each works on timers or a tween sequence, so the call returns long before the
 * effect is over. Darts and Magnet choose targets from LiveStars at the start and hit them later
 * through SetSpriteRendererEnable, the call StarItemV also makes on a player's touch; Bomb instead
 * puts a short-lived trigger circle on the board. Nothing here sets the pause, but all three
 * effects lift it through Resume on every path, and a new branch must do so too.
 */
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>The skills' effects on the board: darts, bomb and magnet.</summary>
public partial class StarManager
{
    /// <summary>
    /// Both the cap on targets and the number of darts thrown: with 3 targets, 3 darts are aimed
    /// and 2 go astray.
    /// </summary>
    const int DartCount = 5;
    const float DartSeconds = 0.8f;
    const float DartRange = 10f;
    const float BombDropSeconds = 0.5f;
    const float BombStartY = 12.6f;
    const float MagnetSeconds = 1f;
    const float MagnetTailSeconds = 0.433f;

    /// <summary>
    /// The darts of the latest throw, filled by NewDart. Clearing it only forgets them; destroying
    /// them is up to the timers in Darts.
    /// </summary>
    readonly List<GameObject> effectList = new();

    /// <summary>Plays one skill on the board; the session is paused meanwhile and resumed at the end.</summary>
    public void UserSkill(SkillType skillType)
    {
        // The effects take child 0 of the board as their anchor, so an empty board has to be
        // turned away here.
        if (go_Checkerboard == null || go_Checkerboard!.transform.childCount == 0)
        {
            Debug.LogError("棋盘缺少固定子物体，无法使用技能");
            Resume();
            return;
        }
        switch (skillType)
        {
            case SkillType.Skill3: Darts(); break;
            case SkillType.Skill4: Bomb(); break;
            case SkillType.Skill5: Magnet(); break;
        }
    }

    /// <summary>The live elements of the attempt, in board order.</summary>
    public List<StarItem> LiveStars()
    {
        var list = new List<StarItem>();
        if (go_Checkerboard == null) return list;
        var board = go_Checkerboard!.transform;
        // Starts past the board's own fixed children; spawned elements come after them, mixed with
        // effects, which the StarItem check drops.
        for (var i = FixedBoardChildren; i < board.childCount; i++)
        {
            var child = board.GetChild(i);
            if (child.gameObject.IsDestroyed) continue;
            var item = child.GetComponent<StarItem>();
            if (item != null && item.IsLive && item.StarBaseInfo != null) list.Add(item);
        }
        return list;
    }

    void Darts()
    {
        var playerY = PlayerLocalPosition().Y;
        var targets = new List<StarItem>();
        foreach (var item in LiveStars())
        {
            // LiveStars has only elements with their record.
            var info = item.StarBaseInfo!;
            if (!info.EliminateTypeList.Contains(EliminateType.CanSkill)) continue;
            var kind = info.StarParameter;
            // Takes kinds from Obstacle upwards except RandomStar; a coloured or random star
            // counts only when it has IsIce or IsBullet set, so plain stars use up no dart.
            var solid = kind >= StarParameter.Obstacle && kind != StarParameter.RandomStar;
            var guarded = (kind is >= StarParameter.Purple and <= StarParameter.Yellow || kind == StarParameter.RandomStar) && (info.IsIce || info.IsBullet);
            if (!solid && !guarded) continue;
            // Elements more than 1 unit above the player are passed over: with the player at 3,
            // one at 4.0 qualifies and one at 4.1 does not.
            if (item.transform.localPosition.Y > playerY + 1f) continue;
            targets.Add(item);
            // The first five in board order are taken, not the nearest five.
            if (targets.Count == DartCount) break;
        }

        effectList.Clear();
        if (targets.Count == 0)
        {
            Resume();
            // Play has already resumed, so another throw could clear effectList while these still
            // fly; a list of their own lets the timer destroy exactly these.
            var strays = new List<GameObject?>();
            for (var i = 0; i < DartCount; i++) strays.Add(ThrowStrayDart());
            Tweens.DelayedCall(DartSeconds, () => strays.ForEach(d => Destroy(d)));
            return;
        }

        for (var i = 0; i < DartCount - targets.Count; i++) ThrowStrayDart();
        foreach (var target in targets)
        {
            var dart = NewDart();
            if (dart == null) continue;
            var to = target.transform.position;
            var d = to - dart.transform.position;
            dart.transform.rotation = OctopuManager.UpAngle(new Vector2(d.X, d.Y));
            dart.transform.DOMove(to, DartSeconds).SetEase(Ease.Linear);
        }
        Tweens.DelayedCall(DartSeconds, () =>
        {
            foreach (var dart in effectList) Destroy(dart);
            effectList.Clear();
            // The hit comes from the timer, not from the dart's contact. A target may have left
            // the board during the flight, hence the check.
            foreach (var target in targets) if (target.IsAlive()) target.SetSpriteRendererEnable();
            Resume();
        });
    }

    GameObject? NewDart()
    {
        var template = LoadEffect(AssetName.Effect_Darts);
        if (template == null) return null;
        var dart = Instantiate(template, go_Checkerboard!.transform.GetChild(0));
        effectList.Add(dart);
        return dart;
    }

    GameObject? ThrowStrayDart()
    {
        var dart = NewDart();
        if (dart == null) return null;
        var dx = GameRandom.Range(-1f, 1f);
        // Always below zero, so a stray flies downwards, at least about 30 degrees below the
        // horizontal, and the vector to normalize is never zero.
        var dy = GameRandom.Range(-1f, -0.57f);
        var d = Vector2.Normalize(new Vector2(dx, dy));
        dart.transform.rotation = OctopuManager.UpAngle(d);
        dart.transform.DOMove(dart.transform.position + new Vector3(d * DartRange, 0f), DartSeconds).SetEase(Ease.Linear);
        return dart;
    }

    void Bomb()
    {
        var bombTemplate = LoadEffect(AssetName.Effect_Bomb);
        var boomTemplate = LoadEffect(AssetName.Effect_Boom);
        if (bombTemplate == null || boomTemplate == null)
        {
            Resume();
            return;
        }
        var board = go_Checkerboard!.transform;
        var anchor = board.GetChild(0);
        var bomb = Instantiate(bombTemplate, board);
        bomb.transform.localPosition = new Vector3(GameRandom.Range(-2f, 2f), BombStartY, 0f);
        GameObject? boom = null;
        // Held for the whole sequence, so the blast is sized by the level in which the bomb was
        // dropped.
        var level = levelBaseInfo ?? GameMain.Instance.LevelBaseInfo ?? new LevelBaseInfo();

        Tweens.Sequence()
            .Append(bomb.transform.DOLocalMove(anchor.position, BombDropSeconds))
            .AppendCallback(() =>
            {
                Destroy(bomb);
                boom = Instantiate(boomTemplate, anchor);
                // Moved from the anchor to the board with its world position kept; the scale is
                // then set to one.
                boom.transform.SetParent(board, true);
                boom.transform.localScale = Vector3.One;
                Children.Object(boom.transform, "Effect")?.SetActive(true);
            })
            .AppendInterval(1f)
            .AppendCallback(() =>
            {
                if (!boom.IsAlive() || level.StarSpeed == 0) return;
                var scaleY = boom.transform.localScale.Y == 0 ? 1f : boom.transform.localScale.Y;
                var blast = boom.AddComponent<CircleCollider2D>();
                blast.isTrigger = true;
                // With StarSpeed 10, StarTime 1 and scale 1 this gives 20 / 10 * 1 / 1 * 2 - 0.69
                // = 3.31. A slower rise or shorter row interval shrinks the circle, which lasts
                // 0.1 seconds before the boom is destroyed.
                blast.radius = 20f / level.StarSpeed * level.StarTime / scaleY * 2f - 0.69f;
            })
            .AppendInterval(0.1f)
            .AppendCallback(() =>
            {
                Destroy(boom);
                Resume();
            });
    }

    void Magnet()
    {
        // Unlike the darts, no limit on height, kind or number: whatever carries CanSkill is
        // taken. Elements spawned later are not added.
        var targets = LiveStars().Where(s => s.StarBaseInfo!.EliminateTypeList.Contains(EliminateType.CanSkill)).ToList();
        if (targets.Count == 0)
        {
            Resume();
            return;
        }
        var template = LoadEffect(AssetName.Effect_Magnet);
        GameObject? magnet = null;
        // The picture is optional: without its template the targets are still hit after the same
        // delay.
        if (template != null)
        {
            magnet = Instantiate(template, go_Checkerboard!.transform);
            magnet.transform.localPosition = PlayerLocalPosition();
        }
        Tweens.DelayedCall(MagnetSeconds, () =>
        {
            foreach (var target in targets) if (target.IsAlive()) target.SetSpriteRendererEnable();
            Tweens.DelayedCall(MagnetTailSeconds, () =>
            {
                if (magnet != null) Destroy(magnet);
                Resume();
            });
        });
    }

    /// <summary>
    /// Compared with elements' localPosition and used as a place under the board, so the player
    /// must stay in the board's local space.
    /// </summary>
    static Vector3 PlayerLocalPosition() => PlayerManager.Instance.transform.localPosition;

    static void Resume()
    {
        // An effect's timers can run out after the attempt has ended; the pause state is then left
        // as it is.
        if (!GameMain.Instance.gameOver) GameMain.Instance.PauseGame(false);
    }

    static GameObject? LoadEffect(string name) => ResManager.Instance.Load(ResPath.Prefab_Effect, name, true) as GameObject;
}
