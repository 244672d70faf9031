using System.Numerics;
using Hopfall.AllEnum;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// Pictures of the game panel: the shipped PNGs when they are there, else shapes drawn here in the
/// palette of <see cref="UiArt"/>. The skill buttons carry their colours in the pictures because the
/// greyed state repaints every image of a button with one tint.
/// </summary>
public static class GamePanelArt
{
    public static readonly Color Purple = Color.Hex("#9B5CFF");
    public static readonly Color Red = Color.Hex("#FF4D5E");
    public static readonly Color Green = Color.Hex("#3DDC6B");
    public static readonly Color Blue = Color.Hex("#3FA7FF");
    public static readonly Color StarYellow = Color.Hex("#FFD23F");
    public static readonly Color Mint = Color.Hex("#35D0A0");

    public const string GameFolder = "Images/UI/Game";

    /// <summary>
    /// The shipped picture folder/name with its side settings (nine-slice borders), else the drawn
    /// stand-in. Missing art is expected while pictures are made, so it is not an error.
    /// </summary>
    public static Sprite Picture(string folder, string name, Func<Sprite> fallback) => ArtCache.Picture(folder + "/" + name, fallback);

    /// <summary>A piece of the game panel, "Images/UI/Game" / name, else the drawn stand-in.</summary>
    public static Sprite Game(string name, Func<Sprite> fallback) => Picture(GameFolder, name, fallback);

    /// <summary>A target's picture, "Images/Target" / its element's texture number.</summary>
    public static Sprite Target(StarBaseInfo star)
    {
        var kind = star?.StarParameter ?? StarParameter.Editor;
        return Picture(ResPath.Image_Target, star?.Texture ?? "0", () => KindIcon(kind));
    }

    /// <summary>A skill's picture, "Images/Skill" / the skill number.</summary>
    public static Sprite Skill(int skill) => Picture(ResPath.Image_Skill, skill.ToString(System.Globalization.CultureInfo.InvariantCulture), () => SkillIcon(skill));

    /// <summary>A backpack slot's picture, "Images/Backpack" / the colour number.</summary>
    public static Sprite Backpack(int colour) =>
        Picture(ResPath.Image_Backpack, colour.ToString(System.Globalization.CultureInfo.InvariantCulture), () => Gem(ColourOf((StarParameter)colour)));

    public static Color ColourOf(StarParameter kind) => kind switch
    {
        StarParameter.Purple => Purple,
        StarParameter.Red => Red,
        StarParameter.Green => Green,
        StarParameter.Blue => Blue,
        StarParameter.Yellow => StarYellow,
        StarParameter.Obstacle => Color.Hex("#5A6378"),
        StarParameter.Board => Color.Hex("#B5773C"),
        StarParameter.IceAnimal => Color.Hex("#9FE3FF"),
        StarParameter.Octopus => Color.Hex("#FF6FB5"),
        StarParameter.RiverFish => Color.Hex("#21C2B5"),
        StarParameter.Treasure => UiArt.Orange,
        StarParameter.Balloon => Color.Hex("#FF5A36"),
        _ => Color.white,
    };

    /// <summary>The stand-in for a board element: a star for the colours, a round badge or a box for the rest.</summary>
    public static Sprite KindIcon(StarParameter kind) => ArtCache.Cached("gp-kind-" + kind, () =>
    {
        var fill = ColourOf(kind);
        return kind switch
        {
            >= StarParameter.Purple and <= StarParameter.Yellow => StarShape(fill),
            StarParameter.RandomStar => StarShape(Color.white),
            StarParameter.Board or StarParameter.Treasure => Draw(128, p => Shade(RoundBox(p, new Vector2(64, 66), new Vector2(48, 40), 12), p, fill)),
            _ => Draw(128, p => Shade(Circle(p, new Vector2(64, 66), 50), p, fill)),
        };
    });

    /// <summary>A round candy for a backpack slot.</summary>
    public static Sprite Gem(Color fill) => ArtCache.Cached("gp-gem-" + fill, () => Draw(96, p => Shade(Circle(p, new Vector2(48, 49), 38), p * (128f / 96f), fill)));

