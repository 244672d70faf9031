/*
 * Renders the pictures registered in Pics.All once each and lays the bitmaps out as PNG files in
 * one folder for checking by eye. Write drives everything: it makes one numbered sheet per group,
 * then hands the same path-to-bitmap dictionary to Mock and LoopCheck. Those two look pictures up
 * by literal resource path, so renaming or removing a picture they name makes the lookup throw.
 * Pics.All must be filled before Write runs, which Main does through Catalogue.Build.
 */
using SkiaSharp;
using static Hopfall.AssetGen.Art;

namespace Hopfall.AssetGen;

/// <summary>Contact sheets of every picture plus a mock game screen, for looking at the set (never shipped).</summary>
static class Sheet
{
    public static void Write(string folder)
    {
        // An existing folder is kept as it is: files of the same name are overwritten, but sheets
        // with higher numbers from an earlier run stay.
        Directory.CreateDirectory(folder);
        // All pictures are rendered before the first sheet is saved, so a drawing that throws
        // stops the run with no sheet written. Pics.Add refuses duplicate paths, which keeps the
        // keys unique.
        var rendered = Pics.All.ToDictionary(p => p.Path, Pics.Render);
        var page = 0;
        // GroupBy merges equal names even when they were registered apart and keeps first-seen
        // order, which sets the sheet numbers.
        foreach (var g in Pics.All.GroupBy(p => p.Group))
        {
            var items = g.ToList();
            // One picture with a side of 1000 or more switches its whole group to 400 px cells.
            var cell = items.Max(p => Math.Max(p.W, p.H)) >= 1000 ? 400 : 200;
            const int cols = 8;
            // Rounds up, so a part-filled last row still gets space: 26 items give 33 / 8 = 4
            // rows, and with 200 px cells a sheet of 1744x1030.
            var rows = (items.Count + cols - 1) / cols;
            var w = cols * (cell + 16) + 16; var h = rows * (cell + 40) + 70;
            using var bmp = new SKBitmap(w, h);
            using var c = new SKCanvas(bmp);
            c.Clear(Pal.Hex("3A3552"));
            using var font = new SKFont(Elements.Face, 13);
            using var title = new SKFont(Elements.Face, 26);
            using var white = Fill(SKColors.White);
            c.DrawText(g.Key, 16, 40, title, white);
            for (var i = 0; i < items.Count; i++)
            {
                var p = items[i];
                var x = 16 + (i % cols) * (cell + 16); var y = 60 + (i / cols) * (cell + 40);
                Checker(c, x, y, cell, cell);
                // Fits the picture in the cell but enlarges it by 1.4 at most: 640x400 in a 200
                // cell shrinks by 0.3125 to 200x125, while 100x100 stops at 140x140 and is
                // centred.
                var sc = Math.Min(1.4f, Math.Min(cell / (float)p.W, cell / (float)p.H));
                var dw = p.W * sc; var dh = p.H * sc;
                Draw(c, rendered[p.Path], new SKRect(x + (cell - dw) / 2, y + (cell - dh) / 2, x + (cell + dw) / 2, y + (cell + dh) / 2));
                var label = p.Path.Replace("Images/", "");
                c.DrawText(label, x, y + cell + 16, font, white);
            }
            Save(bmp, Path.Combine(folder, $"sheet{++page}.png"));
        }
        Mock(folder, rendered);
        LoopCheck(folder, rendered);
        Console.WriteLine($"sheets in {folder}");
    }

    static void Draw(SKCanvas c, SKBitmap b, SKRect dst)
    {
        using var img = SKImage.FromBitmap(b);
        c.DrawImage(img, dst, new SKSamplingOptions(SKCubicResampler.Mitchell));
    }

    static void Checker(SKCanvas c, float x, float y, float w, float h)
    {
        using var a = Fill(Pal.Hex("595470")); using var b = Fill(Pal.Hex("4A4562"));
        // Tiles at the right and bottom edges are cut to the cell: 200 is twelve tiles of 16 plus
        // one of 8. Both i and j are multiples of 16, so the parity of their sum alternates the
        // colours.
        for (var j = 0; j < h; j += 16)
            for (var i = 0; i < w; i += 16)
                c.DrawRect(x + i, y + j, Math.Min(16, w - i), Math.Min(16, h - j), ((i + j) / 16) % 2 == 0 ? a : b);
    }

    static void Save(SKBitmap bmp, string file)
    {
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(file, data.ToArray());
    }

