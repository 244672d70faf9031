using System.Numerics;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>Stand-in for the character's layout: a tagged body with a trigger on the left wall.</summary>
public static class PlayerLayout
{
    public static GameObject Build(Transform parent)
    {
        var go = new GameObject("Player") { tag = Tags.Player, layer = Layers.Player };
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(-4.3f, 0, 0);
        var body = go.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 0.8f);
        go.AddComponent<PlayerManager>();
        return go;
    }
}
