using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>The extra touch area of boards, ice animals and balloons, on the element's child "V".</summary>
public class StarItemV : Behaviour
{
    BoxCollider2D? m_Box2D;

    BoxCollider2D Box => m_Box2D ??= GetComponent<BoxCollider2D>() ?? gameObject.AddComponent<BoxCollider2D>();

    public void SetTriggerSize(Vector2 size, Vector2 offset)
    {
        Box.size = size;
        Box.offset = offset;
        Box.isTrigger = true;
        gameObject.SetActive(true);
    }

    /// <summary>A column-tall area: as far as an element rises between two rows.</summary>
    public void SetTriggerSize()
    {
        var level = GameMain.Instance.LevelBaseInfo;
        if (level == null || level.StarSpeed == 0) return;
        var scaleY = transform.parent != null ? transform.parent.localScale.Y : 1f;
        if (scaleY == 0) scaleY = 1f;
        Box.size = new Vector2(1f, 10f / level.StarSpeed * level.StarTime / scaleY * 2f - 1f);
        gameObject.SetActive(true);
    }

    public void SetBoardTriggerSize() => SetTriggerSize(new Vector2(1f, 0.4f), new Vector2(0f, 0.7f));

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // After the attempt has ended no element reacts, through this area either.
        if (!other.CompareTag(Tags.Player) || GameMain.Instance.gameOver) return;
        Children.On<StarItem>(transform.parent)?.SetSpriteRendererEnable();
    }
}
