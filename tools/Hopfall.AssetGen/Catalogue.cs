/*
 * Registers the game's pictures with Pics, each as a resource path, a pixel size, a description
 * and a callback that paints it on a canvas. Build runs one method per area, and each opens a
 * named group before adding its entries; menus, banner, guide and feel pictures are registered by
 * their own classes. Animations go through Pics.Frames, whose callback also receives a frame
 * number starting at 1. Simple pictures are drawn inside the callback, while longer ones use the
 * drawing helpers in the second half of the class. Those helpers paint back to front, so the order
 * of their calls decides what covers what.
 */
using SkiaSharp;
using static Hopfall.AssetGen.Art;

namespace Hopfall.AssetGen;

/// <summary>Every picture the game ships, by resource path.</summary>
static class Catalogue
{
    /// <summary>
    /// The area methods return nothing and keep no state here; their whole effect is the calls they
    /// make on Pics. A new area needs its call in this list, or its pictures are not registered.
    /// </summary>
    public static void Build()
    {
        BoardPictures();
        PlayerPictures();
        EffectPictures();
        Backgrounds();
        GameUi();
        CommonUi();
        Icons();
        Menus.Register();
        Banner.Build();
        Guide.Register();
        Feel.Build();
    }

    static void BoardPictures()
    {
        Pics.Group("Board elements (world, 100 px per unit)");
        // Kind 0 is left out here and among the target icons, but the editor palette does include
        // it, as an empty dashed tile.
        foreach (var kind in KindArts.All.Where(k => k.Number > 0))
            Pics.Add($"Images/LevelMap/{kind.Number}", 130, 130, $"Board picture of kind {kind.Number}: {kind.Words}. Clean alpha edge (the collider follows it).",
                c => kind.Picture(c, 65, 65, 50));
        // Subtracting 1 turns frames 1 to 5 into stages 0 to 4: 0 is the whole block, 1 to 3 the
        // cracks and 4 the shards.
        Pics.Frames("Images/Board/Ice", 5, 150, 150, "Ice block around a frozen element, \"Effects_Ice\": whole, three cracking stages, shards",
            (c, f) => Elements.IceBlock(c, 75, 75, 50, f - 1));
        // The centre passed here is half of the 160 px picture, which leaves the pulse 80 px to
        // grow in each direction.
        Pics.Frames("Images/Board/ObstacleEffect", 4, 160, 160, "Danger pulse drawn over an obstacle (\"ObstacleEffect\", loop)",
            (c, f) => ObstaclePulse(c, 80, 80, f));
        Pics.Add("Images/Board/BulletMark", 60, 60, "Badge on an element that carries a bullet for the octopus (\"Bullet\" child)",
            c => Elements.BulletMark(c, 30, 30, 24));
        // Each kind's own dressing, in kind order.
        foreach (var kind in KindArts.All) kind.Dressing();
        // Dividing by the frame count gives 0, 1/3 and 2/3. The value 1 is left out because in a
        // loop it would be followed by frame 1 again; one-shot effects such as "Dead" divide by
        // one less and do reach 1.
        Pics.Frames("Images/Board/Octopus/Idle", 3, 320, 320, "Octopus boss, idle sway (loop); about 3.2 units wide",
            (c, f) => Elements.Octopus(c, 160, 150, 130, (f - 1) / 3f, false));
        Pics.Add("Images/Board/Octopus/Hit/1", 320, 320, "Octopus boss flinching when a bullet lands",
            c => Elements.Octopus(c, 160, 150, 130, 0.15f, true));
        Pics.Add("Images/Board/Octopus/Bullet", 60, 120, "Bullet flying at the octopus, nose up (rotate toward the target)",
            c => Elements.Bullet(c, 30, 34, 26));
        Pics.Add("Images/Board/LapLine", 720, 72, "Lap line: checkered finish ribbon across the five columns",
            c => LapLine(c));
    }

    static void PlayerPictures()
    {
        Pics.Group("Ninja \"renzhe\" (world; faces right, about 1.4 units tall)");
        // Registers one animation state of the ninja. The states share the 220 px square, the
        // drawing point and the scale 1.28, so the figure doesn't jump or change size when the
        // animator switches between them; only the pose function differs.
        void State(string name, int n, Func<int, Pose> pose, string what, bool mirror = false) =>
            Pics.Frames($"Images/Player/renzhe/{name}", n, 220, 220, what, (c, f) =>
            {
                // Together these map x to 220 - x, a flip about the picture's middle. The ninja is
                // drawn at x = 110, which maps to itself, so he turns round without shifting.
                // Moving him off 110 would shift the mirrored state the other way.
                if (mirror) { c.Translate(220, 0); c.Scale(-1, 1); }
                Ninja.Draw(c, 110, 118, 1.28f, pose(f));
            });
        State("Cling", 2, Ninja.Cling, "Clinging to the wall, ready (idle loop, the wall is on the left)");
        State("Touch", 2, Ninja.Touch, "Charging while the touch is held (bool \"Touch\"; shiver loop)");
        State("Jump", 2, Ninja.Jump, "Launch (trigger \"Jump\"; \"EndJump\" event after the last frame)");
        State("Air", 4, Ninja.Air, "In flight (bool \"Air\"): tucked somersault, a quarter turn per frame (loop)");
        State("Skill3", 3, Ninja.Skill3, "Throwing darts (trigger \"Skill3\"): wind-up, throw, follow-through");
        State("Skill4", 3, Ninja.Skill4, "Throwing the bomb (trigger \"Skill4\"): lift, throw, follow-through");
        State("LeftDie", 3, Ninja.Die, "Knocked out after leaving the left wall (trigger \"LeftDie\"): tumbling");
        // Uses the same poses as LeftDie, so a change to Ninja.Die shows in both; the flip alone
        // makes the difference.
        State("RightDie", 3, Ninja.Die, "Knocked out after leaving the right wall (trigger \"RightDie\"): tumbling, mirrored", mirror: true);
        Pics.Frames("Images/Player/Effect", 3, 220, 220, "Charge aura around the ninja while a touch is held (\"Effect\" child, loop)",
            (c, f) => ChargeAura(c, 110, 110, f));
    }

