/*
 * Checks which items a ScrollView shows, where it puts them and when it refills its cells. Build
 * loads a scene with a background and a view, then hands over the items; a test moves the view and
 * reads back what the cells recorded. The placement test compares the cells with Expected, which
 * reckons the places from the slots alone. The log of fills and the depth factor are static on
 * TestCell, so the constructor resets both, and a test that counts fills clears the log just
 * before the step it measures.
 */
using System.Numerics;
using Orvalis.Platform;

namespace Orvalis.Tests.Platform;

public sealed class ScrollViewTests : IDisposable
{
    private readonly TestEngine test = new();
    private TestView view = null!;
    private Transform background = null!;

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before every case and undoes
    /// what an earlier one left in the static members.
    /// </summary>
    public ScrollViewTests()
    {
        TestCell.Fills.Clear();
        TestCell.DepthPerPlace = 0f;
    }

    public void Dispose() => test.Dispose();

    private void Build(int itemCount, float interval = 0.2f, bool loop = false, float offset = 0.5f)
    {
        test.Load("Cells", () =>
        {
            var canvas = Ui.Canvas("Canvas", 0);
            var root = GameObject.CreateUI("View", canvas.Transform);
            // Being made before the cells, the background is the first child, which the depth test
            // relies on when it looks for it at index 0.
            background = Ui.FullPanel(root.Transform, "Background", Color.Black).Transform;
            view = root.AddComponent<TestView>();
            view.CellTemplate = new Prefab("Cell", parent =>
            {
                var cell = GameObject.CreateUI("Cell", parent);
                cell.AddComponent<Image>();
                cell.AddComponent<TestCell>();
                return cell;
            });
            view.CellInterval = interval;
            view.ScrollOffset = offset;
            view.Loop = loop;
        });
        // The items come after the load, when interval, offset and loop are already set.
        view.SetItems(Items(itemCount, "item"));
    }

    private static string[] Items(int count, string prefix) => Enumerable.Range(0, count).Select(i => $"{prefix}{i}").ToArray();

    private IEnumerable<TestCell> Shown => view.AllCells.Where(c => c.IsVisible);

    /// <summary>The items in view as (index, place), worked out from the slots rather than the cells.</summary>
    private static List<(int Index, float Place)> Expected(float position, int count, float interval, bool loop, float offset)
    {
        var expected = new List<(int, float)>();
        // Twenty slots to either side are far more than fit: at an interval of 0.2 the range from
        // 0 to 1 spans five.
        for (var slot = (int)MathF.Floor(position) - 20; slot <= position + 20; slot++)
        {
            var place = offset + (slot - position) * interval;
            if (place >= 0f && place <= 1f && (loop || (slot >= 0 && slot < count)))
            {
                // The second remainder brings negative slots into range: with five items slot -1
                // gives -1, then 4, then 4, the last item.
                expected.Add((((slot % count) + count) % count, place));
            }
        }

        return expected;
    }

    /// <summary>
    /// The last number is one over the length divided by the interval, rounded up: 1 / 0.2 gives 5
    /// + 1, and 1 / 0.3 gives 4 + 1. Three looping items at 0.25 fill up to five places, so an item
    /// can be in view more than once.
    /// </summary>
    [Theory]
    [InlineData(20, 0.2f, false, 0.5f, 6)]
    [InlineData(20, 0.2f, true, 0f, 6)]
    [InlineData(7, 0.3f, true, 0.5f, 5)]
    [InlineData(3, 0.25f, true, 0.5f, 5)]
    [InlineData(2, 0.2f, false, 0.5f, 6)]
    public void EveryItemInRangeIsShownAtItsPlaceByNoMoreCellsThanFitPlusOne(int count, float interval, bool loop, float offset, int maxCells)
    {
        Build(count, interval, loop, offset);

        // The walk starts before the first item and ends past the last, so the empty ends of a
        // view without a loop are covered too. The sum drifts from exact tenths, which does no
        // harm as the view and Expected get the same value.
        for (var position = -1f; position <= count + 1f; position += 0.1f)
        {
            view.MoveTo(position);

            var shown = Shown.Select(c => (c.Index, c.Place)).OrderBy(p => p.Place).ToList();
            var expected = Expected(position, count, interval, loop, offset);
            Assert.Equal(expected.Count, shown.Count);
            for (var i = 0; i < expected.Count; i++)
            {
                Assert.Equal(expected[i].Index, shown[i].Index);
                Assert.Equal(expected[i].Place, shown[i].Place, 1e-4f);
                Assert.Equal($"item{expected[i].Index}", view.AllCells.First(c => c.Index == expected[i].Index && c.IsVisible).Item);
            }

            Assert.InRange(view.AllCells.Count, 0, maxCells);
        }
    }

