/*
 * Gives a knocked-loose piece its picture and a single vertical velocity, then leaves the movement
 * to physics. Launch adds a body or renderer if the object lacks one. The flight ends at a trigger
 * tagged Bottom, or earlier when StarItem finds that the piece hit something solid and releases
 * it.
 */
using System.Globalization;
using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>A knocked-down board falling through the column until something solid or the bottom stops it.</summary>
public class StarBoard : Behaviour, IStarPooled
{
    [NonCloned] StarPool? pool;

    public void OnTakenFromPool(StarPool pool) => this.pool = pool;

    public void OnReturnedToPool() { }

    Rigidbody2D? m_Rb2D;
    SpriteRenderer? m_SR;

    Rigidbody2D Body => m_Rb2D ??= GetComponent<Rigidbody2D>() ?? gameObject.AddComponent<Rigidbody2D>();
    SpriteRenderer Renderer => m_SR ??= GetComponent<SpriteRenderer>() ?? gameObject.AddComponent<SpriteRenderer>();

    public void SetVelocityDown(StarParameter starParameter) => Launch(starParameter, new Vector2(0f, -15f));

    public void SetVelocityUp(StarParameter starParameter) => Launch(starParameter, new Vector2(0f, 10f));

    void Launch(StarParameter starParameter, Vector2 velocity)
    {
        Renderer.sprite = ResManager.Instance.LoadSprite(ResPath.Image_LevelMap, ((int)starParameter).ToString(CultureInfo.InvariantCulture), true);
        Body.velocity = velocity;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(Tags.Bottom)) return;
        // Without a pool the piece was instantiated directly, so there is nowhere to return it and
        // it is destroyed.
        if (pool != null) pool.Return(gameObject);
        else Destroy(gameObject);
    }
}