    static void EffectPictures()
    {
        Pics.Group("Effect templates (world)");
        // Five frames give a progress of 0, 0.25, 0.5, 0.75 and 1, so the last frame is the end of
        // the effect. If the frame count changes, the divisor must stay one less than it.
        Pics.Frames("Images/Effect/Dead", 5, 220, 220, "\"Dead\": poof with stars where an obstacle is destroyed (0.4 s)",
            (c, f) => Effects.Poof(c, 110, 110, 95, (f - 1) / 4f, 11));
        Pics.Frames("Images/Effect/Board", 4, 280, 140, "\"Board\": twinkles dancing along a plank (repeats every 1-3 s)",
            (c, f) => BoardTwinkle(c, f));
        // The middle pose appears twice, in frames 2 and 4, so the wings pass through it on the
        // way down and again on the way up when the loop restarts.
        Pics.Frames("Images/Effect/BirdFly", 4, 160, 160, "\"BirdFly\": the freed bird flapping away (wing cycle loop; move it up and out)",
            (c, f) => Elements.Bird(c, 80, 80, 44, f switch { 1 => Elements.BirdPose.WingsUp, 2 => Elements.BirdPose.WingsMid, 3 => Elements.BirdPose.WingsDown, _ => Elements.BirdPose.WingsMid }, -18));
        // The trail is painted before the knife so that the blade covers its wide end. It starts
        // at y = 70 and is 80 long, which brings its tip to the bottom edge of the 150 px picture.
        Pics.Frames("Images/Effect/Darts", 2, 60, 150, "\"Darts\": throwing knife, nose up; frame 2 with a speed trail",
            (c, f) => { if (f == 2) SpeedTrail(c, 30, 70, 16, 80); Effects.Kunai(c, 30, 58, 22, 3); });
        Pics.Add("Images/Effect/Darts/Shuriken", 90, 90, "Spare star-shaped throwing blade (spin it)",
            c => Effects.Shuriken(c, 45, 45, 38, 0, 3));
        Pics.Frames("Images/Effect/Bomb", 2, 150, 170, "\"Bomb\": falling bomb, fuse spark flicker (loop)",
            (c, f) => Effects.BombShape(c, 70, 98, 52, f - 1, 4));
        // Same one-shot scheme as "Dead", with six frames: (f - 1) / 5 runs from 0 to 1 in steps
        // of 0.2.
        Pics.Frames("Images/Effect/Boom", 6, 640, 640, "\"Boom\": the bomb blast, flash to smoke (shown about 1.6 s; scale it to the 5.3-unit blast radius, about x1.6)",
            (c, f) => Effects.Explosion(c, 320, 320, 300, (f - 1) / 5f, 21));
        Pics.Frames("Images/Effect/Magnet", 4, 300, 300, "\"Magnet\": magnet with pull rings closing in (loop over 1.4 s)",
            (c, f) => MagnetFrame(c, f));
        Pics.Frames("Images/Effect/Lightning", 4, 200, 800, "\"Lightning\": a strike down one column, flash then flicker out",
            (c, f) => LightningFrame(c, f));
    }

    static void Backgrounds()
    {
        Pics.Group("Backgrounds (1080x1920, each loops seamlessly when scrolled vertically)");
        Pics.Add("Images/Background/1", 1080, 1920, "Far layer, opaque: sky with drifting clouds, far peaks and sparkles", Background.Far);
        Pics.Add("Images/Background/2", 1080, 1920, "Near layer, transparent middle: bamboo walls on both sides with leaves", Background.Near);
    }

    static void GameUi()
    {
        Pics.Group("Game panel (UI, 1080x1920 reference)");
        Pics.Add("Images/UI/Game/Pause", 130, 130, "Pause button", c => { Ui.RoundButton(c, 65, 62, 60, Pal.Blue); Ui.PauseGlyph(c, 65, 58, 40); });
        Pics.Add("Images/UI/Game/TopBar", 1080, 250, "Top bar behind level, targets and lap bar",
            c => TopBar(c));
        // The four border numbers are the margins in pixels that nine-slice stretching keeps
        // unscaled. With 60 on each side, 60 of the 180 px height and 440 of the 560 px width are
        // left to stretch, and the 44 px corners stay inside the margins.
        Pics.Add("Images/UI/Game/TargetPlate", 560, 180, "Plate holding the target items", c => Ui.Panel(c, 0, 0, 560, 180, Pal.Purple, 44), border: new[] { 60, 60, 60, 60 });
        Pics.Add("Images/UI/Game/TargetSlot", 150, 150, "Backing of one target item", c =>
        {
            using var p = RRect(8, 8, 134, 134, 36);
            using var f = Fill(Pal.Outline.WithAlpha(60)); c.DrawPath(p, f);
            using var s = Stroke(SKColors.White.WithAlpha(120), 4); c.DrawPath(p, s);
        });
        Pics.Add("Images/UI/Game/LevelFlag", 210, 170, "Hanging banner for the level number (\"Top/Flag\")", c => LevelFlag(c));
        // The border of 28 is half the height of 56, so the round ends keep their shape and the
        // bar stretches only in its length.
        Pics.Add("Images/UI/Game/LapBarFrame", 480, 56, "Lap progress bar frame (\"Top/Value\")", c => Ui.Bar(c, 0, 0, 480, 56, Pal.Green, true), border: new[] { 28, 28, 28, 28 });
        // It is 16 px smaller than the frame in both directions, 464 by 40 against 480 by 56,
        // which leaves 8 px of frame visible all round. Resize the two together.
        Pics.Add("Images/UI/Game/LapBarFill", 464, 40, "Lap progress fill (filled image, horizontal)", c => Ui.Bar(c, 0, 0, 464, 40, Pal.Green, false));
        Pics.Add("Images/UI/Game/LapIcon", 80, 80, "Small lap flag at the end of the lap bar", c => Ui.Flag(c, 42, 42, 32, Pal.Red));
        Pics.Add("Images/UI/Game/BackpackBar", 700, 170, "Backpack tray behind the five slots", c => Ui.Panel(c, 0, 0, 700, 170, Pal.Wood, 50), border: new[] { 60, 60, 60, 60 });
        Pics.Add("Images/UI/Game/BackpackSlot", 120, 120, "Empty backpack slot", c =>
        {
            using var p = Circle(60, 60, 50);
            using var f = Fill(Pal.Outline.WithAlpha(55)); c.DrawPath(p, f);
            using var s = Stroke(Pal.Dark(Pal.Wood, 0.3f), 5); c.DrawPath(p, s);
            // Skia measures angles clockwise from the right, so this sweep from 20 to 160 degrees
            // lies along the lower edge. Its radius of 44 puts it just inside the rim of radius
            // 50, which makes the slot look hollow.
            using var hl = Stroke(SKColors.White.WithAlpha(90), 3); c.DrawArc(new SKRect(16, 16, 104, 104), 20, 140, false, hl);
        });
        Pics.Add("Images/UI/Game/SkillButton", 180, 180, "Skill selector backing (\"Tg_3\", \"Tg_4\", \"Tg_5\")", c => Ui.Badge(c, 90, 88, 84, Pal.Purple));
        Pics.Add("Images/UI/Game/SkillSelected", 210, 210, "Glow ring shown on the selected skill", c => SelectedRing(c, 105, 105));
        Pics.Add("Images/UI/Game/SkillCount", 70, 70, "Round plate for the skill stock number", c =>
        {
            using var p = Circle(35, 35, 28);
            Blob(c, p, Pal.Red, 4, gloss: false, shade: 0.4f);
        });
        Pics.Add("Images/UI/Game/Lock", 80, 90, "Padlock over a locked skill", c => Lock(c, 40, 50, 32));
        Pics.Add("Images/UI/Game/ChargeBar", 420, 60, "Charge gauge range (\"GuiteTime/Image\"): green to red", c => ChargeBar(c));
        Pics.Add("Images/UI/Game/ChargeMarker", 44, 90, "Charge gauge marker (\"GuiteTime/Value\")", c => ChargeMarker(c));
        Pics.Add("Images/UI/Game/Complete", 90, 90, "Target met mark (\"Complete\")", c =>
        {
            using var p = Circle(45, 45, 38);
            Blob(c, p, Pal.Green, 4);
            Ui.CheckGlyph(c, 45, 47, 20, SKColors.White);
        });
        Pics.Add("Images/UI/Game/PressHand", 170, 170, "Pointing hand of the press guide and the tutorial", c => Ui.Hand(c, 80, 92, 72));
    }