    /// <summary>A 1080x1920 game screen built from the pictures, drawn at half size like a phone window.</summary>
    static void Mock(string folder, Dictionary<string, SKBitmap> r)
    {
        using var bmp = new SKBitmap(540, 960);
        using var c = new SKCanvas(bmp);
        c.Scale(0.5f);
        // Takes the picture's centre in 1080x1920 coordinates, which the canvas scale halves.
        // Translating before rotating and scaling makes the picture turn and grow about that
        // centre.
        void Put(string path, float cx, float cy, float scale = 1, float rot = 0)
        {
            var b = r[path];
            c.Save();
            c.Translate(cx, cy);
            c.RotateDegrees(rot);
            c.Scale(scale);
            Draw(c, b, new SKRect(-b.Width / 2f, -b.Height / 2f, b.Width / 2f, b.Height / 2f));
            c.Restore();
        }
        // The copies of each layer are 1920 apart, so the lower one starts where a 1920-tall upper
        // one ends. Layer 2 goes on after layer 1 to lie over it.
        c.DrawBitmap(r["Images/Background/1"], 0, -300);
        c.DrawBitmap(r["Images/Background/1"], 0, 1620);
        c.DrawBitmap(r["Images/Background/2"], 0, -700);
        c.DrawBitmap(r["Images/Background/2"], 0, 1220);
        // The board: five columns 130 px apart, rows 150 px apart (world pictures at 100 px/unit on a 1920-tall screen of 20 units: x0.96).
        var map = new[]
        {
            new[] { 2, 0, 5, 0, 3 }, new[] { 0, 6, 0, 1, 0 }, new[] { 4, 0, 8, 0, 2 }, new[] { 0, 12, 0, 7, 0 },
            new[] { 5, 0, 9, 0, 6 }, new[] { 0, 3, 0, 13, 0 }, new[] { 1, 0, 11, 0, 4 }, new[] { 0, 2, 0, 5, 0 },
        };
        const float s = 0.96f;
        // Puts the middle column at 540: the columns run from 290.4 to 789.6 in steps of 124.8.
        var x0 = 540 - 2 * 130 * s;
        for (var row = 0; row < map.Length; row++)
            for (var col = 0; col < 5; col++)
            {
                var k = map[row][col];
                var x = x0 + col * 130 * s; var y = 560 + row * 150 * s;
                // Kind 0 is an empty cell. The kind's art chooses the pictures and their
                // positions, and the callback adds the board scale.
                if (k != 0) KindArts.Of(k).OnSheet((path, px, py) => Put(path, px, py, s), x, y);
                if (row == 4 && col == 0) Put("Images/Board/Ice/1", x, y, s);
                if (row == 6 && col == 4) Put("Images/Board/BulletMark", x + 40, y - 40, s);
            }
        Put("Images/Board/LapLine", 540, 1500, s);
        Put("Images/Board/Octopus/Idle/1", 540, 420, s);
        Put("Images/Board/Octopus/Bullet", 700, 640, s, -25);
        Put("Images/Player/renzhe/Cling/1", 250, 1150, s);
        Put("Images/Player/renzhe/Air/2", 760, 980, s);
        Put("Images/Player/Effect/2", 250, 1150, s * 0.9f);
        // Panel.
        Put("Images/UI/Game/TopBar", 540, 125);
        Put("Images/UI/Game/LevelFlag", 120, 110);
        Put("Images/UI/Game/TargetPlate", 560, 120);
        for (var i = 0; i < 3; i++) { Put("Images/UI/Game/TargetSlot", 400 + i * 160, 115, 0.95f); Put($"Images/Target/{new[] { 2, 6, 12 }[i]}", 400 + i * 160, 110, 0.85f); }
        Put("Images/UI/Game/Complete", 640, 150, 0.6f);
        Put("Images/UI/Game/LapBarFrame", 560, 225);
        // Shows 60% of the lap bar by clipping at x = 606.4 instead of squeezing the picture. The
        // Restore lifts the clip, without which the later pictures would be cut too.
        c.Save(); c.ClipRect(new SKRect(328, 200, 328 + 464 * 0.6f, 260)); Put("Images/UI/Game/LapBarFill", 560, 225); c.Restore();
        Put("Images/UI/Game/LapIcon", 820, 222);
        Put("Images/UI/Game/Pause", 980, 110);
        Put("Images/UI/Game/BackpackBar", 540, 1790);
        // The first two slots stay empty, so the two zeros in the array only pad the index and
        // never become a path.
        for (var i = 0; i < 5; i++) { Put("Images/UI/Game/BackpackSlot", 300 + i * 120, 1785); if (i >= 2) Put($"Images/Backpack/{new[] { 0, 0, 2, 2, 5 }[i]}", 300 + i * 120, 1785); }
        Put("Images/UI/Game/SkillSelected", 110, 1620);
        Put("Images/Skill/3", 110, 1620);
        Put("Images/Skill/4", 110, 1430);
        Put("Images/Skill/5", 110, 1240);
        Put("Images/UI/Game/Lock", 110, 1240, 0.8f);
        Put("Images/UI/Game/SkillCount", 160, 1680); Put("Images/UI/Game/SkillCount", 160, 1490);
        Put("Images/UI/Game/ChargeBar", 540, 1660, 0.8f);
        Put("Images/UI/Game/ChargeMarker", 470, 1645, 0.8f);
        Save(bmp, Path.Combine(folder, "mock-game.png"));

        // A dialog over the game, at half size as well.
        using var dlg = new SKBitmap(540, 960);
        using var d = new SKCanvas(dlg);
        // The game mock is already 540x960, so it is copied before the scale is set; after it,
        // coordinates are 1080x1920 again.
        d.DrawBitmap(bmp, 0, 0);
        d.Scale(0.5f);
        // Put draws through this canvas, so from here on only PutD may be used.
        c.Dispose();
        using var mask = Fill(Pal.Outline.WithAlpha(170));
        d.DrawRect(0, 0, 1080, 1920, mask);
        void PutD(string path, float cx, float cy, float scale = 1)
        {
            var b = r[path];
            Draw(d, b, new SKRect(cx - b.Width * scale / 2, cy - b.Height * scale / 2, cx + b.Width * scale / 2, cy + b.Height * scale / 2));
        }
        NineSlice(d, r["Images/UI/Common/Panel"], new SKRect(140, 560, 940, 1400), 80, 90, 80, 80);
        PutD("Images/UI/Common/Sunburst", 540, 860, 0.9f);
        PutD("Images/UI/Common/Ribbon", 540, 580);
        PutD("Images/UI/Common/StarFull", 400, 760); PutD("Images/UI/Common/StarFull", 540, 720, 1.2f); PutD("Images/UI/Common/StarEmpty", 680, 760);
        PutD("Images/RewardClaim/1", 420, 950); PutD("Images/RewardClaim/3", 540, 950); PutD("Images/RewardClaim/7", 660, 950);
        NineSlice(d, r["Images/UI/Common/Button_Green"], new SKRect(340, 1160, 740, 1310), 56, 64, 56, 48);
        NineSlice(d, r["Images/UI/Common/Button_Orange"], new SKRect(180, 1440, 520, 1580), 56, 64, 56, 48);
        NineSlice(d, r["Images/UI/Common/Button_Blue"], new SKRect(560, 1440, 900, 1580), 56, 64, 56, 48);
        PutD("Images/UI/Common/Close", 900, 600);
        PutD("Images/UI/Common/Coin", 250, 1510, 0.8f); PutD("Images/UI/Common/Ad", 630, 1505, 0.8f);
        PutD("Images/UI/Common/Play", 540, 1230);
        Save(dlg, Path.Combine(folder, "mock-dialog.png"));
    }