    /// <summary>Darts (3), bomb (4) and magnet (5); anything else is a plain badge.</summary>
    public static Sprite SkillIcon(int skill) => ArtCache.Cached("gp-skill-" + skill, () => skill switch
    {
        3 => Draw(128, p =>
        {
            // A dart pointing up-right: a kite-shaped head and a tail of two feathers.
            var q = Rotate(p - new Vector2(64, 64), -MathF.PI / 4) + new Vector2(64, 64);
            var head = Polygon(q, new Vector2(64, 10), new Vector2(82, 52), new Vector2(64, 64), new Vector2(46, 52));
            var shaft = RoundBox(q, new Vector2(64, 84), new Vector2(6, 26), 3);
            var tail = Polygon(q, new Vector2(64, 96), new Vector2(84, 118), new Vector2(64, 110), new Vector2(44, 118));
            var c = Layer(Color.clear, Outline(MathF.Min(MathF.Min(head, shaft), tail), 5), UiArt.Ink);
            c = Layer(c, Cover(shaft), Color.Hex("#C9D3E6"));
            c = Layer(c, Cover(tail), UiArt.Orange);
            return Layer(c, Cover(head), Color.Lerp(Color.white, Color.Hex("#9FB3D9"), Math.Clamp((q.X - 50) / 30f, 0, 1)));
        }),
        4 => Draw(128, p =>
        {
            var body = Circle(p, new Vector2(60, 72), 42);
            var cap = RoundBox(p, new Vector2(86, 34), new Vector2(12, 10), 3);
            var c = Layer(Color.clear, Outline(MathF.Min(body, cap), 5), UiArt.Ink);
            c = Layer(c, Cover(cap), Color.Hex("#7C879E"));
            c = Layer(c, Cover(body), Color.Lerp(Color.Hex("#4A5678"), Color.Hex("#1B2340"), Math.Clamp((p.Y - 40) / 70f, 0, 1)));
            c = Layer(c, Cover(Circle(p, new Vector2(46, 56), 11)), Color.white.WithAlpha(0.55f));
            // The lit fuse.
            return Layer(c, Cover(Circle(p, new Vector2(100, 20), 11)), Color.Lerp(UiArt.Yellow, UiArt.Orange, Math.Clamp(Vector2.Distance(p, new Vector2(100, 20)) / 11f, 0, 1)));
        }),
        5 => Draw(128, p =>
        {
            // A horseshoe magnet: a thick half ring with two straight legs and silver tips.
            var centre = new Vector2(64, 58);
            var d = Vector2.Distance(p, centre);
            var ring = p.Y <= centre.Y ? MathF.Abs(d - 30) - 14 : MathF.Abs(MathF.Abs(p.X - 64) - 30) - 14;
            ring = MathF.Max(ring, p.Y - 112);
            var c = Layer(Color.clear, Outline(ring, 5), UiArt.Ink);
            var tip = p.Y > 90;
            return Layer(c, Cover(ring), tip ? Color.Hex("#E3E9F5") : Color.Lerp(Color.Hex("#FF6B6B"), Color.Hex("#D7263D"), Math.Clamp(p.Y / 90f, 0, 1)));
        }),
        _ => Draw(128, p => Shade(Circle(p, new Vector2(64, 66), 50), p, UiArt.Orange)),
    });

    /// <summary>The skill button's face: a warm rounded tile with a light rim, colours drawn in.</summary>
    public static Sprite SkillPlate => ArtCache.Cached("gp-skillplate", () => Draw(160, p =>
    {
        var box = RoundBox(p, new Vector2(80, 82), new Vector2(70, 70), 30);
        var c = Layer(Color.clear, Outline(box, 6), UiArt.Ink);
        var face = Color.Lerp(Color.Hex("#FFB347"), Color.Hex("#F06A0F"), Math.Clamp((p.Y - 20) / 120f, 0, 1));
        c = Layer(c, Cover(box), face);
        return Layer(c, Cover(RoundBox(p, new Vector2(80, 40), new Vector2(56, 16), 14)), Color.white.WithAlpha(0.22f));
    }));

    /// <summary>The ring shown around the chosen skill.</summary>
    public static Sprite SelectRing => ArtCache.Cached("gp-ring", () => Draw(192, p =>
    {
        var box = RoundBox(p, new Vector2(96, 96), new Vector2(86, 86), 40);
        var glow = MathF.Max(0, 1 - MathF.Abs(box + 6) / 10f);
        return UiArt.Yellow.WithAlpha(glow * glow * (3 - 2 * glow));
    }));

    /// <summary>The little count badge: navy disc with a white rim.</summary>
    public static Sprite CountBadge => ArtCache.Cached("gp-badge", () => Draw(64, p =>
    {
        var d = Circle(p, new Vector2(32, 32), 28);
        return Layer(Layer(Color.clear, Cover(d), Color.white), Cover(d + 4), UiArt.Frame);
    }));

    /// <summary>The round pause button: orange with two white bars.</summary>
    public static Sprite PauseButton => ArtCache.Cached("gp-pause", () => Draw(128, p =>
    {
        var d = Circle(p, new Vector2(64, 66), 56);
        var c = Layer(Color.clear, Outline(d, 6), UiArt.Ink);
        c = Layer(c, Cover(d), Color.Lerp(Color.Hex("#FFB347"), UiArt.Orange, Math.Clamp((p.Y - 20) / 90f, 0, 1)));
        var bars = MathF.Min(RoundBox(p, new Vector2(50, 66), new Vector2(9, 26), 5), RoundBox(p, new Vector2(78, 66), new Vector2(9, 26), 5));
        return Layer(c, Cover(bars), Color.white);
    }));