    static void CommonUi()
    {
        Pics.Group("Common UI pieces");
        Pics.Add("Images/UI/Common/Panel", 600, 600, "Dialog panel (nine-slice)", c => Ui.Panel(c, 0, 0, 600, 600, Pal.Blue), border: new[] { 80, 90, 80, 80 });
        Pics.Add("Images/UI/Common/PanelPurple", 600, 600, "Dialog panel, purple rim (nine-slice)", c => Ui.Panel(c, 0, 0, 600, 600, Pal.Purple), border: new[] { 80, 90, 80, 80 });
        // The name becomes part of the resource path, so renaming a colour here changes the path
        // the button is stored under. The size and margins are shared, which lets a view swap
        // colours, for instance to the grey disabled look, without a change of layout.
        foreach (var (name, col) in new[] { ("Green", Pal.Green), ("Orange", Pal.Orange), ("Blue", Pal.Blue), ("Grey", Pal.Grey), ("Red", Pal.Red), ("Yellow", Pal.Yellow) })
            Pics.Add($"Images/UI/Common/Button_{name}", 360, 150, $"{name} button (nine-slice){(name == "Grey" ? "; also the disabled look" : "")}",
                c => Ui.Button(c, 0, 0, 360, 150, col), border: new[] { 56, 64, 56, 48 });
        Pics.Add("Images/UI/Common/Close", 120, 120, "Close button", c => { Ui.RoundButton(c, 60, 58, 54, Pal.Red); Ui.CrossGlyph(c, 60, 54, 18); });
        Pics.Add("Images/UI/Common/Plus", 90, 90, "Small add button (gold, energy)", c => { Ui.RoundButton(c, 45, 43, 40, Pal.Green); Ui.PlusGlyph(c, 45, 40, 16); });
        Pics.Add("Images/UI/Common/Coin", 110, 110, "Gold coin", c => Elements.Coin(c, 55, 55, 44));
        Pics.Add("Images/UI/Common/Energy", 110, 110, "Energy bolt", c => Ui.Energy(c, 55, 55, 46));
        Pics.Add("Images/UI/Common/StarFull", 130, 130, "Rating star, earned", c => Ui.RatingStar(c, 65, 65, 56, true));
        Pics.Add("Images/UI/Common/StarEmpty", 130, 130, "Rating star, not earned", c => Ui.RatingStar(c, 65, 65, 56, false));
        Pics.Add("Images/UI/Common/Ribbon", 760, 180, "Ribbon title plate", c => Ui.Ribbon(c, 10, 20, 740, 140, Pal.Red));
        Pics.Add("Images/UI/Common/RibbonBlue", 760, 180, "Ribbon title plate, blue", c => Ui.Ribbon(c, 10, 20, 740, 140, Pal.Blue));
        Pics.Add("Images/UI/Common/Plate", 300, 96, "Dark plate for numbers and labels (nine-slice)", c => Ui.Plate(c, 0, 0, 300, 96, 40), border: new[] { 44, 44, 44, 44 });
        Pics.Add("Images/UI/Common/PlateLight", 300, 96, "Light plate for texts on dark backgrounds (nine-slice)", c =>
        {
            using var p = RRect(5, 5, 290, 86, 38);
            Blob(c, p, Pal.Cream, 5, gloss: false, shade: 0.3f);
        }, border: new[] { 44, 44, 44, 44 });
        Pics.Add("Images/UI/Common/FocusRing", 200, 200, "Keyboard and pad focus ring around the chosen control (nine-slice)", c =>
        {
            using var p = RRect(10, 10, 180, 180, 52);
            // Three strokes follow the same path from widest to narrowest, so each leaves the
            // edges of the one before it showing: (18 - 10) / 2 = 4 px of dark outline on both
            // sides of the yellow, then 3.5 px of yellow on both sides of the cream. Painted in
            // another order, the wide stroke would cover the rest.
            using (var o = Stroke(Pal.Outline, 18)) c.DrawPath(p, o);
            using (var g = Stroke(Pal.Yellow, 10)) c.DrawPath(p, g);
            using (var h = Stroke(Pal.Cream, 3)) c.DrawPath(p, h);
        }, border: new[] { 72, 72, 72, 72 });
        // Follows the size rule of the lap bar: the frame is 16 px larger than its fill both ways,
        // giving an 8 px rim.
        Pics.Add("Images/UI/Common/ProgressFrame", 500, 56, "Progress bar frame (nine-slice)", c => Ui.Bar(c, 0, 0, 500, 56, Pal.Yellow, true), border: new[] { 28, 28, 28, 28 });
        Pics.Add("Images/UI/Common/ProgressFill", 484, 40, "Progress bar fill, gold", c => Ui.Bar(c, 0, 0, 484, 40, Pal.Yellow, false));
        Pics.Add("Images/UI/Common/Tag", 240, 80, "Shop tag ribbon (\"Hot sale!\", \"Best value!\")", c => Tag(c));
        Pics.Add("Images/UI/Common/Sunburst", 600, 600, "Rays behind a reward (rotate slowly)", c => Sunburst(c));
        Pics.Add("Images/UI/Common/ToggleOn", 160, 84, "Switch, on", c => Toggle(c, true));
        Pics.Add("Images/UI/Common/ToggleOff", 160, 84, "Switch, off", c => Toggle(c, false));
        Pics.Add("Images/UI/Common/Music", 120, 120, "Music button", c => { Ui.RoundButton(c, 60, 58, 54, Pal.Purple); Ui.Speaker(c, 58, 54, 28, true); });
        Pics.Add("Images/UI/Common/Sound", 120, 120, "Sound button", c => { Ui.RoundButton(c, 60, 58, 54, Pal.Purple); Ui.Speaker(c, 58, 54, 28, false); });
        Pics.Add("Images/UI/Common/Settings", 120, 120, "Settings button", c => { Ui.RoundButton(c, 60, 58, 54, Pal.Blue); Ui.Gear(c, 60, 54, 30); });
        Pics.Add("Images/UI/Common/Home", 120, 120, "Home button", c => { Ui.RoundButton(c, 60, 58, 54, Pal.Orange); Home(c, 60, 54, 28); });
        Pics.Add("Images/UI/Common/Restart", 120, 120, "Restart button", c => { Ui.RoundButton(c, 60, 58, 54, Pal.Green); Restart(c, 60, 54, 26); });
        Pics.Add("Images/UI/Common/Play", 120, 120, "Play / resume button", c => { Ui.RoundButton(c, 60, 58, 54, Pal.Green); PlayGlyph(c, 63, 54, 26); });
        Pics.Add("Images/UI/Common/Ad", 120, 120, "Watch-an-ad badge", c => { Ui.RoundButton(c, 60, 58, 54, Pal.Orange); AdGlyph(c, 60, 54, 30); });
        Pics.Add("Images/UI/Common/Timer", 90, 90, "Small clock for countdowns", c => Ui.Clock(c, 45, 47, 34, Pal.Blue));
        Pics.Add("Images/UI/Common/Lock", 90, 100, "Padlock", c => Lock(c, 45, 56, 36));
        Pics.Add("Images/UI/Common/Check", 90, 90, "Check mark badge", c => { using var p = Circle(45, 45, 38); Blob(c, p, Pal.Green, 4); Ui.CheckGlyph(c, 45, 47, 20, SKColors.White); });
        // Clears the whole canvas to one colour with no rim or rounding, so the tiny picture can
        // be stretched to any size without showing an edge.
        Pics.Add("Images/UI/Common/Mask", 16, 16, "Plain dark pixel block for modal masks (tint and stretch)", c => c.Clear(Pal.Outline.WithAlpha(180)));
    }