    static void NineSlice(SKCanvas c, SKBitmap b, SKRect dst, int l, int bo, int rt, int t)
    {
        using var img = SKImage.FromBitmap(b);
        // The insets arrive as left, bottom, right, top, the order of Pic.Border, while SKRectI
        // wants left, top, right, bottom. They must leave a centre inside the bitmap; only the
        // parts between the corners stretch.
        var center = new SKRectI(l, t, b.Width - rt, b.Height - bo);
        c.DrawImageNinePatch(img, center, dst, SKFilterMode.Linear);
    }

    /// <summary>Each background stacked on itself twice, to see that the seam does not show.</summary>
    static void LoopCheck(string folder, Dictionary<string, SKBitmap> r)
    {
        using var bmp = new SKBitmap(540 * 2 + 20, 960 * 2);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Black);
        for (var i = 0; i < 2; i++)
        {
            var b = r[$"Images/Background/{i + 1}"];
            var x = i * 560;
            // Transparent parts of the second background would otherwise show the black clear
            // colour.
            if (i == 1) { using var f = Fill(Pal.Hex("806A9A")); c.DrawRect(x, 0, 540, 1920, f); }
            c.DrawBitmap(b, new SKRect(x, 0, x + 540, 960));
            // Starts exactly where the first copy ends, so the seam to inspect is at y = 960.
            c.DrawBitmap(b, new SKRect(x, 960, x + 540, 1920));
        }
        Save(bmp, Path.Combine(folder, "loop-check.png"));
    }
}