    /// <summary>The level flag: a yellow pennant with a notched tail.</summary>
    public static Sprite Flag => ArtCache.Cached("gp-flag", () => Draw(new Vector2(240, 128), p =>
    {
        var shape = Polygon(p, new Vector2(10, 14), new Vector2(230, 14), new Vector2(206, 64), new Vector2(230, 114), new Vector2(10, 114));
        var c = Layer(Color.clear, Outline(shape, 6), UiArt.Ink);
        c = Layer(c, Cover(shape), Color.Lerp(UiArt.Yellow, UiArt.Orange, Math.Clamp((p.Y - 14) / 100f, 0, 1)));
        return Layer(c, Cover(Polygon(p, new Vector2(16, 20), new Vector2(214, 20), new Vector2(206, 40), new Vector2(16, 40))), Color.white.WithAlpha(0.25f));
    }));

    /// <summary>A green disc with a white tick: a met target.</summary>
    public static Sprite Check => ArtCache.Cached("gp-check", () => Draw(96, p =>
    {
        var d = Circle(p, new Vector2(48, 48), 42);
        var c = Layer(Color.clear, Outline(d, 5), UiArt.Ink);
        c = Layer(c, Cover(d), Color.Hex("#2FBF5B"));
        var tick = MathF.Min(Segment(p, new Vector2(28, 50), new Vector2(42, 64)), Segment(p, new Vector2(42, 64), new Vector2(70, 34))) - 7;
        return Layer(c, Cover(tick), Color.white);
    }));

    /// <summary>A backpack socket: a dark rounded hollow.</summary>
    public static Sprite Socket => ArtCache.Cached("gp-socket", () => Draw(112, p =>
    {
        var box = RoundBox(p, new Vector2(56, 56), new Vector2(50, 50), 22);
        return Layer(Layer(Color.clear, Cover(box), Color.white.WithAlpha(0.35f)), Cover(box + 5), UiArt.Track.WithAlpha(0.75f));
    }));

    /// <summary>The press guide's bar: a short orange-to-yellow track under the finger.</summary>
    public static Sprite GuideBar => ArtCache.Cached("gp-guidebar", () => Draw(new Vector2(240, 32), p =>
    {
        var box = RoundBox(p, new Vector2(120, 16), new Vector2(116, 12), 12);
        var c = Layer(Color.clear, Outline(box, 3), UiArt.Ink);
        return Layer(c, Cover(box), Color.Lerp(UiArt.Orange, UiArt.Yellow, p.X / 240f));
    }));

    // --- drawing ---

    static Sprite Draw(int size, Func<Vector2, Color> pixel) => Draw(new Vector2(size, size), pixel);

    /// <summary>Rasterises a picture from a colour function of the pixel centre (y down, as the texture rows).</summary>
    static Sprite Draw(Vector2 size, Func<Vector2, Color> pixel)
    {
        var w = (int)size.X; var h = (int)size.Y;
        var tex = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                tex.SetPixel(x, y, pixel(new Vector2(x + 0.5f, y + 0.5f)));
        return Sprite.Create(tex);
    }

    static Sprite StarShape(Color fill) => Draw(128, p =>
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? 56f : 25f;
            pts[i] = new Vector2(64 + r * MathF.Cos(a), 70 + r * MathF.Sin(a));
        }
        return Shade(Polygon(p, pts), p, fill);
    });

    /// <summary>A filled shape with an ink outline, lighter at the top and a small glint.</summary>
    static Color Shade(float d, Vector2 p, Color fill)
    {
        var c = Layer(Color.clear, Outline(d, 5), UiArt.Ink);
        var face = Color.Lerp(Color.Lerp(fill, Color.white, 0.35f), fill, Math.Clamp((p.Y - 24) / 60f, 0, 1));
        c = Layer(c, Cover(d), face);
        return Layer(c, Cover(Circle(p, new Vector2(46, 44), 8)), Color.white.WithAlpha(0.7f));
    }

    static float Cover(float d) => Math.Clamp(0.5f - d, 0, 1);
    static float Outline(float d, float width) => Cover(d - width);

    static Color Layer(Color under, float coverage, Color over)
    {
        if (coverage <= 0) return under;
        var a = over.a * coverage;
        var outA = a + under.a * (1 - a);
        if (outA <= 0) return Color.clear;
        var r = (over.r * a + under.r * under.a * (1 - a)) / outA;
        var g = (over.g * a + under.g * under.a * (1 - a)) / outA;
        var b = (over.b * a + under.b * under.a * (1 - a)) / outA;
        return new Color(r, g, b, outA);
    }

    static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length();
    }

    /// <summary>Signed distance to a simple polygon (negative inside).</summary>
    static float Polygon(Vector2 p, params Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return (inside ? -1 : 1) * MathF.Sqrt(d);
    }

    static Vector2 Rotate(Vector2 v, float a) => new(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));
}