    static void Icons()
    {
        Pics.Group("Item pictures (UI)");
        for (var k = 1; k <= 5; k++)
        {
            // A for loop has a single variable that its lambdas share. Without this copy, a
            // callback run after the loop would see k = 6 and draw the wrong star.
            var kind = k;
            Pics.Add($"Images/Backpack/{k}", 100, 100, $"Backpack slot picture of colour {k}: {KindArts.Of(k).Words}", c => Elements.ColourStar(c, kind, 50, 52, 38));
        }
        foreach (var kind in KindArts.All.Where(k => k.Number > 0))
            Pics.Add($"Images/Target/{kind.Number}", 140, 140, $"Target icon of kind {kind.Number}: {kind.Words}", c => kind.Target(c, 70, 70, 52));
        // The numbers 3, 4 and 5 are the skill numbers used in the paths. The name below and
        // SkillColour both treat anything other than 3 and 4 as the magnet, so another skill needs
        // its own case in both.
        foreach (var k in new[] { 3, 4, 5 })
        {
            var skill = k;
            var name = k switch { 3 => "darts", 4 => "bomb", _ => "magnet" };
            Pics.Add($"Images/Skill/{k}", 180, 180, $"Skill {k} icon: {name}", c => { Ui.Badge(c, 90, 88, 84, SkillColour(skill)); Ui.SkillIcon(c, skill, 90, 90, 56); });
        }
        Pics.Add("Images/Prop/1", 120, 120, "Gold", c => Elements.Coin(c, 60, 60, 48));
        Pics.Add("Images/Prop/2", 120, 120, "Energy", c => Ui.Energy(c, 60, 60, 50));

        // The position in this array sets the picture's number: the first entry becomes
        // Images/RewardClaim/1. Add new entries at the end, since inserting one renumbers, and so
        // changes the path of, those after it.
        var claim = new (string what, Action<SKCanvas> draw)[]
        {
            ("gold", c => Ui.CoinPile(c, 80, 86, 100, 6)),
            ("energy", c => Ui.Energy(c, 80, 80, 62)),
            ("darts (Skill3)", c => { Ui.Badge(c, 80, 80, 74, SkillColour(3)); Ui.SkillIcon(c, 3, 80, 82, 50); }),
            ("bomb (Skill4)", c => { Ui.Badge(c, 80, 80, 74, SkillColour(4)); Ui.SkillIcon(c, 4, 80, 82, 50); }),
            ("magnet (Skill5)", c => { Ui.Badge(c, 80, 80, 74, SkillColour(5)); Ui.SkillIcon(c, 5, 80, 82, 50); }),
            ("unlimited energy", c => { Ui.Energy(c, 72, 72, 56); Ui.Infinity(c, 96, 124, 34, Pal.Blue); }),
            ("gold bonus", c => { Elements.Coin(c, 72, 86, 52); Ui.UpArrow(c, 120, 62, 30, Pal.Green); }),
        };
        // The delegate is read from the array while the loop runs, so i isn't captured and needs
        // no copy.
        for (var i = 0; i < claim.Length; i++)
            Pics.Add($"Images/RewardClaim/{i + 1}", 160, 160, $"Claimed item {i + 1}: {claim[i].what}", claim[i].draw);

        var bronze = Pal.Hex("D98C4A"); var silver = Pal.Hex("C9D1E4");
        // Numbered by position like the claimed items, from 1 to 22. The five collect badges stand
        // in the order red, yellow, blue, green, purple, which is not the order of their kinds:
        // entries 18 to 22 pass kinds 2, 5, 4, 3 and 1.
        var reward = new (string what, Action<SKCanvas> draw)[]
        {
            ("level reward: green gift", c => Ui.Gift(c, 80, 84, 54, Pal.Green, Pal.Yellow)),
            ("level reward: blue gift", c => Ui.Gift(c, 80, 84, 54, Pal.Blue, Pal.Pink)),
            ("level reward: purple gift", c => Ui.Gift(c, 80, 84, 54, Pal.Purple, Pal.Gold)),
            ("victory reward: bronze cup", c => Ui.Trophy(c, 80, 78, 60, bronze)),
            ("victory reward: silver cup", c => Ui.Trophy(c, 80, 78, 60, silver)),
            ("victory reward: gold cup", c => Ui.Trophy(c, 80, 78, 60, Pal.Gold)),
            ("wins to go: laurel badge with a plain centre for the number", c => NumberBadge(c, 0)),
            ("task reward: wooden chest", c => Elements.Chest(c, 80, 92, 58, 0)),
            ("task reward: chest with energy", c => { Elements.Chest(c, 74, 96, 52, 0); Ui.Energy(c, 122, 50, 30); }),
            ("task reward: golden chest", c => { Glow(c, 80, 80, 78, Pal.Gold, 160); Elements.Chest(c, 80, 92, 58, 0.8f); }),
            ("activity: darts bonus", c => { Ui.Badge(c, 80, 80, 74, SkillColour(3)); Ui.SkillIcon(c, 3, 80, 82, 50); }),
            ("activity: bomb bonus", c => { Ui.Badge(c, 80, 80, 74, SkillColour(4)); Ui.SkillIcon(c, 4, 80, 82, 50); }),
            ("activity: magnet bonus", c => { Ui.Badge(c, 80, 80, 74, SkillColour(5)); Ui.SkillIcon(c, 5, 80, 82, 50); }),
            ("unlimited energy", c => { Ui.Energy(c, 72, 72, 56); Ui.Infinity(c, 96, 124, 34, Pal.Blue); }),
            ("gold bonus (+ %)", c => { Elements.Coin(c, 72, 86, 52); Ui.UpArrow(c, 120, 62, 30, Pal.Green); }),
            ("gift sack of gold", c => Ui.Sack(c, 80, 84, 62)),
            ("energy refill", c => { Ui.Badge(c, 80, 80, 74, Pal.Yellow); Ui.Energy(c, 80, 80, 46); }),
            ("collect red: heart with a plain centre for the number", c => NumberBadge(c, 2)),
            ("collect yellow: star with a plain centre for the number", c => NumberBadge(c, 5)),
            ("collect blue: drop with a plain centre for the number", c => NumberBadge(c, 4)),
            ("collect green: clover with a plain centre for the number", c => NumberBadge(c, 3)),
            ("collect purple: gem with a plain centre for the number", c => NumberBadge(c, 1)),
        };
        for (var i = 0; i < reward.Length; i++)
            Pics.Add($"Images/Reward/{i + 1}", 160, 160, $"Reward icon {i + 1}: {reward[i].what}", reward[i].draw);

        // Numbered by position too, but painted on 260 px squares, so the coordinates centre on
        // 130 instead of the 80 used for reward icons.
        var task = new (string what, Action<SKCanvas> draw)[]
        {
            ("level reward: flag", c => { Ui.Badge(c, 130, 130, 124, Pal.Green); Ui.Flag(c, 134, 136, 72, Pal.Red); }),
            ("victory reward: cup", c => { Ui.Badge(c, 130, 130, 124, Pal.Orange); Ui.Trophy(c, 130, 128, 70, Pal.Gold); }),
            ("time-limited task: alarm clock", c => { Ui.Badge(c, 130, 130, 124, Pal.Blue); Ui.Clock(c, 130, 136, 72, Pal.Red); }),
            ("daily activity: calendar", c => { Ui.Badge(c, 130, 130, 124, Pal.Purple); Ui.Calendar(c, 130, 134, 68, Pal.Red); }),
        };
        for (var i = 0; i < task.Length; i++)
            Pics.Add($"Images/Task/{i + 1}", 260, 260, $"Reward picture {i + 1}: {task[i].what}", task[i].draw);

        // Numbers 1 to 5 are packs and 6 to 10 are gold. The description splits them in the same
        // way as ShopPicture: k = 8 gives k - 5 = 3, described as the big coin pile and drawn by
        // case 3 there. Keep the two in step.
        for (var i = 1; i <= 10; i++)
        {
            // Copied for the callback, which would otherwise see the loop variable's final value
            // of 11 if it ran after the loop.
            var k = i;
            var what = k <= 5 ? $"pack {k}: chest of gold and skills, size {k} of 5" : $"gold {k - 5}: {(k - 5) switch { 1 => "small coin stack", 2 => "coin pile", 3 => "big coin pile", 4 => "sack of gold", _ => "treasure of gold" }}";
            Pics.Add($"Images/Shop/{k}", 220, 220, $"Shop item picture {what}", c => ShopPicture(c, k));
        }

        Pics.Group("Level editor palette");
        // Goes through every kind without the Number filter used above, so the empty cell also
        // gets a tile to pick in the editor.
        foreach (var art in KindArts.All)
        {
            var kind = art.Number;
            Pics.Add($"Images/Editor/{kind}", 96, 96, $"Editor tile of kind {kind}: {art.Words}", c =>
            {
                using var bg = RRect(3, 3, 90, 90, 18);
                using var f = Fill(Pal.Hex("E9E4F7")); c.DrawPath(bg, f);
                using var s = Stroke(Pal.Outline, 3); c.DrawPath(bg, s);
                // Kind 0 gets a dashed box in place of a target icon. It runs from 18 to 78, which
                // centres it on the 96 px tile.
                if (kind == 0)
                {
                    using var d = Stroke(Pal.Grey, 4); d.PathEffect = SKPathEffect.CreateDash(new[] { 8f, 6f }, 0);
                    c.DrawRoundRect(new SKRect(18, 18, 78, 78), 12, 12, d);
                }
                else art.Target(c, 48, 50, 30);
            });
        }
    }