    [Fact]
    public void ACellIsFilledOnlyWhenItsItemChangesOrTheViewRefreshes()
    {
        Build(20);
        view.MoveTo(5f);
        TestCell.Fills.Clear();

        // At 5 and 5.1 the items 3 to 7 are in view; at 6 the 3 leaves and the 8 comes in.
        view.MoveTo(5.1f);
        // A copy is taken because the log is cleared further on. It isn't cleared before the next
        // move, so the later list also proves that the small move filled nothing.
        var afterSmallMove = TestCell.Fills.ToArray();
        view.MoveTo(6f);
        var afterStep = TestCell.Fills.ToArray();
        TestCell.Fills.Clear();
        view.DoRefresh();
        // Sorted, since the order in which a refresh visits the cells is not part of what is
        // tested.
        var afterRefresh = TestCell.Fills.Order().ToArray();
        TestCell.Fills.Clear();
        view.SetItems(Items(20, "new"));
        var afterNewItems = TestCell.Fills.Order().ToArray();

        Assert.Empty(afterSmallMove);
        Assert.Equal(["item8"], afterStep);
        Assert.Equal(["item4", "item5", "item6", "item7", "item8"], afterRefresh);
        Assert.Equal(["new4", "new5", "new6", "new7", "new8"], afterNewItems);
    }

    [Fact]
    public void ALoopingPositionThatWrapsRoundKeepsEveryCellOnItsItem()
    {
        // At 4.9 the slots 3 to 7 are in view, at 0.1 the slots -2 to 2; in a loop of five both
        // are the items 3, 4, 0, 1, 2. The jump back therefore needs no fill if cells are matched
        // by item and not by slot.
        Build(5, loop: true);
        for (var step = 1; step <= 49; step++)
        {
            view.MoveTo(step * 0.1f);
        }

        var before = Shown.ToDictionary(c => c, c => c.Index);
        TestCell.Fills.Clear();

        view.MoveTo(0.1f);

        Assert.Empty(TestCell.Fills);
        Assert.All(before, pair => Assert.Equal(pair.Value, pair.Key.Index));
    }

    [Fact]
    public void ALayoutShowsAgainACellThatWasHiddenAndHidesTheCellsLeftOver()
    {
        Build(20);
        // At 5.5 the items 3 to 8 are in view, the outer two exactly at 0 and 1, so six cells
        // exist. At 0 just the items 0 to 2 fit, and the other three cells stay in the pool,
        // hidden.
        view.MoveTo(5.5f);
        var hidden = Shown.First();
        hidden.GameObject.SetActive(false);
        TestCell.Fills.Clear();

        // The position is the same as before, so a layout that skipped unchanged positions would
        // leave the cell hidden.
        view.MoveTo(5.5f);
        var shownAgain = hidden.IsVisible;
        var refilled = TestCell.Fills.ToArray();
        view.MoveTo(0f);

        Assert.True(shownAgain);
        Assert.Empty(refilled);
        Assert.Equal(6, view.AllCells.Count);
        Assert.Equal(3, Shown.Count());
    }

