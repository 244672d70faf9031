using Hopfall.AllEnum;
using Hopfall.Engine;
using static Hopfall.Tests.Board.BoardWorld;

namespace Hopfall.Tests.Board;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ElementKindCollection { public const string Name = "Element kinds"; }

/// <summary>The kind table covers the data, and a kind from outside the game plays on the board from its entry alone.</summary>
[Collection(ElementKindCollection.Name)]
public sealed class ElementKindTests
{
    [Fact]
    public void EveryKindTheDataCanName_HasAWholeEntry()
    {
        var problems = new List<string>();
        foreach (var kind in Enum.GetValues<StarParameter>())
        {
            if (!ElementKinds.Has(kind)) { problems.Add($"{kind}: no entry"); continue; }
            var e = ElementKinds.Of(kind);
            if (e.Kind != kind) problems.Add($"{kind}: entry says {e.Kind}");
            // A tutorial type with the kind's number is the kind's own tutorial.
            var sameNumber = Enum.IsDefined((GuideType)(int)kind) && kind >= StarParameter.Obstacle && kind != StarParameter.RandomStar;
            if (sameNumber && e.Guide != (GuideType)(int)kind) problems.Add($"{kind}: guide {e.Guide?.ToString() ?? "none"}");
            if (e.Guide != null && e.Article.Length == 0) problems.Add($"{kind}: the level check has no words for it");
            if (e.Guide != null && e.GuideOnCell && e.GuideName.Length == 0) problems.Add($"{kind}: the tutorial has no name for it");
            if (kind is not (StarParameter.Editor or StarParameter.RandomStar) && e.Colour == Color.white) problems.Add($"{kind}: no colour");
        }
        // The dialogs tell kinds apart by colour: two alike would draw one kind's icon for the other.
        foreach (var same in ElementKinds.All.Where(k => k.Colour != Color.white).GroupBy(k => (k.IsStar, k.Colour)).Where(g => g.Count() > 1))
            problems.Add("one colour for " + string.Join(", ", same.Select(k => k.Kind)));
        Assert.Empty(problems);
    }

    /// <summary>A kind the game has never heard of: crossed, it counts toward its target; its own elimination plays.</summary>
    sealed class Lantern : ElementKind
    {
        public int Eliminated, Shown;
        public Lantern() : base((StarParameter)40)
        {
            Colour = Color.Hex("#5A6378"); // the rock's: the rock, first in the table, keeps its badge
            StaysOnMap = true;
        }
        public override void Show(StarItem item) => Shown++;
        public override bool Eliminate(StarItem item) { Eliminated++; return false; }
    }

    [Fact]
    public void AKindAddedFromOutside_PlaysOnTheBoard_FromItsEntryAlone()
    {
        var lantern = new Lantern();
        Assert.True(ElementKinds.Register(lantern));
        Assert.False(ElementKinds.Register(new Lantern())); // its number is taken now
        try
        {
            using var b = new BoardWorld();
            var kind = lantern.Kind;
            var level = Level(2, Middle(Cell(kind, cross: true))).Also(Filler(8));
            Target(level, kind, 2);
            b.Start(level);
            b.World.StepSeconds(0.8f);
            var item = b.Elements()[2];
            Assert.Equal(1, lantern.Shown);

            b.Touch(item);
            Assert.Equal(1, lantern.Eliminated);
            Assert.False(item.IsLive);
            Assert.Equal(kind, level.levelMapList[2].StarParameter); // stays on the map for the next lap
            Assert.True(GamePanelView.Instance.TargetInfoExist(kind));
            Assert.False(b.Main.gameOver);
        }
        finally { ElementKinds.Unregister(lantern); }
        Assert.False(ElementKinds.Has(lantern.Kind));
    }
}