    // ---- helpers for the pictures above ----

    static SKColor SkillColour(int skill) => skill switch { 3 => Pal.Blue, 4 => Pal.Orange, _ => Pal.Purple };

    /// <summary>
    /// Draws a badge whose middle stays calm enough for a number to be written over it. Kind 0
    /// gives the laurel for wins to go; other values are star colours and give that colour's shape.
    /// </summary>
    static void NumberBadge(SKCanvas c, int kind)
    {
        if (kind == 0)
        {
            Ui.Laurel(c, 80, 82, 70, Pal.Green);
            using var disc = Circle(80, 80, 46);
            Blob(c, disc, Pal.Gold, 5);
            // A slightly darker disc, of radius 32 inside the gold one of 46, marks the field for
            // the number and leaves a 14 px gold rim.
            using var inner = Circle(80, 80, 32);
            using var f = Fill(Pal.Dark(Pal.Gold, 0.15f)); c.DrawPath(inner, f);
            return;
        }
        Elements.ColourStar(c, kind, 80, 80, 66, plain: true);
        // Darkens the middle with the shape's own colour at a little under half opacity (120 of
        // 255), so the number stands out while the shape still shows through.
        using var dot = Fill(Pal.Dark(Pal.StarColour(kind), 0.18f).WithAlpha(120));
        c.DrawCircle(80, 84, 30, dot);
    }

    /// <summary>
    /// Draws shop item k on a 220 px square: a chest with skills for 1 to 5, and gold of growing
    /// worth for 6 and up. The amount of glow, coins and extras is what tells neighbouring items
    /// apart.
    /// </summary>
    static void ShopPicture(SKCanvas c, int k)
    {
        if (k <= 5)
        {
            // The chest grows by 6 a pack, from 58 for pack 1 to 82 for pack 5. The glow grows
            // with it: its radius goes from 70 to 110, exactly half the picture, and its alpha
            // from 85 to 185, well within a byte.
            var s = 52 + k * 6f;
            Glow(c, 110, 110, 60 + k * 10, Pal.Gold, (byte)(60 + k * 25));
            Elements.Chest(c, 110, 128, s, 0.85f);
            Ui.SkillIcon(c, 3, 50, 70, 28);
            // Pack 1 shows darts only, pack 2 adds the bomb and pack 3 the magnet. Packs 3 to 5
            // carry the same three icons and differ in chest size and glow.
            if (k >= 2) Ui.SkillIcon(c, 4, 172, 70, 28);
            if (k >= 3) Ui.SkillIcon(c, 5, 110, 42, 26);
            return;
        }
        // Turns items 6 to 10 into 1 to 5. The default case is the treasure, reached by item 10.
        var n = k - 5;
        switch (n)
        {
            case 1: Ui.CoinPile(c, 110, 120, 120, 3); break;
            case 2: Ui.CoinPile(c, 110, 120, 130, 6); break;
            case 3: Glow(c, 110, 110, 90, Pal.Gold, 90); Ui.CoinPile(c, 110, 118, 140, 10); break;
            // Painted from back to front: glow, sack, then a small pile that overlaps the sack's
            // lower right.
            case 4: Glow(c, 110, 110, 100, Pal.Gold, 110); Ui.Sack(c, 110, 112, 76); Ui.CoinPile(c, 160, 170, 70, 3); break;
            default: Glow(c, 110, 110, 110, Pal.Gold, 150); Elements.Chest(c, 110, 126, 76, 0.95f); Ui.CoinPile(c, 60, 176, 60, 3); Ui.CoinPile(c, 166, 176, 60, 3); break;
        }
    }