    [Fact]
    public void WithNoItemsEveryCellIsHidden()
    {
        Build(20);
        view.MoveTo(3f);

        view.SetItems([]);

        Assert.NotEmpty(view.AllCells);
        Assert.Empty(Shown);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void CellsAreDrawnInTheOrderOfTheirDepthAndOtherChildrenKeepTheirPlace(float depthPerPlace)
    {
        Build(20);
        // Set before the move, because a cell works out its depth when it is given its place. With
        // 1 the depth grows along the view, with -1 it falls, so the drawing order must turn
        // round.
        TestCell.DepthPerPlace = depthPerPlace;

        view.MoveTo(5.3f);

        var children = view.Transform.Children;
        var cells = children.Skip(1).Select(t => t.GameObject.GetComponent<TestCell>()!).Where(c => c.IsVisible).ToList();
        Assert.Same(background, children[0]);
        Assert.Equal(cells.OrderBy(c => c.Depth).ToList(), cells);
    }

    [Fact]
    public void InitializeRunsOnceBeforeTheFirstLayout()
    {
        Build(20);
        view.MoveTo(1f);
        test.Step(3);

        Assert.Equal(1, view.Initializations);
        Assert.All(view.AllCells, c => Assert.Equal(1, c.Initializations));
    }

    [Fact]
    public void AGlideLaysTheCellsOutFrameByFrameWithoutAllocating()
    {
        Build(20, loop: true);
        view.GameObject.AddComponent<Image>();
        view.RectTransform.Place(Place.Middle(centre: Vector2.Zero, size: new(1080, 600)));
        var scroller = view.GameObject.AddComponent<Scroller>();
        scroller.Loop = true;
        scroller.SetTotalCount(20);
        scroller.OnValueChanged(view.MoveTo);
        scroller.OnSelectionChanged(_ => { });
        // A full turn beforehand makes the cells and passes over the items once, so that what is
        // allocated on first use falls outside the measurement.
        for (var position = 0f; position < 20f; position += 0.05f)
        {
            view.MoveTo(position);
        }

        test.Input.Down(0, new Vector2(540, 960));
        test.Step();
        test.Input.Move(0, new Vector2(400, 960));
        test.Step();
        test.Input.Up(0);
        test.Step();
        // The counter covers this thread alone. The release has had its frame by now, so the 40
        // frames measured hold nothing but the glide.
        var before = GC.GetAllocatedBytesForCurrentThread();
        test.Step(40);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Without this a scroller that had already stopped would pass with zero bytes.
        Assert.True(scroller.IsMoving);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Empty, as the cells check no more than that they were given a context.
    /// </summary>
    private sealed class TestContext
    {
    }

    private sealed class TestView : ScrollView<string, TestContext>
    {
        public int Initializations { get; private set; }

        /// <summary>
        /// Makes a new list at each call, so a result does not follow later changes to the pool.
        /// </summary>
        public List<TestCell> AllCells => Cells.Cast<TestCell>().ToList();

        public void SetItems(IReadOnlyList<string> items) => UpdateContents(items);

        public void MoveTo(float position) => UpdatePosition(position);

        public void DoRefresh() => Refresh();

        protected override void Initialize() => Initializations++;
    }

    private sealed class TestCell : ScrollCell<string, TestContext>
    {
        public static List<string> Fills { get; } = new();

        public static float DepthPerPlace { get; set; }

        public string? Item { get; private set; }

        public float Place { get; private set; }

        public int Initializations { get; private set; }

        public override void Initialize() => Initializations++;

        public override void UpdateContent(string item)
        {
            // The context has to be in place before a cell is first filled.
            Assert.NotNull(Context);
            Item = item;
            Fills.Add(item);
        }

        public override void UpdatePosition(float position)
        {
            Place = position;
            Depth = position * DepthPerPlace;
        }
    }
}
