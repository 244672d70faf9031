using System.Numerics;

namespace Hopfall.Engine;

/// <summary>
/// The 2D physics settings and queries of the running engine. Everything here is per engine
/// (kept in its <see cref="PhysicsModule"/>); the static members only reach the current one.
/// </summary>
public static class Physics2D
{
    public const int AllLayers = ~0;
    public const int DefaultRaycastLayers = ~(1 << 2);   // everything but "Ignore Raycast"

    static PhysicsModule M => Engine.Current.Module<PhysicsModule>();

    /// <summary>World gravity in units per second squared; scaled per body by its gravity scale.</summary>
    public static Vector2 gravity { get => M.gravity; set => M.gravity = value; }

    /// <summary>Whether queries (overlap tests) also find trigger areas. On by default.</summary>
    public static bool queriesHitTriggers { get => M.queriesHitTriggers; set => M.queriesHitTriggers = value; }

    /// <summary>Stops (or restores) contacts and trigger notifications between two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => M.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => M.IsLayerPairIgnored(layer1, layer2);

    /// <summary>The first area on the given layers that contains the point, or null.</summary>
    public static Collider2D OverlapPoint(Vector2 point, int layerMask = AllLayers) => M.OverlapPoint(point, layerMask)!;

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers) => M.OverlapPointAll(point, layerMask);

    /// <summary>The first area on the given layers that overlaps the circle, or null.</summary>
    public static Collider2D OverlapCircle(Vector2 center, float radius, int layerMask = AllLayers) => M.OverlapCircle(center, radius, layerMask)!;

    public static Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = AllLayers) => M.OverlapCircleAll(center, radius, layerMask);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the areas that overlap the circle; returns the count.</summary>
    public static int OverlapCircleNonAlloc(Vector2 center, float radius, List<Collider2D> results, int layerMask = AllLayers) =>
        M.OverlapCircle(center, radius, layerMask, results);
}