    /// <summary>
    /// Paints one frame of the pulse: a ring that widens while it fades, a red glow, and four
    /// sparkles that circle outside.
    /// </summary>
    static void ObstaclePulse(SKCanvas c, float cx, float cy, int f)
    {
        // Runs 0, 0.25, 0.5, 0.75 over the four frames. The ring's radius therefore goes from 52
        // to 70, its alpha from 220 to 55 and its width from 8 to 3.5; it is still faintly visible
        // when the loop starts again.
        var t = (f - 1) / 4f;
        using var ring = Stroke(Pal.Red.WithAlpha((byte)(220 * (1 - t))), 6 * (1 - t) + 2);
        c.DrawCircle(cx, cy, 52 + t * 24, ring);
        Glow(c, cx, cy, 70, Pal.Red, (byte)(90 * (1 - t * 0.6f)));
        for (var i = 0; i < 4; i++)
        {
            // The sparkles sit 90 degrees apart and turn 20 degrees a frame, the first one
            // standing at 65 degrees in frame 1 and at 85 in frame 2.
            var a = Rad(45 + i * 90 + f * 20);
            Elements.Sparkle(c, cx + MathF.Cos(a) * (58 + t * 12), cy + MathF.Sin(a) * (58 + t * 12), 8 * (1 - t * 0.5f), Pal.Light(Pal.Red, 0.5f));
        }
    }

    static void LapLine(SKCanvas c)
    {
        // The blurred yellow shape goes down first and is larger than the band, so only its soft
        // edge shows around the ribbon.
        using var glow = new SKPaint { IsAntialias = true, Color = Pal.Yellow.WithAlpha(90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) };
        c.DrawRoundRect(new SKRect(40, 18, 680, 54), 18, 18, glow);
        using var band = RRect(46, 22, 628, 28, 10);
        Flat(c, band, SKColors.White, 4);
        c.Save();
        // The clip gives the squares the band's rounded ends and cuts off the surplus: 46 squares
        // of 14 px cover 644 px, while the band is 628 wide.
        c.ClipPath(band, antialias: true);
        using var dark = Fill(Pal.Outline);
        for (var i = 0; i < 46; i++)
        {
            // Only dark squares are painted; the white ones are the band showing through. The band
            // is two rows of 14 px high, and i % 2 picks the row: square 0 lies at y = 22, square
            // 1 at y = 36, square 2 at 22 again.
            c.DrawRect(46 + i * 14, 22 + (i % 2) * 14, 14, 14, dark);
        }
        c.Restore();
        // The posts come after Restore, since the clip would cut them down to the band. Placed 34
        // px from either side with radius 20, they hide the ribbon's ends at 46 and 674.
        foreach (var x in new[] { 34f, 686f })
        {
            using var post = Circle(x, 36, 20);
            Blob(c, post, Pal.Red, 4);
            Elements.Sparkle(c, x, 36, 10, SKColors.White);
        }
    }

    /// <summary>
    /// Paints one aura frame. The radius is 80, 90 and 100 in frames 1 to 3 and the glow
    /// strengthens with it, so the aura swells and then snaps back when the loop restarts.
    /// </summary>
    static void ChargeAura(SKCanvas c, float cx, float cy, int f)
    {
        var r = 70 + f * 10;
        Glow(c, cx, cy, r + 20, Pal.Yellow, (byte)(90 + f * 20));
        using var ring = Stroke(Pal.Light(Pal.Yellow, 0.4f).WithAlpha(200), 6);
        // The third argument shifts the dash pattern by 15 px a frame, which makes the ring appear
        // to spin. A dash and its gap take 46 px, so three frames move the pattern by almost one
        // full period.
        ring.PathEffect = SKPathEffect.CreateDash(new[] { 28f, 18f }, f * 15);
        c.DrawCircle(cx, cy, r, ring);
        for (var i = 0; i < 6; i++)
        {
            var a = Rad(i * 60 + f * 25);
            Elements.Sparkle(c, cx + MathF.Cos(a) * (r + 6), cy + MathF.Sin(a) * (r + 6), 9, SKColors.White.WithAlpha(220));
        }
    }

    /// <summary>
    /// Paints stars that swell and shrink at fixed points along the plank, each out of step with
    /// its neighbours.
    /// </summary>
    static void BoardTwinkle(SKCanvas c, int f)
    {
        var pts = new[] { (40f, 70f), (100f, 40f), (160f, 90f), (220f, 50f), (250f, 95f), (70f, 105f) };
        for (var i = 0; i < pts.Length; i++)
        {
            // The 0.37 staggers the stars and the 0.25 moves each on by a quarter cycle a frame,
            // so four frames make one whole cycle and the loop closes. Star 0 has phase 0.5 in
            // frame 2, giving the full size of 14, and phase 0 in frame 4, giving size 0. Another
            // frame count needs another step.
            var phase = (i * 0.37f + f * 0.25f) % 1f;
            var s = 14 * MathF.Sin(phase * MathF.PI);
            // Leaves out a star under one pixel, including one at phase 0 whose glow would have no
            // radius.
            if (s < 1) continue;
            Glow(c, pts[i].Item1, pts[i].Item2, s * 2.2f, Pal.Yellow, 120);
            Elements.Sparkle(c, pts[i].Item1, pts[i].Item2, s, SKColors.White);
        }
    }

    /// <summary>
    /// Fills a triangle that is w wide at the top and narrows to a point len below it. The gradient
    /// spans the same distance, from alpha 180 down to 0, so the tip melts away. It suits something
    /// flying upwards, with the trail hanging beneath.
    /// </summary>
    static void SpeedTrail(SKCanvas c, float cx, float top, float w, float len)
    {
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(cx, top), new SKPoint(cx, top + len),
            new[] { SKColors.White.WithAlpha(180), SKColors.White.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
        using var tri = Poly(new SKPoint(cx - w / 2, top), new SKPoint(cx + w / 2, top), new SKPoint(cx, top + len));
        c.DrawPath(tri, p);
    }

    /// <summary>
    /// Paints the pull rings first, then the glow and the magnet over them, and last the two
    /// sparkles.
    /// </summary>
    static void MagnetFrame(SKCanvas c, int f)
    {
        const float cx = 150, cy = 150;
        for (var i = 0; i < 3; i++)
        {
            var t = ((3 - f) * 0.25f + i / 3f) % 1f;
            // A smaller t means a smaller, thicker and stronger ring, and t falls as the frame
            // number rises, so the rings move inward. For i = 1 it is about 0.83, 0.58, 0.33 and
            // 0.08, giving radii of about 131, 110, 88 and 67.
            var r = 60 + t * 85;
            using var ring = Stroke(Pal.Light(Pal.Purple, 0.4f).WithAlpha((byte)(200 * (1 - t))), 8 * (1 - t) + 2);
            c.DrawCircle(cx, cy, r, ring);
        }
        Glow(c, cx, cy, 90, Pal.Purple, 120);
        c.Save();
        // Tilts the magnet by -6, -2, 2 and 6 degrees about the centre in frames 1 to 4. Save and
        // Restore keep the tilt off the sparkles.
        c.RotateDegrees((f - 2.5f) * 4, cx, cy);
        Effects.Magnet(c, cx, cy - 6, 62, 4);
        c.Restore();
        // The remainder is taken before the product, so this sparkle has size 14 in odd frames and
        // 10 in even ones. The other has 8 and 12, so the two twinkle in turn.
        Elements.Sparkle(c, cx + 52, cy - 60, 10 + f % 2 * 4, SKColors.White);
        Elements.Sparkle(c, cx - 56, cy + 40, 8 + (f + 1) % 2 * 4, SKColors.White);
    }

    /// <summary>
    /// Paints one frame of the strike. A single strength value, falling from 1 to 0.25, drives the
    /// glow, the opacity and the bolt's width, so they die away together.
    /// </summary>
    static void LightningFrame(SKCanvas c, int f)
    {
        var strength = f switch { 1 => 1f, 2 => 0.85f, 3 => 0.55f, _ => 0.25f };
        Glow(c, 100, 760, 90 * strength, Pal.Light(Pal.Blue, 0.5f), (byte)(200 * strength));
        // The bolts are painted on a layer that Restore blends in as a whole, so overlapping
        // strokes fade as one and don't show through each other. The extra 0.2, capped at 1, keeps
        // the first two frames fully opaque; frames 3 and 4 get alpha 191 and 114.
        c.SaveLayer(new SKPaint { Color = SKColors.White.WithAlpha((byte)(255 * Math.Min(1, strength + 0.2f))) });
        Effects.LightningBolt(c, 100, 0, 100, 760, 9 * strength + 3, 30 + f, Pal.Light(Pal.Blue, 0.45f));
        // The side branch belongs to the flash and is gone from frame 3 on. Its end moves from x =
        // 60 to x = 80 between the two frames, which makes it flicker.
        if (f <= 2) Effects.LightningBolt(c, 100, 300, 40 + f * 20, 560, 5, 50 + f, Pal.Light(Pal.Blue, 0.45f));
        c.Restore();
    }

    /// <summary>
    /// The bar's shapes begin above and to the left of the canvas and run past its right side, so
    /// the top corners and side edges are cut away and the bar seems to hang from the top of the
    /// screen.
    /// </summary>
    static void TopBar(SKCanvas c)
    {
        using var sh = RRect(-40, -60, 1160, 300, 60);
        SoftShadow(c, sh, 0, 6, 10, 90);
        using var bar = RRect(-40, -60, 1160, 290, 60);
        Blob(c, bar, Pal.Hex("5C3FA8"), Ui.Ow, gloss: false, shade: 0.5f);
        using var inner = RRect(20, -40, 1040, 250, 44);
        using var ip = Stroke(Pal.Light(Pal.Purple, 0.35f).WithAlpha(160), 4);
        c.DrawPath(inner, ip);
        // The fixed seed puts the sparkles in the same places each time the picture is made. Each
        // sparkle draws x, y and size in that order, so adding or reordering draws rearranges the
        // pattern.
        var rnd = new Random(3);
        for (var i = 0; i < 14; i++)
            Elements.Sparkle(c, 40 + (float)rnd.NextDouble() * 1000, 20 + (float)rnd.NextDouble() * 170, 4 + (float)rnd.NextDouble() * 5, SKColors.White.WithAlpha(90));
    }

    static void LevelFlag(SKCanvas c)
    {
        using var flag = new SKPath();
        // A banner with a notched lower edge: the tails reach y = 150 and the notch rises to 120
        // at x = 105, the middle of the 210 px picture.
        flag.MoveTo(20, 10); flag.LineTo(190, 10); flag.LineTo(190, 150); flag.LineTo(105, 120); flag.LineTo(20, 150); flag.Close();
        using var rf = Round(flag, 14);
        SoftShadow(c, rf, 0, 6, 6, 80);
        Blob(c, rf, Pal.Red, Ui.Ow, gloss: false, shade: 0.5f);
        using var trim = Stroke(Pal.Light(Pal.Red, 0.45f), 4); trim.PathEffect = SKPathEffect.CreateDash(new[] { 12f, 8f }, 0);
        // The dashed trim repeats the banner's shape 14 px in from the top and sides. It has its
        // own coordinates, so a change to the outline above must be made here as well.
        using var t2 = new SKPath();
        t2.MoveTo(34, 24); t2.LineTo(176, 24); t2.LineTo(176, 130); t2.LineTo(105, 104); t2.LineTo(34, 130); t2.Close();
        c.DrawPath(t2, trim);
    }

    /// <summary>
    /// Draws the ring as a 10 px yellow stroke over a 16 px dark one of the same radius, which
    /// leaves a 3 px dark rim inside and outside. The white arc runs from 200 to 270 degrees, the
    /// upper left, as a highlight.
    /// </summary>
    static void SelectedRing(SKCanvas c, float cx, float cy)
    {
        Glow(c, cx, cy, 104, Pal.Yellow, 170);
        using var ring = Stroke(Pal.Outline, 16);
        c.DrawCircle(cx, cy, 86, ring);
        using var ringY = Stroke(Pal.Yellow, 10);
        c.DrawCircle(cx, cy, 86, ringY);
        using var hl = Stroke(SKColors.White.WithAlpha(200), 4);
        c.DrawArc(new SKRect(cx - 86, cy - 86, cx + 86, cy + 86), 200, 70, false, hl);
    }

    /// <summary>
    /// Draws a padlock whose measures scale with s, apart from the outline widths. The point (cx,
    /// cy) lies in the upper part of the body and not in the middle of the whole lock, so callers
    /// place it below the picture's centre.
    /// </summary>
    static void Lock(SKCanvas c, float cx, float cy, float s)
    {
        // The shackle is drawn twice, first dark and 8 px wider, then in steel, which leaves a 4
        // px outline on either side. The arc is the upper half of the oval, and the two lines
        // carry it down from its widest point at cy - 0.7s.
        using var shackle = Stroke(Pal.Outline, s * 0.24f + 8);
        var rect = new SKRect(cx - s * 0.5f, cy - s * 1.2f, cx + s * 0.5f, cy - s * 0.2f);
        c.DrawArc(rect, 180, 180, false, shackle);
        c.DrawLine(cx - s * 0.5f, cy - s * 0.7f, cx - s * 0.5f, cy - s * 0.2f, shackle);
        c.DrawLine(cx + s * 0.5f, cy - s * 0.7f, cx + s * 0.5f, cy - s * 0.2f, shackle);
        using var sh = Stroke(Pal.Steel, s * 0.24f);
        c.DrawArc(rect, 180, 180, false, sh);
        c.DrawLine(cx - s * 0.5f, cy - s * 0.7f, cx - s * 0.5f, cy - s * 0.2f, sh);
        c.DrawLine(cx + s * 0.5f, cy - s * 0.7f, cx + s * 0.5f, cy - s * 0.2f, sh);
        // Painted after the shackle to hide the ends of its legs: the body's top lies at cy -
        // 0.35s and the legs stop lower, at cy - 0.2s.
        using var body = RRectC(cx, cy + s * 0.2f, s * 1.5f, s * 1.1f, s * 0.2f);
        Blob(c, body, Pal.Gold, 4);
        using var key = Fill(Pal.Outline);
        c.DrawCircle(cx, cy + s * 0.12f, s * 0.14f, key);
        c.DrawRect(cx - s * 0.06f, cy + s * 0.12f, s * 0.12f, s * 0.3f, key);
    }

    static void ChargeBar(SKCanvas c)
    {
        using var fr = RRect(4, 4, 412, 52, 26);
        Flat(c, fr, Pal.Hex("4A3E6B"), 4);
        using var bar = RRect(12, 12, 396, 36, 18);
        using var g = new SKPaint { IsAntialias = true };
        // The gradient starts and ends with the bar, at 12 and 408. With no positions given, the
        // four colours are spaced evenly: green at 12, yellow at 144, orange at 276 and red at
        // 408.
        g.Shader = SKShader.CreateLinearGradient(new SKPoint(12, 0), new SKPoint(408, 0), new[] { Pal.Green, Pal.Yellow, Pal.Orange, Pal.Red }, null, SKShaderTileMode.Clamp);
        c.DrawPath(bar, g);
        using var gl = RRect(24, 15, 372, 10, 5);
        using var gp = Fill(SKColors.White.WithAlpha(110));
        c.DrawPath(gl, gp);
        using var tick = Stroke(Pal.Outline.WithAlpha(120), 3);
        // Five ticks split the 396 px bar into six parts of 66 px. They don't line up with the
        // ends, which need no mark.
        for (var i = 1; i < 6; i++) c.DrawLine(12 + i * 66, 38, 12 + i * 66, 46, tick);
    }

    static void ChargeMarker(SKCanvas c)
    {
        // A pointer with its tip at the bottom, at x = 22, the middle of the 44 px picture;
        // centring the picture on a gauge value therefore puts the tip on that value.
        using var p = Round(Poly(new SKPoint(22, 86), new SKPoint(6, 60), new SKPoint(6, 8), new SKPoint(38, 8), new SKPoint(38, 60)), 6);
        Blob(c, p, SKColors.White, 4, gloss: false, shade: 0.5f);
        using var mid = Stroke(Pal.Red, 5);
        c.DrawLine(22, 18, 22, 56, mid);
    }

    static void Tag(SKCanvas c)
    {
        // The right edge is cut in by 18 px at mid-height, from 232 to 214, for the look of a
        // ribbon's end.
        using var p = Round(Poly(new SKPoint(8, 10), new SKPoint(232, 10), new SKPoint(214, 40), new SKPoint(232, 70), new SKPoint(8, 70)), 8);
        SoftShadow(c, p, 0, 4, 4, 70);
        Blob(c, p, Pal.Red, 4, gloss: false, shade: 0.5f);
        using var hl = Stroke(SKColors.White.WithAlpha(100), 3);
        c.DrawLine(22, 20, 206, 20, hl);
    }

    static void Sunburst(SKCanvas c)
    {
        const float cx = 300, cy = 300;
        using var rays = new SKPaint { IsAntialias = true };
        // The gradient has the rays' own length of 300 and reaches alpha 0 there, so the rays fade
        // out without a visible end. That is also half the picture's size, so the corners stay
        // empty and nothing is cut off as the picture turns.
        rays.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), 300,
            new[] { Pal.Light(Pal.Yellow, 0.5f).WithAlpha(230), Pal.Yellow.WithAlpha(120), Pal.Yellow.WithAlpha(0) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
        for (var i = 0; i < 16; i++)
        {
            // Sixteen rays spaced 22.5 degrees apart fill the circle. Each is 10 degrees wide,
            // which leaves gaps of 12.5.
            var a0 = Rad(i * 22.5f - 5); var a1 = Rad(i * 22.5f + 5);
            using var ray = Poly(new SKPoint(cx, cy), new SKPoint(cx + MathF.Cos(a0) * 300, cy + MathF.Sin(a0) * 300), new SKPoint(cx + MathF.Cos(a1) * 300, cy + MathF.Sin(a1) * 300));
            c.DrawPath(ray, rays);
        }
        // Painted last to cover the hard point where the rays meet.
        Glow(c, cx, cy, 160, SKColors.White, 160);
    }

    /// <summary>
    /// Both states share the track and the picture size, so a view can swap them in place. The
    /// knob's centres, 42 and 118, lie equally far from the middle at x = 80.
    /// </summary>
    static void Toggle(SKCanvas c, bool on)
    {
        using var track = RRect(5, 10, 150, 64, 32);
        Blob(c, track, on ? Pal.Green : Pal.Grey, 4, gloss: false, shade: 0.4f);
        using var knob = Circle(on ? 118 : 42, 40, 28);
        Blob(c, knob, SKColors.White, 4);
    }

    static void Home(SKCanvas c, float cx, float cy, float s)
    {
        using var roof = Round(Poly(new SKPoint(cx, cy - s), new SKPoint(cx + s, cy), new SKPoint(cx - s, cy)), 5);
        using var house = RRect(cx - s * 0.65f, cy - s * 0.1f, s * 1.3f, s * 0.95f, 5);
        // Joining the two shapes first gives the house a single outline; painted one by one, they
        // would show a line between roof and walls.
        using var u = Union(roof, house);
        Blob(c, u, SKColors.White, 4, gloss: false);
        // The door has the orange of the button behind the glyph, so it looks like an opening. If
        // the button changes colour, this must follow.
        using var door = RRectC(cx, cy + s * 0.5f, s * 0.4f, s * 0.6f, 4);
        Flat(c, door, Pal.Orange, 0);
    }

    static void Restart(SKCanvas c, float cx, float cy, float s)
    {
        using var arc = new SKPath();
        // Starts at -60 degrees and sweeps 290, which ends at 230 and leaves a gap of 70 degrees
        // at the top.
        arc.AddArc(new SKRect(cx - s, cy - s, cx + s, cy + s), -60, 290);
        OutlinedLine(c, arc, s * 0.32f, SKColors.White, 4);
        // The arrowhead sits where the arc starts, so this angle must match the one given to
        // AddArc. At -60 degrees the point is half of s to the right of the centre and about 0.87s
        // above it.
        var a = Rad(-60);
        var ex = cx + MathF.Cos(a) * s; var ey = cy + MathF.Sin(a) * s;
        using var head = Round(Poly(new SKPoint(ex - s * 0.5f, ey - s * 0.25f), new SKPoint(ex + s * 0.35f, ey - s * 0.5f), new SKPoint(ex + s * 0.2f, ey + s * 0.4f)), 3);
        Blob(c, head, SKColors.White, 4, gloss: false);
    }

    /// <summary>
    /// The triangle reaches 0.6s to the left of cx and 0.9s to the right, yet its centre of mass
    /// lies 0.1s to the left. The Play button passes x = 63 to make up for that: with s = 26 the
    /// mass falls at about 60, the button's middle.
    /// </summary>
    static void PlayGlyph(SKCanvas c, float cx, float cy, float s)
    {
        using var t = Round(Poly(new SKPoint(cx - s * 0.6f, cy - s), new SKPoint(cx + s * 0.9f, cy), new SKPoint(cx - s * 0.6f, cy + s)), s * 0.18f);
        Blob(c, t, SKColors.White, 4, gloss: false);
    }

    /// <summary>
    /// A white screen with a play triangle in the orange of the Ad button, so the triangle looks
    /// cut out of the screen; the two colours have to change together.
    /// </summary>
    static void AdGlyph(SKCanvas c, float cx, float cy, float s)
    {
        using var screen = RRectC(cx, cy, s * 1.7f, s * 1.2f, s * 0.22f);
        Blob(c, screen, SKColors.White, 4, gloss: false);
        using var t = Round(Poly(new SKPoint(cx - s * 0.25f, cy - s * 0.35f), new SKPoint(cx + s * 0.4f, cy), new SKPoint(cx - s * 0.25f, cy + s * 0.35f)), 3);
        Flat(c, t, Pal.Orange, 0);
    }
}
